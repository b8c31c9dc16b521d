/*
 * Animates the pop-up with a routine that changes the opacity of picture, outline and text frame
 * by frame. startPopUp resets everything to hidden before starting the routine, which hides the
 * node again at its end.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Game;

/// <summary>The pop-up confirming that a play was paid with a ticket: it fades in, stays 1.2 s and fades out.</summary>
public sealed class UseTicketPopUp : Component
{
    /// <summary>The rounded picture with its outline.</summary>
    public SimpleRoundedImage? m_ContextImage;

    /// <summary>The text.</summary>
    public Text? m_Text;

    Routine? _routine;

    /// <inheritdoc />
    protected override void Awake() => SetText();

    /// <summary>Fully transparent and hidden.</summary>
    public void hide()
    {
        SetAlpha(0, 0, 0);
        Node.SetActive(false);
    }

    /// <summary>Hides, shows and runs the fade.</summary>
    public void startPopUp()
    {
        // Ends an earlier run first; otherwise its fade would overwrite the new one's opacity and
        // its final hide would cut the new pop-up short.
        StopRoutine(_routine);
        hide();
        SetText();
        Node.SetActive(true);
        _routine = StartRoutine(PopUp());
    }

    IEnumerator PopUp()
    {
        float picture = 0, outline = 0, text = 0;
        yield return new WaitForSeconds(0.4f);
        for (var frame = 1; frame <= 20; frame++)
        {
            // Text gains 0.05 over 20 frames; the outline waits until frame 11, then gains 0.1, so
            // both reach 1 on frame 20. Steps count frames, so the fade's duration follows the
            // frame rate.
            text = Math.Min(1, text + 0.05f);
            if (frame > 10) outline = Math.Min(1, outline + 0.1f);
            picture = Math.Min(1, picture + Math.Max(0.06f, 1));
            SetAlpha(picture, outline, text);
            yield return null;
        }
        yield return new WaitForSeconds(1.2f);
        for (var frame = 1; frame <= 20; frame++)
        {
            picture = Math.Max(0, picture - 0.05f);
            text = Math.Max(0, text - 0.05f);
            // At 0.2 a frame the outline is gone by about frame 5, well before the picture and
            // text, which take all 20.
            if (frame <= 6) outline = Math.Max(0, outline - 0.2f);
            SetAlpha(picture, outline, text);
            yield return null;
        }
        hide();
    }

    void SetText()
    {
        // Read again at each start, so the pop-up shows the text current at that moment.
        if (m_Text != null) m_Text.Value = LocalizedText.Current.ticket_pop_up_text;
    }

    void SetAlpha(float picture, float outline, float text)
    {
        if (m_ContextImage != null)
        {
            m_ContextImage.Color = m_ContextImage.Color.WithAlpha(picture);
            m_ContextImage.OutlineColor = m_ContextImage.OutlineColor.WithAlpha(outline);
        }
        if (m_Text != null) m_Text.Color = m_Text.Color.WithAlpha(text);
    }
}
