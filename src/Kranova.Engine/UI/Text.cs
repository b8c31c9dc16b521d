using System.Numerics;
using Kranova.Engine.Text;
using FontStyle = Kranova.Engine.Text.FontStyle;

namespace Kranova.Engine.UI;

/// <summary>
/// Draws a string in its rectangle: shaped, wrapped and aligned, optionally with rich-text
/// tags and best fit. The text is rasterised at the canvas's pixel scale so it stays crisp,
/// and only again when something that changes its pixels changes. Layout groups and
/// content-size fitters read its preferred size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string _value = "";
    TextFont? _font;
    float _fontSize = 14;
    FontStyle _fontStyle;
    TextAnchor _alignment;
    bool _richText = true;
    HorizontalWrapMode _horizontalOverflow;
    VerticalWrapMode _verticalOverflow;
    float _lineSpacing = 1;
    bool _bestFit;
    int _minSize = 10;
    int _maxSize = 40;
    TextGenerator _generator = TextGenerator.Shared;

    TextSettings? _settings;
    TextBitmap? _bitmap;
    string? _builtValue;
    TextSettings? _builtSettings;
    Vector2 _builtSize;
    float _builtScale;
    TextAtlas.Slot? _slot;
    Texture? _texture;
    TextBitmap? _uploaded;
    UIVertex[] _screen = [];

    (TextSettings? Settings, string? Value, float Width) _preferredWidth;
    (TextSettings? Settings, string? Value, float Width, float Height) _preferredHeight;

    /// <summary>The string shown (null reads as empty). Rich-text tags apply when <see cref="SupportRichText"/> is on.</summary>
    public string Value
    {
        get => _value;
        set => Set(ref _value, value ?? "");
    }

    /// <summary>The font; null uses <see cref="TextFont.Default"/>.</summary>
    public TextFont? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 0, RichText.MaxSize) : _fontSize);
    }

    /// <summary>Bold and italic for the whole text.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Whether &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags are read (on by default) or shown as written.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    /// <summary>Whether lines below the rectangle are dropped.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? Math.Max(0, value) : _lineSpacing);
    }

    /// <summary>Shrinks or grows the font between the min and max sizes so the text fits the rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    /// <summary>Smallest size best fit may choose.</summary>
    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value));
    }

    /// <summary>Largest size best fit may choose.</summary>
    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value));
    }

    /// <summary>Lays out and rasterises with its caches; the shared one by default.</summary>
    public TextGenerator Generator
    {
        get => _generator;
        set => Set(ref _generator, value ?? TextGenerator.Shared);
    }

    /// <summary>The font size in use, in canvas units: <see cref="FontSize"/>, or what best fit chose.</summary>
    public float FontSizeUsed => EnsureBitmap().FontSize;

    /// <summary>The font size best fit chose, in screen pixels (canvas units times the canvas scale factor).</summary>
    public float FontSizeUsedForBestFit => FontSizeUsed * PixelScale;

    /// <summary>The settings the text is drawn with now.</summary>
    public TextSettings Settings
    {
        get
        {
            var c = Color.ToColor32();
            var color = new TextColor(c.R, c.G, c.B);
            if (_settings is null || _settings.Color != color)
            {
                _settings = new TextSettings
                {
                    Font = _font,
                    FontSize = _fontSize,
                    FontStyle = _fontStyle,
                    Color = color,
                    RichText = _richText,
                    Alignment = _alignment,
                    HorizontalOverflow = _horizontalOverflow,
                    VerticalOverflow = _verticalOverflow,
                    LineSpacing = _lineSpacing,
                    BestFit = _bestFit,
                    MinSize = _minSize,
                    MaxSize = _maxSize,
                };
            }
            return _settings;
        }
    }

    /// <summary>The texture drawn now (null when there is nothing to draw or it has not been drawn yet).</summary>
    public override Texture? MainTexture => _slot?.Texture ?? _texture;

    /// <summary>Pixels per canvas unit the text is rasterised at.</summary>
    public float PixelScale
    {
        get
        {
            var scale = Node.Canvas?.ScaleFactor ?? 1f;
            return float.IsFinite(scale) && scale > 0 ? scale : 1f;
        }
    }

    /// <inheritdoc />
    public float MinWidth => 0;

    /// <summary>The width that shows every line unbroken.</summary>
    public float PreferredWidth
    {
        get
        {
            var settings = Settings;
            if (!ReferenceEquals(_preferredWidth.Settings, settings) || _preferredWidth.Value != _value)
                _preferredWidth = (settings, _value, _generator.PreferredWidth(_value, settings));
            return _preferredWidth.Width;
        }
    }

    /// <inheritdoc />
    public float FlexibleWidth => -1;

    /// <inheritdoc />
    public float MinHeight => 0;

    /// <summary>The height of all lines wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var settings = Settings;
            var width = RectTransform.LocalRect.Width;
            if (!ReferenceEquals(_preferredHeight.Settings, settings) || _preferredHeight.Value != _value || _preferredHeight.Width != width)
                _preferredHeight = (settings, _value, width, _generator.PreferredHeight(_value, settings, width));
            return _preferredHeight.Height;
        }
    }

    /// <inheritdoc />
    public float FlexibleHeight => -1;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal() { }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical() { }

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseTextures();

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var bitmap = EnsureBitmap();
        if (bitmap.IsEmpty)
            return;
        var s = bitmap.Scale;
        var left = rect.XMin + bitmap.BlockX - bitmap.OriginX / s;
        var top = rect.YMax - bitmap.BlockY + bitmap.OriginY / s;
        var quad = new Rect(left, top - bitmap.Height / s, bitmap.Width / s, bitmap.Height / s);
        var uv = _slot is { } slot && ReferenceEquals(slot.Bitmap, bitmap) ? slot.Uv : new Rect(0, 0, 1, 1);
        vh.AddQuad(quad, uv, new Color32(255, 255, 255, Color.ToColor32().A));
    }

    /// <summary>Draws the text's texture, its corner on a whole pixel so glyphs map one to one onto the screen.</summary>
    public override void Draw(DrawContext context)
    {
        if (Color.A <= 0 || context.Alpha <= 0 || TintHides || OutsideClip(context))
            return;
        EnsureBitmap();
        if (!EnsureTexture())
            return;
        var mesh = LocalMesh;
        var n = mesh.Count;
        if (n == 0)
            return;
        if (_screen.Length < n)
            _screen = new UIVertex[n];

        var m = RectTransform.LocalToWorld;
        float h = Screen.Height, alpha = context.Alpha;
        var snap = Vector2.Zero;
        if (m.M12 == 0 && m.M21 == 0)
        {
            var corner = Vector2.Transform(mesh[1].Position, m);
            var p = new Vector2(corner.X, h - corner.Y);
            snap = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) - p;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var v = mesh[i];
            var w = Vector2.Transform(v.Position, m);
            v.Position = new Vector2(w.X, h - w.Y) + snap;
            v.Color = ApplyTint(v.Color, alpha);
            _screen[i] = v;
            minX = Math.Min(minX, v.Position.X);
            maxX = Math.Max(maxX, v.Position.X);
            minY = Math.Min(minY, v.Position.Y);
            maxY = Math.Max(maxY, v.Position.Y);
        }
        if (!context.Renderer.CurrentClip.Overlaps(Rect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY))))
            return;
        context.Renderer.DrawTriangles(MainTexture, _screen.AsSpan(0, n), Material);
    }

    /// <summary>
    /// True when wrapped, truncated text cannot reach the clip, judged from the rectangle alone so labels
    /// scrolled out of view are never rasterised. Overflowing text may draw outside it and is not judged.
    /// </summary>
    bool OutsideClip(DrawContext context)
    {
        if (_horizontalOverflow != HorizontalWrapMode.Wrap || _verticalOverflow != VerticalWrapMode.Truncate)
            return false;
        var b = RectTransform.ScreenBounds;
        var margin = Math.Max(_fontSize, _maxSize) * PixelScale;
        var grown = new Rect(b.X - margin, b.Y - margin, b.Width + 2 * margin, b.Height + 2 * margin);
        return !context.Renderer.CurrentClip.Overlaps(grown);
    }

    /// <summary>
    /// Text may reach past its rectangle: by a glyph's overhang always, and along an axis it overflows by what its
    /// lines need. The reach is judged from the string's length and the largest size it may be drawn at, so
    /// nothing is shaped or rasterised to know it.
    /// </summary>
    protected override bool ExtendDrawBounds(ref Rect bounds)
    {
        var size = Math.Max(_fontSize, _bestFit ? _maxSize : 0);
        if (_richText && _value.Contains('<', StringComparison.Ordinal)) size = Math.Max(size, RichText.MaxSize);
        var margin = Math.Max(size, _maxSize);
        var reach = (_value.Length + 1) * size * 1.5f * Math.Max(1, _lineSpacing);
        var dx = margin + (_horizontalOverflow == HorizontalWrapMode.Overflow ? reach : 0);
        var dy = margin + (_verticalOverflow == VerticalWrapMode.Overflow ? reach : 0);
        bounds = new Rect(bounds.X - dx, bounds.Y - dy, bounds.Width + 2 * dx, bounds.Height + 2 * dy);
        return true;
    }

    /// <summary>The bitmap for the current text, settings, rectangle and scale (from the generator's cache when it can).</summary>
    TextBitmap EnsureBitmap()
    {
        var settings = Settings;
        var size = RectTransform.LocalRect.Size;
        var scale = PixelScale;
        if (_bitmap != null && ReferenceEquals(settings, _builtSettings) && ReferenceEquals(_value, _builtValue)
            && size == _builtSize && scale == _builtScale)
            return _bitmap;

        var bitmap = _generator.Render(_value, settings, size.X, size.Y, scale);
        _builtSettings = settings;
        _builtValue = _value;
        _builtSize = size;
        _builtScale = scale;
        if (!ReferenceEquals(bitmap, _bitmap))
        {
            _bitmap = bitmap;
            SetVerticesDirty();
        }
        return bitmap;
    }

    /// <summary>
    /// Uploads the bitmap when it changed: into the shared text atlas when it fits, else into a texture of
    /// its own. False when there is nothing to draw.
    /// </summary>
    bool EnsureTexture()
    {
        var bitmap = _bitmap;
        if (bitmap is null || bitmap.IsEmpty)
        {
            ReleaseTextures();
            return false;
        }
        if (ReferenceEquals(bitmap, _uploaded) && (_slot != null || _texture is { IsDisposed: false }))
            return true;

        var atlas = TextAtlas.Current;
        var old = _slot;
        _slot = atlas.Acquire(bitmap);
        atlas.Release(old);
        if (_slot != null)
        {
            _texture?.Dispose();
            _texture = null;
        }
        else if (_texture is { IsDisposed: false } t && t.Width == bitmap.Width && t.Height == bitmap.Height)
            t.Update(bitmap.Pixels);
        else
        {
            _texture?.Dispose();
            _texture = Texture.Create(bitmap.Width, bitmap.Height, TextureFormat.Rgba32, bitmap.Pixels);
        }
        _uploaded = bitmap;
        SetVerticesDirty();
        return true;
    }

    void ReleaseTextures()
    {
        if (_slot != null)
            TextAtlas.Current.Release(_slot);
        _slot = null;
        _texture?.Dispose();
        _texture = null;
        _uploaded = null;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _settings = null;
        SetVerticesDirty();
        if (!IsAttached) return;
        RectTransform.InvalidateBoundsUp();
        LayoutSystem.MarkForRebuild(Node);
        RectTransform.Touch();
    }
}
