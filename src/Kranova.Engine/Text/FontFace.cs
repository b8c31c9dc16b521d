using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbFont = HarfBuzzSharp.Font;

namespace Kranova.Engine.Text;

/// <summary>One loaded typeface with its shaping font and vertical metrics in em units.</summary>
internal sealed class FontFace
{
    /// <summary>Shaping positions come back in units of 1/<see cref="Scale"/> em.</summary>
    public const int Scale = 1 << 12;

    static int _nextId;

    public FontFace(SKTypeface typeface, Blob blob, int index, bool syntheticBold)
    {
        Id = Interlocked.Increment(ref _nextId);
        Typeface = typeface;
        SyntheticBold = syntheticBold;
        var face = new Face(blob, index) { UnitsPerEm = typeface.UnitsPerEm };
        Shaper = new HbFont(face);
        Shaper.SetScale(Scale, Scale);
        Shaper.SetFunctionsOpenType();

        using var font = new SKFont(typeface, 1f);
        font.GetFontMetrics(out var m);
        Ascent = -m.Ascent;
        Descent = m.Descent;
        if (Ascent <= 0 || Descent < 0 || Ascent + Descent > 4)
        {
            Ascent = 0.88f;
            Descent = 0.12f;
        }
    }

    /// <summary>Process-unique number, used to tell faces apart in glyph runs.</summary>
    public int Id { get; }

    public SKTypeface Typeface { get; }

    /// <summary>HarfBuzz font; HarfBuzz allows shaping with one font from several threads.</summary>
    public HbFont Shaper { get; }

    /// <summary>The face is regular but drawn in a bold text: thicken it when drawing.</summary>
    public bool SyntheticBold { get; }

    /// <summary>Distance from baseline to the top of a line, in em.</summary>
    public float Ascent { get; }

    /// <summary>Distance from baseline to the bottom of a line, in em.</summary>
    public float Descent { get; }

    public float LineHeight => Ascent + Descent;

    public bool HasGlyph(int codePoint) => Shaper.TryGetGlyph((uint)codePoint, out var glyph) && glyph != 0;

    /// <summary>Loads face <paramref name="index"/> of a font file, or null when it cannot be read.</summary>
    public static FontFace? FromFile(string path, int index, bool syntheticBold = false)
    {
        if (!File.Exists(path))
            return null;
        var typeface = SKTypeface.FromFile(path, index);
        if (typeface is null)
            return null;
        return new FontFace(typeface, Blob.FromFile(path), index, syntheticBold);
    }

    /// <summary>Wraps a typeface found by the system's font matching.</summary>
    public static FontFace? FromTypeface(SKTypeface? typeface, bool syntheticBold)
    {
        if (typeface is null)
            return null;
        using var stream = typeface.OpenStream(out var index);
        if (stream is null)
            return null;
        return new FontFace(typeface, stream.ToHarfBuzzBlob(), index, syntheticBold);
    }
}
