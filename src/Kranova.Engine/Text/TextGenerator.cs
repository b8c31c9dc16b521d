namespace Kranova.Engine.Text;

/// <summary>
/// Lays out, measures and rasterises texts, keeping shaped texts and finished bitmaps in
/// bounded caches so an unchanged text is never shaped or drawn twice.
/// </summary>
public sealed class TextGenerator
{
    readonly record struct ShapeKey(string Text, bool Rich, TextFont Font, bool Bold);

    readonly record struct RenderKey(string Text, TextSettings Settings, float Width, float Height, float Scale);

    readonly LruCache<ShapeKey, ShapedText> _shapes;
    readonly LruCache<RenderKey, TextBitmap> _bitmaps;
    int _rasterizeCount;

    /// <summary>A generator whose bitmap cache holds up to <paramref name="bitmapBytes"/> bytes.</summary>
    public TextGenerator(long bitmapBytes = 64L << 20, int shapedTexts = 4096)
    {
        _bitmaps = new LruCache<RenderKey, TextBitmap>(bitmapBytes, b => b.ByteSize);
        _shapes = new LruCache<ShapeKey, ShapedText>(shapedTexts);
    }

    /// <summary>The generator the UI shares.</summary>
    public static TextGenerator Shared { get; } = new();

    /// <summary>Bitmaps held now.</summary>
    public int CachedBitmaps => _bitmaps.Count;

    /// <summary>Bytes of bitmaps held now.</summary>
    public long CachedBytes => _bitmaps.TotalCost;

    /// <summary>Bitmaps drawn so far (cache misses), for tests and benchmarks.</summary>
    public int RasterizeCount => Volatile.Read(ref _rasterizeCount);

    /// <summary>Lays out <paramref name="text"/> in a rectangle of the given size.</summary>
    public TextLayout Layout(string? text, TextSettings settings, float width, float height) =>
        TextLayoutBuilder.Build(Shape(text, settings), settings, Sanitize(width), Sanitize(height));

    /// <summary>Width of the widest line when nothing wraps: the width that shows the text unbroken.</summary>
    public float PreferredWidth(string? text, TextSettings settings) =>
        TextLayoutBuilder.Build(Shape(text, settings), Unbounded(settings, HorizontalWrapMode.Overflow), float.PositiveInfinity, float.PositiveInfinity).Width;

    /// <summary>Height of all lines when wrapped at <paramref name="width"/> (unwrapped when the settings overflow).</summary>
    public float PreferredHeight(string? text, TextSettings settings, float width) =>
        TextLayoutBuilder.Build(Shape(text, settings), Unbounded(settings, settings.HorizontalOverflow), Sanitize(width), float.PositiveInfinity).Height;

    /// <summary>
    /// The text rasterised at <paramref name="scale"/> pixels per layout unit, from the cache
    /// when the same text was drawn with the same settings, rectangle and scale.
    /// </summary>
    public TextBitmap Render(string? text, TextSettings settings, float width, float height, float scale)
    {
        var key = new RenderKey(text ?? "", settings, Sanitize(width), Sanitize(height), scale);
        if (_bitmaps.TryGet(key, out var cached))
            return cached;
        var layout = Layout(text, settings, width, height);
        var bitmap = TextRasterizer.Rasterize(layout, scale, settings.Color);
        Interlocked.Increment(ref _rasterizeCount);
        _bitmaps.Set(key, bitmap);
        return bitmap;
    }

    ShapedText Shape(string? text, TextSettings settings)
    {
        var key = new ShapeKey(text ?? "", settings.RichText, settings.ResolvedFont, settings.IsBold);
        return _shapes.GetOrAdd(key, k =>
        {
            var plain = RichText.NormalizeBreaks(k.Text);
            var rich = k.Rich ? RichText.Parse(plain) : RichText.Plain(plain);
            return TextShaper.Shape(rich, k.Font, k.Bold);
        });
    }

    static TextSettings Unbounded(TextSettings s, HorizontalWrapMode wrap) =>
        s with { BestFit = false, HorizontalOverflow = wrap, VerticalOverflow = VerticalWrapMode.Overflow };

    static float Sanitize(float v) => float.IsNaN(v) || v < 0 ? 0 : v;
}
