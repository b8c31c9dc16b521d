using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// The prize list's grid: its top inset grows by the height of the event carousel above the first row, and a change
/// of that height moves the rows under it without rebuilding the list.
/// </summary>
public sealed class PrizeAdLoadReducedScrollLayout : LoadReducedScrollLayout
{
    /// <summary>The event carousel's rectangle.</summary>
    public RectTransform? m_CoruselTransform;

    /// <summary>The insets handed out: the layout's own, with the carousel's height added to the top.</summary>
    public RectOffset? corouselPadding;

    /// <summary>The top inset last laid out for.</summary>
    public float currentPaddingTop;

    /// <inheritdoc />
    public override RectOffset padding
    {
        get
        {
            corouselPadding ??= new RectOffset();
            corouselPadding.Left = m_Padding.Left;
            corouselPadding.Right = m_Padding.Right;
            corouselPadding.Bottom = m_Padding.Bottom;
            corouselPadding.Top = m_Padding.Top + (int)CarouselHeight;
            return corouselPadding;
        }
    }

    float CarouselHeight => m_CoruselTransform is { Node.ActiveInHierarchy: true } c ? c.LocalRect.Height : 0;

    /// <inheritdoc />
    protected override void OnLaidOut() => currentPaddingTop = padding.Top;

    /// <inheritdoc />
    protected override void CheckSizes()
    {
        if (SizesChanged())
        {
            SettingContentSize();
            ResetElements(DEFAULT_ELEMENT_COUNT);
            currentPaddingTop = padding.Top;
            return;
        }
        var top = padding.Top;
        if (top == currentPaddingTop) return;
        SettingContentSize();
        var shift = currentPaddingTop - top;
        foreach (var child in Node.Children)
        {
            var r = child.Rect;
            r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y + shift };
        }
        currentPaddingTop = top;
        ResetElements(DEFAULT_ELEMENT_COUNT);
    }
}
