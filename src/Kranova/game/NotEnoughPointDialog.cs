using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>Too few points: "チャージ" closes with true (the scene raises the charge), cancel with false.</summary>
public sealed class NotEnoughPointDialog : DialogBase
{
    /// <summary>Texts and buttons.</summary>
    public Text? m_Caption, m_DescriptionTitle, m_Description, m_OkButtonText, m_CancelButtonText;

    /// <inheritdoc cref="m_Caption"/>
    public Button? m_OkButton, m_CancelButton, m_HeaderCancelButton;

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_OkButton?.OnClick.AddListener(() => CloseDialog(true));
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
        m_HeaderCancelButton?.OnClick.AddListener(() => CloseDialog(false));
    }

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
