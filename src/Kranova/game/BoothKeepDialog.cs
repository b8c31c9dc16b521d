using System.Globalization;
using Kranova.App;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>
/// First the question whether to keep the booth while points are charged, then (keep mode) the keep's countdown,
/// which runs from the press of the question's OK.
/// </summary>
public sealed class BoothKeepDialog : TimedDialog
{
    /// <summary>The title above the description.</summary>
    public Text? m_DescriptionTitle;

    /// <summary>The header's second cancel button.</summary>
    public Button? m_HeaderCancelButton;

    /// <summary>Keep mode; false = question mode.</summary>
    public bool IsKeepDialog;

    /// <summary>The price text of keep mode.</summary>
    public string m_PlayPoint = "";

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        m_HeaderCancelButton?.OnClick.AddListener(() => CloseDialog(false));
    }

    /// <summary>Sets the mode, the price and (unless -1) the seconds.</summary>
    public void ModeChangeDialog(float dialogShowTime, bool isKeep, string playPoint)
    {
        IsKeepDialog = isKeep;
        m_PlayPoint = playPoint ?? "";
        if (dialogShowTime != -1) m_RemingingTime = dialogShowTime;
    }

    /// <inheritdoc />
    protected override void OnBeforeShow()
    {
        if (IsKeepDialog) m_RemingingTime = Math.Max(0, m_RemingingTime - (Now - pauseTime));
    }

    /// <inheritdoc />
    protected override string TimerFormat => LocalizedText.Current.booth_keep_after_dialog_description_timer;

    /// <inheritdoc />
    public override void UpdateText()
    {
        var t = LocalizedText.Current;
        Set(m_Caption, t.booth_keep_dialog_caption);
        Set(m_DescriptionLeft, t.booth_keep_after_dialog_description_timer_left);
        Set(m_DescriptionSeconds, t.booth_keep_after_dialog_description_timer_seconds);
        Set(m_CancelButtonText, t.Booth_keep_dialog_cancel);
        if (IsKeepDialog)
        {
            Set(m_DescriptionTitle, t.booth_keep_after_dialog_description_title);
            Set(m_Description, string.Format(CultureInfo.InvariantCulture, t.booth_keep_after_dialog_description, m_PlayPoint));
            Set(m_DescriptionMessage, t.booth_keep_after_dialog_description_message);
            Set(m_OkButtonText, t.booth_keep_dialog_ok);
        }
        else
        {
            Set(m_DescriptionTitle, t.booth_keep_after_dialog_description_confirm_title);
            Set(m_Description, t.booth_keep_after_dialog_description_confirm);
            Set(m_DescriptionMessage, t.booth_keep_after_dialog_description_confirm_message);
            Set(m_OkButtonText, t.booth_keep_dialog_confirm_ok);
        }
    }
}
