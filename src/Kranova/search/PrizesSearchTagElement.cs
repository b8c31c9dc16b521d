using System.Globalization;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Search;

/// <summary>
/// One tag button: a caption in a pill whose width follows the caption, between a minimum and a maximum; a caption
/// too long for the maximum is shortened with "...". A click calls <see cref="OnClickAction"/>.
/// </summary>
public sealed class PrizesSearchTagElement : Component
{
    /// <summary>The text a shortened caption ends with.</summary>
    public const string Ellipsis = "...";

    /// <summary>The button over the whole element.</summary>
    public Button? m_Button;

    /// <summary>The caption's rectangle.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The caption.</summary>
    public Text? m_Caption;

    /// <summary>The room left and right of the caption.</summary>
    public float m_Space = 10;

    /// <summary>The narrowest the element gets.</summary>
    public float m_MinimumSize;

    /// <summary>The widest the element gets; 0 or less: no limit.</summary>
    public float m_MaxSize;

    /// <summary>The id of the tag shown.</summary>
    public int m_id;

    /// <summary>The tag shown.</summary>
    public PrizeSearchData? m_tagData;

    /// <summary>Called on a click; set by the owner.</summary>
    public Action? OnClickAction;

    /// <summary>The id of the tag shown.</summary>
    public int Id => m_id;

    /// <summary>The tag shown.</summary>
    public PrizeSearchData? TagData => m_tagData;

    /// <summary>The caption as shown (shortened when it did not fit).</summary>
    public string Caption => m_Caption?.Value ?? "";

    /// <summary>The narrowest the element gets.</summary>
    public float MinmunSize { get => m_MinimumSize; set => m_MinimumSize = value; }

    /// <summary>The widest the element gets (0 or less: no limit).</summary>
    public float MaxSize { get => m_MaxSize; set => m_MaxSize = value; }

    /// <inheritdoc />
    protected override void Awake() => m_Button?.OnClick.AddListener(() => OnClickAction?.Invoke());

    /// <summary>Shows the tag: keeps it, fits its caption and sizes the element to the caption.</summary>
    public void Initialize(PrizeSearchData tagData)
    {
        m_tagData = tagData;
        m_id = tagData.Id;
        if (m_Caption == null) return;
        var space = 2 * m_Space;
        m_Caption.Value = FitCaption(tagData.Caption ?? "", m_MaxSize > 0 ? m_MaxSize - space : float.PositiveInfinity);
        var w = m_Caption.PreferredWidth;
        var tooWide = m_MaxSize > 0 && m_MaxSize < w + space;
        var captionRect = m_ContentRect ?? m_Caption.RectTransform;
        captionRect.SetSizeWithCurrentAnchors(Axis.Horizontal, tooWide ? m_MaxSize - space : w);
        var width = m_MinimumSize > w + space ? m_MinimumSize : tooWide ? m_MaxSize : w + space;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
    }

    // The caption cut to its first n characters and "..." for the largest n that fits; "..." alone at worst.
    string FitCaption(string caption, float room)
    {
        var text = m_Caption!;
        text.Value = caption;
        if (text.PreferredWidth <= room) return caption;
        var starts = StringInfo.ParseCombiningCharacters(caption);
        for (var n = starts.Length - 1; n >= 1; n--)
        {
            var candidate = caption[..starts[n]] + Ellipsis;
            text.Value = candidate;
            if (text.PreferredWidth <= room) return candidate;
        }
        return Ellipsis;
    }
}
