using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>Too few points: "チャージ" closes with true (the scene raises the charge), cancel with false.</summary>
public sealed class NotEnoughPointDialog : ConfirmDialogBase
{
    /// <summary>The line above the description.</summary>
    public Text? m_DescriptionTitle;

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        var t = LocalizedText.Current;
        if (m_Caption != null) m_Caption.Value = t.booth_keep_dialog_caption;
        if (m_DescriptionTitle != null) m_DescriptionTitle.Value = t.booth_keep_after_dialog_description_confirm_title;
        if (m_Description != null) m_Description.Value = t.not_enough_point_dialog_description_confirm;
        if (m_OkButtonText != null) m_OkButtonText.Value = t.booth_keep_dialog_confirm_ok;
        if (m_CancelButtonText != null) m_CancelButtonText.Value = t.Booth_keep_dialog_cancel;
        base.ShowDialog(isForceShow, onDialogClosed);
        DialogFrame.Refit(this);
    }
}
