namespace Kranova.Engine.Text;

/// <summary>Everything besides the string and the rectangle that decides how a text looks.</summary>
public sealed record TextSettings
{
    /// <summary>The font; null means <see cref="TextFont.Default"/>.</summary>
    public TextFont? Font { get; init; }

    /// <summary>Font size in layout units (the em size).</summary>
    public float FontSize { get; init; } = 14;

    /// <summary>Bold and italic for the whole text.</summary>
    public FontStyle FontStyle { get; init; }

    /// <summary>Colour of the characters no &lt;color&gt; tag covers.</summary>
    public TextColor Color { get; init; } = new(50, 50, 50);

    /// <summary>Whether the tags &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; are read or shown as written.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>Where the block of lines sits in the rectangle and how lines align to each other.</summary>
    public TextAnchor Alignment { get; init; }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; init; }

    /// <summary>Whether lines below the rectangle are dropped.</summary>
    public VerticalWrapMode VerticalOverflow { get; init; }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; init; } = 1;

    /// <summary>Choose the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get; init; }

    /// <summary>Smallest size best fit may choose.</summary>
    public int MinSize { get; init; } = 10;

    /// <summary>Largest size best fit may choose.</summary>
    public int MaxSize { get; init; } = 40;

    internal TextFont ResolvedFont => Font ?? TextFont.Default;

    internal bool IsBold => FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    internal bool IsItalic => FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
}
