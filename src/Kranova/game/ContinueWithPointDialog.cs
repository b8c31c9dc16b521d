using Kranova.App;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>The continue question after a lost play, with the price of one more play.</summary>
public sealed class ContinueWithPointDialog : TimedDialog
{
    /// <summary>The question, the price, its label and its unit.</summary>
    public Text? m_confirm, m_PlayPoint, m_PlayPointLeft, m_Unit;

    string _price = "";

    /// <summary>Sets the seconds of the question.</summary>
    public void setContinueTime(float time) => m_RemingingTime = time;

    /// <summary>Copies the price text's content.</summary>
    public void setPlayPoint(Text? play_point) => _price = play_point?.Value ?? "";

    /// <summary>The price shown.</summary>
    public string PlayPoint => _price;

    /// <inheritdoc />
    public override void UpdateText()
    {
        var t = LocalizedText.Current;
        Set(m_Caption, t.continue_with_point_dialog_caption);
        Set(m_confirm, t.continue_with_point_dialog_confirm);
        Set(m_PlayPointLeft, t.one_play);
        Set(m_PlayPoint, _price);
        Set(m_Unit, t.icp);
        Set(m_DescriptionLeft, t.game_start_ready_dialog_description_timer_left);
        Set(m_DescriptionSeconds, t.game_start_ready_dialog_description_timer_seconds);
        Set(m_DescriptionMessage, t.game_start_ready_dialog_description_message);
        Set(m_OkButtonText, t.continue_with_point_dialog_ok);
        Set(m_CancelButtonText, t.dialog_cancel);
    }
}
