using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>How an <see cref="Image"/> lays its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle (or fitted with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,

    /// <summary>Nine-sliced: the borders keep their size, the centre stretches.</summary>
    Sliced,

    /// <summary>Partly drawn by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    /// <summary>Left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,

    /// <summary>Bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,

    /// <summary>A full turn about the centre, from <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>Where a radial fill starts.</summary>
public enum Origin360
{
    /// <summary>From the bottom.</summary>
    Bottom,

    /// <summary>From the right.</summary>
    Right,

    /// <summary>From the top.</summary>
    Top,

    /// <summary>From the left.</summary>
    Left,
}

/// <summary>Draws a sprite (or a plain colour without one): simple, sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    Texture? _heldTexture;
    Sprite? _overrideSprite;
    Texture? _heldOverride;
    ImageType _type;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1;
    bool _clockwise = true;
    int _fillOrigin;
    bool _preserveAspect;
    float _ppuMultiplier = 1;

    /// <summary>The sprite drawn; null draws the colour alone.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            Swap(ref _heldTexture, value?.Texture);
            SetVerticesDirty();
            if (IsAttached) LayoutSystem.MarkForRebuild(Node);
        }
    }

    /// <summary>
    /// A sprite drawn in place of <see cref="Sprite"/> while set (a control's state sprite); reads as the sprite
    /// drawn now. Setting null shows <see cref="Sprite"/> again.
    /// </summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            Swap(ref _heldOverride, value?.Texture);
            SetVerticesDirty();
            if (IsAttached) LayoutSystem.MarkForRebuild(Node);
        }
    }

    Sprite? Active => _overrideSprite ?? _sprite;

    /// <summary>The drawing mode.</summary>
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }

    /// <summary>The part drawn, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool FillClockwise { get => _clockwise; set { if (_clockwise != value) { _clockwise = value; SetVerticesDirty(); } } }

    /// <summary>The fill's start: an <see cref="Origin360"/> for radial fills, 0 or 1 for the others.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Keeps the sprite's shape in a simple image, fitted and centred.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Divides sliced borders: 2 draws them at half size.</summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); } }

    /// <inheritdoc />
    public override Texture? MainTexture => Active?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) RectTransform.SetSize(_sprite.Size);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Swap(ref _heldTexture, null);
        Swap(ref _heldOverride, null);
    }

    private protected override void ReleaseHeld()
    {
        Swap(ref _heldTexture, null);
        Swap(ref _heldOverride, null);
    }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal() { }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical() { }

    /// <inheritdoc />
    public float MinWidth => 0;

    /// <summary>The sprite's width (a sliced sprite's borders); 0 without a sprite.</summary>
    public float PreferredWidth => PreferredSize().X;

    /// <inheritdoc />
    public float FlexibleWidth => -1;

    /// <inheritdoc />
    public float MinHeight => 0;

    /// <summary>The sprite's height (a sliced sprite's borders); 0 without a sprite.</summary>
    public float PreferredHeight => PreferredSize().Y;

    /// <inheritdoc />
    public float FlexibleHeight => -1;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    Vector2 PreferredSize()
    {
        var s = Active;
        if (s == null) return Vector2.Zero;
        if (_type == ImageType.Sliced) return new Vector2(s.Border.X + s.Border.Z, s.Border.Y + s.Border.W);
        return s.Size;
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var color = Color.ToColor32();
        var sprite = Active;
        var uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, uv, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv, color);
                break;
            default:
                vh.AddQuad(_preserveAspect && sprite != null ? Fit(rect, sprite.Size) : rect, uv, color);
                break;
        }
    }

    static Rect Fit(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var s = Math.Min(rect.Width / size.X, rect.Height / size.Y);
        var w = size.X * s; var h = size.Y * s;
        return new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
    }

    void AddSliced(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        var s = Active!;
        var b = s.Border / _ppuMultiplier; // left, bottom, right, top in canvas units
        // Borders that do not fit shrink in proportion.
        var sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1;
        var sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1;
        float[] xs = [rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        float[] ys = [rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        var tw = s.Texture.Width; var th = s.Texture.Height;
        float[] us = [uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        // v runs down: the bottom border sits at the bottom of the region.
        float[] vs = [uv.YMax, uv.YMax - s.Border.Y / th, uv.YMin + s.Border.W / th, uv.YMin];
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
            {
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                vh.AddQuad(Rect.FromMinMax(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1])),
                    Rect.FromMinMax(new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y])), color);
            }
    }

    void AddFilled(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        if (_fillAmount <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * _fillAmount;
                    var r = _fillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                    vh.AddQuad(r, SubUv(r, rect, uv), color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * _fillAmount;
                    var r = _fillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                    vh.AddQuad(r, SubUv(r, rect, uv), color);
                    break;
                }
            default:
                AddRadial(vh, rect, uv, color);
                break;
        }
    }

    static Rect SubUv(Rect part, Rect whole, Rect uv)
    {
        var a = VertexHelper.Mapped(part.Min, whole, uv, default).Uv;
        var b = VertexHelper.Mapped(part.Max, whole, uv, default).Uv;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    void AddRadial(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        if (_fillAmount >= 1)
        {
            vh.AddQuad(rect, uv, color);
            return;
        }
        // Angles measured counter-clockwise from +x; the origin picks the start, clockwise turns negative.
        var start = (Origin360)Math.Clamp(_fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => -90f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        var sweep = 360f * _fillAmount * (_clockwise ? -1 : 1);
        var centre = rect.Center;
        // The outline runs along the rectangle's edges, so its start, its end and the corners in between suffice.
        var angles = new List<float> { start };
        var cornerDeg = MathF.Atan2(rect.Height, rect.Width) * 180f / MathF.PI;
        float[] corners = [cornerDeg, 180 - cornerDeg, 180 + cornerDeg, 360 - cornerDeg];
        var between = new List<float>();
        foreach (var c in corners)
        {
            // Distance from the start to the corner, measured in the sweep's direction.
            var d = sweep >= 0 ? Mod(c - start) : Mod(start - c);
            if (d > 0 && d < Math.Abs(sweep)) between.Add(d);
        }
        between.Sort();
        foreach (var d in between) angles.Add(start + (sweep >= 0 ? d : -d));
        angles.Add(start + sweep);
        var outline = new List<UIVertex>(angles.Count);
        foreach (var deg in angles)
            outline.Add(VertexHelper.Mapped(OnEdge(rect, centre, deg * MathF.PI / 180f), rect, uv, color));
        vh.AddFan(VertexHelper.Mapped(centre, rect, uv, color), outline, closed: false);
    }

    static float Mod(float deg) => ((deg % 360) + 360) % 360;

    // Where a ray from the centre at an angle leaves the rectangle.
    static Vector2 OnEdge(Rect rect, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var hx = rect.Width / 2; var hy = rect.Height / 2;
        var tx = Math.Abs(d.X) < 1e-6f ? float.MaxValue : hx / Math.Abs(d.X);
        var ty = Math.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / Math.Abs(d.Y);
        return c + d * Math.Min(tx, ty);
    }
}
