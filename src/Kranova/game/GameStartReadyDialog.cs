using System.Globalization;
using Kranova.App;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>The start offer when the user's turn has come: OK starts the play, the countdown cancels it.</summary>
public sealed class GameStartReadyDialog : TimedDialog
{
    /// <summary>The booth-number text.</summary>
    public Text? m_BoothNo;

    /// <summary>The booth number shown.</summary>
    public string m_boothNo = "1-A";

    /// <summary>True when the countdown reached 0.</summary>
    public bool m_isTimeOut;

    /// <summary>A new offer counts 30 seconds unless told otherwise.</summary>
    public GameStartReadyDialog() => m_RemingingTime = 30;

    /// <summary>Sets the booth number.</summary>
    public void setStartBoothNo(string booth_no) => m_boothNo = booth_no ?? "";

    /// <summary>Sets the seconds of the offer.</summary>
    public void setStartReadyTime(float start_ready_time) => m_RemingingTime = start_ready_time;

    /// <inheritdoc />
    public override void UpdateText()
    {
        var t = LocalizedText.Current;
        Set(m_Caption, t.game_start_ready_dialog_caption);
        Set(m_Description, t.ame_start_ready_dialog_description_confirm);
        Set(m_BoothNo, string.Format(CultureInfo.InvariantCulture, t.game_start_ready_dialog_booth_no, m_boothNo));
        Set(m_DescriptionLeft, t.game_start_ready_dialog_description_timer_left);
        Set(m_DescriptionSeconds, t.game_start_ready_dialog_description_timer_seconds);
        Set(m_DescriptionMessage, t.game_start_ready_dialog_description_message);
        Set(m_OkButtonText, t.ok);
        Set(m_CancelButtonText, t.dialog_cancel);
    }

    /// <inheritdoc />
    protected override void OnBeforeShow() => m_isTimeOut = false;

    /// <inheritdoc />
    protected override void OnTimeOut() => m_isTimeOut = true;

    /// <inheritdoc />
    protected override void OnPauseOrResume() => m_isTimeOut = false;
}
