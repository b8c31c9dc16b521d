namespace Kranova.Engine.Text;

/// <summary>
/// One laid-out line. <see cref="X"/> and <see cref="Top"/> are relative to the block's
/// top-left corner, y down; <see cref="Start"/> and <see cref="Length"/> index the visible text.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Baseline, float Width, float Height);

/// <summary>A glyph placed on its baseline, in layout units relative to the block's top-left corner.</summary>
internal readonly record struct PlacedGlyph(ushort Glyph, FontFace Face, float X, float Y, float Size, int Char, bool Bold);

/// <summary>Text broken into lines and placed in a rectangle, ready to measure or rasterise.</summary>
public sealed class TextLayout
{
    internal TextLayout(ShapedText shaped, TextSettings settings, float fontSize, TextLine[] lines, PlacedGlyph[] glyphs,
        float width, float height, float rectWidth, float rectHeight, bool truncated, bool fits)
    {
        Shaped = shaped;
        Settings = settings;
        FontSize = fontSize;
        Lines = lines;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        Truncated = truncated;
        Fits = fits;
        BlockX = (rectWidth - width) * settings.Alignment.HorizontalFraction();
        BlockY = (rectHeight - height) * settings.Alignment.VerticalFraction();
    }

    /// <summary>The visible text (tags taken out, line breaks as "\n").</summary>
    public string Text => Shaped.Text;

    /// <summary>The settings the layout was made with.</summary>
    public TextSettings Settings { get; }

    /// <summary>The font size used: the settings' size, or the one best fit chose.</summary>
    public float FontSize { get; }

    /// <summary>The lines kept, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; }

    /// <summary>Left edge of the block relative to the rectangle's left edge.</summary>
    public float BlockX { get; }

    /// <summary>Top edge of the block relative to the rectangle's top edge (y down).</summary>
    public float BlockY { get; }

    /// <summary>Lines below the rectangle were dropped.</summary>
    public bool Truncated { get; }

    /// <summary>All the text fits in the rectangle without breaking a word.</summary>
    public bool Fits { get; }

    internal ShapedText Shaped { get; }

    internal PlacedGlyph[] Glyphs { get; }
}
