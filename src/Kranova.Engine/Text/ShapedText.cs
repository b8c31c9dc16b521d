namespace Kranova.Engine.Text;

/// <summary>A stretch of text shaped with one face.</summary>
internal readonly record struct ShapedRun(int CharStart, int CharEnd, int GlyphStart, int GlyphEnd, FontFace Face, bool Bold);

/// <summary>
/// Text shaped once in em units: any font size is a multiplication away, so best fit and
/// measuring never shape again.
/// </summary>
internal sealed class ShapedText
{
    public required string Text { get; init; }

    /// <summary>The font the text was shaped with; its regular face gives the line metrics.</summary>
    public required TextFont Font { get; init; }

    /// <summary>Styles of the rich-text runs; <see cref="StyleOfChar"/> indexes into it.</summary>
    public required RichStyle[] Styles { get; init; }

    public required ushort[] StyleOfChar { get; init; }

    /// <summary>Advance of each character in em (0 for all but the first of a cluster).</summary>
    public required float[] Advance { get; init; }

    /// <summary>A line may break before this character (a cluster starts here).</summary>
    public required bool[] ClusterStart { get; init; }

    public required ShapedRun[] Runs { get; init; }

    public required ushort[] Glyphs { get; init; }

    public required int[] GlyphCluster { get; init; }

    /// <summary>Glyph advance, x and y offset, in em.</summary>
    public required float[] GlyphAdvance { get; init; }

    public required float[] GlyphOffsetX { get; init; }

    public required float[] GlyphOffsetY { get; init; }

    public RichStyle StyleAt(int index) => Styles[StyleOfChar[index]];
}
