using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Prizes;

namespace Kranova.Search;

/// <summary>One group of tag buttons under an optional caption, in the search panel and on the top page.</summary>
public sealed class SearchPrizeTagList : PrizeTagList
{
    /// <summary>The caption's object, shown only when the group has a caption.</summary>
    public Node? m_CaptionObject;

    /// <summary>The caption's rectangle.</summary>
    public RectTransform? m_CaptionRect;

    /// <summary>The group's caption.</summary>
    public Text? m_Caption;

    /// <summary>The room between the caption (or the top) and the buttons.</summary>
    public float m_Space = 10;

    /// <summary>Sets the caption, and shows its object only when there is one.</summary>
    public void SetCaption(string? caption)
    {
        if (m_Caption != null) m_Caption.Value = caption ?? "";
        m_CaptionObject?.SetActive(!string.IsNullOrEmpty(caption));
    }

    bool HasCaption => m_Caption != null && m_Caption.Value.Length > 0 && (m_CaptionObject == null || m_CaptionObject.ActiveSelf);

    /// <inheritdoc />
    public override void UpdateHeight()
    {
        if (m_Group == null) return;
        currentContentHeight = m_Group.totalHeight;
        float top = m_Space, height;
        if (HasCaption && m_CaptionRect != null && m_Caption != null)
        {
            var captionHeight = m_CaptionRect.LocalRect.Height;
            m_CaptionRect.SetSizeWithCurrentAnchors(Axis.Horizontal, m_CaptionRect.AnchoredPosition.X + m_Caption.PreferredWidth + 70);
            top = m_Space + captionHeight;
            height = captionHeight + m_Space + m_Group.totalHeight;
        }
        else height = m_Group.totalHeight + m_Space;
        if (m_ContentRect != null) m_ContentRect.AnchoredPosition = m_ContentRect.AnchoredPosition with { Y = -top };
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
