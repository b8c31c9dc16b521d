using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>
/// The picture over the booth's video (lost, won, maintenance, sold out ...): one picture per cover, looked up in
/// <see cref="m_CoverSprites"/>; the sold-out cover also shows its title text.
/// </summary>
public sealed class CoverImage : Component
{
    /// <summary>Seconds an auto-hiding cover stays.</summary>
    public const float AutoHideTime = 1.5f;

    /// <summary>The pictures by cover, first match wins (set in the layout).</summary>
    public List<CoverTypeSprite> m_CoverSprites = new();

    /// <summary>The cover picture.</summary>
    public Image? m_CoverImage;

    /// <summary>The title, shown for the sold-out cover only.</summary>
    public Text? m_CoverTitle;

    /// <summary>Shown under the cover while it is up (the dimming of the video), optional.</summary>
    public Node? m_CoverRoot;

    Routine? m_AutoHide;

    /// <summary>The cover on screen; <see cref="CoverTypes.None"/> when hidden.</summary>
    public CoverTypes CurrentCover { get; private set; }

    /// <summary>Raised with the cover each time one shows or the cover hides (None).</summary>
    public event Action<CoverTypes>? CoverChanged;

    /// <summary>Shows the cover's picture (hidden again after <see cref="AutoHideTime"/> when asked); with no picture for it, hides.</summary>
    public void UpdateCover(CoverTypes coverType, bool autoHide)
    {
        var pair = m_CoverSprites.FirstOrDefault(p => p.m_CoverType == coverType);
        if (pair == null)
        {
            HideCover();
            return;
        }
        StopRoutine(m_AutoHide);
        m_AutoHide = null;
        if (m_CoverImage != null)
        {
            m_CoverImage.Sprite = pair.m_CoverSprite;
            m_CoverImage.Node.SetActive(true);
        }
        if (m_CoverTitle != null)
        {
            var soldOut = coverType == CoverTypes.SOLD_OUT;
            if (soldOut) m_CoverTitle.Value = LocalizedText.Current.m_game_cover_text;
            m_CoverTitle.Node.SetActive(soldOut);
        }
        (m_CoverRoot ?? Node).SetActive(true);
        SetCurrent(coverType);
        if (autoHide) m_AutoHide = StartRoutine(AutoHide());
    }

    /// <summary>Hides the cover.</summary>
    public void HideCover()
    {
        StopRoutine(m_AutoHide);
        m_AutoHide = null;
        m_CoverImage?.Node.SetActive(false);
        m_CoverTitle?.Node.SetActive(false);
        if (m_CoverRoot != null) m_CoverRoot.SetActive(false);
        SetCurrent(CoverTypes.None);
    }

    void SetCurrent(CoverTypes cover)
    {
        CurrentCover = cover;
        CoverChanged?.Invoke(cover);
    }

    IEnumerator AutoHide()
    {
        yield return new WaitForSeconds(AutoHideTime);
        m_AutoHide = null;
        HideCover();
    }
}
