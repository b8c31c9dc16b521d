/*
 * Renders one booth frame as a stack of layers painted from back to front. The constructor fixes
 * camera, size and colour and derives the view and the glass outline from them; each Render call
 * then copies a cached still background, draws shadows, runs a depth-sorted list of draw actions,
 * and adds gantry, reflections, dimming and captions. The drawing methods share the _canvas field
 * and the _fill and _stroke paints, so the order of calls matters and each method sets the paint
 * properties it relies on. The result stays in the bitmap, readable through Pixels, until the next
 * Render overwrites it or Dispose frees it.
 */
using SkiaSharp;

namespace Kranova.Hall.Video.Scene;

/// <summary>
/// Draws one camera's picture of a claw machine booth: the cabinet and its glass, the field with its prizes,
/// the prize hole, the gantry with the claw on its cables, and the lights, from a <see cref="CraneState"/>.
/// Renders into its own 32-bit RGBA bitmap. Not thread-safe: one thread at a time.
/// </summary>
public sealed partial class BoothSceneRenderer : IDisposable
{
    // The cabinet's inside, in metres.
    internal const float FieldWidth = 1.0f, FieldDepth = 0.75f, GantryHeight = 0.9f;

    readonly SKBitmap _bitmap;
    /// <summary>
    /// Not readonly, because Layer points it at a temporary bitmap for a while so that the same
    /// drawing methods can fill the cached background.
    /// </summary>
    SKCanvas _canvas;
    /// <summary>
    /// One background for each state of the lights, made on first use. They are never renewed:
    /// everything they show besides the lights is fixed in the constructor. Anything that changes
    /// from frame to frame must therefore stay out of Stage.
    /// </summary>
    SKImage? _litStage, _darkStage;
    /// <summary>
    /// Outline of the glass in picture pixels. It is the window cut into the cabinet body and also
    /// the limit for the reflections.
    /// </summary>
    readonly SKPath _opening;
    readonly SKPath? _shine;
    /// <summary>
    /// Black at alpha 0x98 (152 of 255) covers about 60%, so what lies beneath keeps about 40% of
    /// its brightness.
    /// </summary>
    readonly SKPaint _dark = new() { Color = new SKColor(0, 0, 0, 0x98) };
    readonly SKPaint _shinePaint = new() { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x1C) };
    readonly CameraView _view;
    readonly SKColor _cabinet;
    readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    readonly SKFont _font = new(SKTypeface.Default, 17) { Edging = SKFontEdging.Antialias };
    readonly SKFont _signFont = new(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 26) { Edging = SKFontEdging.Antialias };
    /// <summary>
    /// Draw actions of the current frame with their distance from the camera. Render refills the
    /// list each time; the actions run only after everything has been added.
    /// </summary>
    readonly List<(float Depth, Action Draw)> _items = [];

    /// <summary>
    /// The order of assignments matters: Opening and GlassShine read Camera, Width and Height, the
    /// outline needs _view, and GlassShine cuts its bands with _opening.
    /// </summary>
    public BoothSceneRenderer(CameraKind camera, int stationNo, SKColor? cabinetColour = null, int width = 640, int height = 480)
    {
        // ViewFor and Opening treat every value other than Front and Side as the top camera, so an
        // undefined value would quietly give a top view if it were let through.
        if (!Enum.IsDefined(camera))
            throw new ArgumentOutOfRangeException(nameof(camera), camera, "No such camera.");
        Camera = camera;
        StationNo = stationNo;
        Width = width;
        Height = height;
        _cabinet = cabinetColour ?? CabinetColourFor(stationNo);
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        _canvas = new SKCanvas(_bitmap);
        _view = ViewFor(camera, width, height);
        _opening = _view.Polygon(Opening());
        _shine = GlassShine();
    }

    public CameraKind Camera { get; }
    public int StationNo { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The last rendered picture: <see cref="Height"/> rows of <see cref="RowBytes"/> bytes, RGBA.</summary>
    public ReadOnlySpan<byte> Pixels => _bitmap.GetPixelSpan();

    /// <summary>
    /// Bytes from the start of one row to the start of the next. Step through Pixels by this value
    /// rather than by Width * 4, as a row may carry padding.
    /// </summary>
    public int RowBytes => _bitmap.RowBytes;

    /// <summary>The bitmap behind <see cref="Pixels"/>, for saving a snapshot.</summary>
    public SKBitmap Bitmap => _bitmap;

    static SKColor CabinetColourFor(int stationNo)
    {
        SKColor[] colours = [new(0xE9, 0x1E, 0x63), new(0x1E, 0x88, 0xE5), new(0x8E, 0x24, 0xAA), new(0x00, 0x89, 0x7B), new(0xF4, 0x51, 0x1E)];
        // The remainder picks one of five colours, so stations five apart share one: station 7
        // gives index 2, as does station 12. Abs keeps the index from going negative for a
        // negative number.
        return colours[Math.Abs(stationNo) % colours.Length];
    }

    /// <summary>
    /// The front and side cameras stand outside their glass at 0.64 m and look slightly down, with
    /// Z as up. The top camera looks straight down, so Z would be parallel to its view and the
    /// cross product in CameraView would have no length to normalise; it takes Y as up instead,
    /// which puts the back wall at the top of the picture.
    /// </summary>
    static CameraView ViewFor(CameraKind camera, int width, int height) => camera switch
    {
        CameraKind.Front => new CameraView(new Vec3(FieldWidth / 2, -0.98f, 0.64f), new Vec3(FieldWidth / 2, FieldDepth * 0.45f, 0.34f), new Vec3(0, 0, 1), 56, width, height),
        CameraKind.Side => new CameraView(new Vec3(FieldWidth + 0.9f, FieldDepth * 0.5f, 0.64f), new Vec3(FieldWidth * 0.45f, FieldDepth * 0.5f, 0.34f), new Vec3(0, 0, 1), 56, width, height),
        _ => new CameraView(new Vec3(FieldWidth / 2, FieldDepth / 2, GantryHeight + 2.7f), new Vec3(FieldWidth / 2, FieldDepth / 2, 0), new Vec3(0, 1, 0), 19.5f, width, height),
    };

    /// <summary>Draws the booth as <paramref name="state"/> has it; <paramref name="time"/> is stamped on the picture.</summary>
    public void Render(CraneState state, DateTime time)
    {
        // What does not move (the room, the field, the cabinet and its lights) is drawn once and reused; what
        // moves is drawn over it, and stays inside the glass by the cabinet's build.
        _canvas.DrawImage(Stage(state.LightsOn), 0, 0, SKSamplingOptions.Default);
        // Shadows lie on the floor, so they go over the background but under every item in the
        // list.
        DrawShadows(state);
        // The list outlives the frame; without this the previous frame's items would be drawn
        // again.
        _items.Clear();
        AddChuteGuards();
        AddPrizes(state);
        AddClaw(state);
        // Farthest first, so that nearer things cover farther ones and translucent guards tint
        // what is behind them. The sort is stable: at equal depth the order of adding decides,
        // guards before prizes before claw.
        foreach (var item in _items.OrderByDescending(i => i.Depth))
            item.Draw();
        // Drawn after the sorted items and so over them, whatever its depth.
        DrawGantry(state);
        if (_shine != null)
            _canvas.DrawPath(_shine, _shinePaint);
        // Dims all that has been drawn so far. The captions come afterwards and keep their full
        // brightness.
        if (!state.LightsOn)
            _canvas.DrawRect(0, 0, Width, Height, _dark);
        DrawOverlay(time);
        _canvas.Flush();
    }

    SKImage Stage(bool lightsOn)
    {
        // A ref to the field itself, so the assignment below stores the new image in the right
        // cache. If drawing throws, the field stays null and the next frame tries again.
        ref var cached = ref lightsOn ? ref _litStage : ref _darkStage;
        return cached ??= Layer(() =>
        {
            // The order is from back to front. The cabinet comes last because its body covers
            // whatever the room, floor and lights have painted outside the glass.
            _canvas.Clear(new SKColor(0x1A, 0x1C, 0x24));
            DrawRoom(lightsOn);
            DrawField();
            DrawLighting(lightsOn);
            DrawLeds(lightsOn);
            DrawCabinet();
        });
    }

    /// <summary>
    /// Runs the action with _canvas redirected to a bitmap of the same size and returns the outcome
    /// as an image, which the caller owns.
    /// </summary>
    SKImage Layer(Action draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        var saved = _canvas;
        _canvas = canvas;
        try
        {
            draw();
        }
        finally
        {
            // Restored even when drawing fails; otherwise later frames would draw on a canvas that
            // has already been disposed.
            _canvas = saved;
        }
        canvas.Flush();
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>
    /// Turns field units (0 to 1) into metres for x and y, while z is in metres already.
    /// Field(0.24f, 0.3f) gives (0.24, 0.225, 0), as the field is 0.75 m deep.
    /// </summary>
    Vec3 Field(float x, float y, float z = 0) => new(x * FieldWidth, y * FieldDepth, z);

    void FillPath(SKPath path, SKColor colour)
    {
        // A shader takes precedence over the plain colour, so one left on the shared paint would
        // hide the colour set here.
        _fill.Shader = null;
        _fill.Color = colour;
        _canvas.DrawPath(path, _fill);
    }

    void DrawRoom(bool lightsOn)
    {
        // The height is the same GantryHeight + 0.08 that Opening uses, so the walls end exactly
        // at the edge of the glass.
        const float w = FieldWidth, d = FieldDepth, h = GantryHeight + 0.08f;
        // Opaque walls: the back, the left and the ceiling; the front and the right side are glass.
        Wall(new Vec3(0, d, 0), new Vec3(0, -1, 0), [new(0, d, 0), new(w, d, 0), new(w, d, h), new(0, d, h)], new SKColor(0x3A, 0x1F, 0x5C), new SKColor(0x6A, 0x3B, 0x8F));
        Wall(new Vec3(0, 0, 0), new Vec3(1, 0, 0), [new(0, 0, 0), new(0, d, 0), new(0, d, h), new(0, 0, h)], new SKColor(0x2E, 0x1A, 0x4A), new SKColor(0x55, 0x32, 0x78));
        // Wall drops this face for the top camera, which stands above it at 3.6 m and would
        // otherwise see nothing but ceiling.
        Wall(new Vec3(0, 0, h), new Vec3(0, 0, -1), [new(0, 0, h), new(w, 0, h), new(w, d, h), new(0, d, h)], new SKColor(0x22, 0x22, 0x2A), new SKColor(0x30, 0x30, 0x3A));
        // The glass sides show the dim hall beyond them, unless the camera looks in through them.
        if (Camera != CameraKind.Side)
            Wall(new Vec3(w, 0, 0), new Vec3(-1, 0, 0), [new(w, 0, 0), new(w, d, 0), new(w, d, h), new(w, 0, h)], new SKColor(0x26, 0x3A, 0x48), new SKColor(0x3C, 0x55, 0x66));
        if (Camera != CameraKind.Front)
            Wall(new Vec3(0, 0, 0), new Vec3(0, 1, 0), [new(0, 0, 0), new(w, 0, 0), new(w, 0, h), new(0, 0, h)], new SKColor(0x26, 0x3A, 0x48), new SKColor(0x3C, 0x55, 0x66));
        // Stars on the back wall, as prize machines are decorated.
        if (_view.Faces(new Vec3(0, d, 0), new Vec3(0, -1, 0)))
        {
            _fill.Shader = null;
            _fill.Color = new SKColor(0xFF, 0xE0, 0x82, lightsOn ? (byte)0xB0 : (byte)0x50);
            for (var i = 0; i < 9; i++)
            {
                // (i * 7) % 3 runs 0, 1, 2, 0 and so on, which puts the stars at heights 0.3, 0.48
                // and 0.66 m in turn. They sit 1 mm in front of the wall.
                var centre = _view.Project(new Vec3(0.08f + i * 0.105f, d - 0.001f, 0.3f + 0.18f * ((i * 7) % 3)));
                using var star = Star(centre, 0.022f * _view.Scale(new Vec3(0.5f, d, 0.4f)));
                _canvas.DrawPath(star, _fill);
            }
        }
    }

    /// <summary>
    /// Paints a face only if the camera is on the side its inward normal points to. The gradient
    /// runs up the picture, not along the wall: near at the bottom of the projected shape, far at
    /// its top.
    /// </summary>
    void Wall(Vec3 point, Vec3 inward, Vec3[] corners, SKColor near, SKColor far)
    {
        if (!_view.Faces(point, inward))
            return;
        using var path = _view.Polygon(corners);
        var bounds = path.Bounds;
        using var gradient = SKShader.CreateLinearGradient(new SKPoint(bounds.MidX, bounds.Bottom), new SKPoint(bounds.MidX, bounds.Top), [near, far], SKShaderTileMode.Clamp);
        _fill.Shader = gradient;
        _canvas.DrawPath(path, _fill);
        _fill.Shader = null;
    }

    void DrawField()
    {
        using (var floor = _view.Polygon(Field(0, 0), Field(1, 0), Field(1, 1), Field(0, 1)))
        {
            using var gradient = SKShader.CreateLinearGradient(_view.Project(Field(0.5f, 0)), _view.Project(Field(0.5f, 1)),
                [new SKColor(0x3D, 0x8B, 0xD9), new SKColor(0x1C, 0x4E, 0x8C)], SKShaderTileMode.Clamp);
            _fill.Shader = gradient;
            _canvas.DrawPath(floor, _fill);
            _fill.Shader = null;
        }
        // Panel seams give the eye the floor's perspective.
        _stroke.Shader = null;
        _stroke.Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30);
        _stroke.StrokeWidth = 1.2f;
        for (var i = 1; i < 8; i++)
        {
            _canvas.DrawLine(_view.Project(Field(i / 8f, 0)), _view.Project(Field(i / 8f, 1)), _stroke);
            _canvas.DrawLine(_view.Project(Field(0, i / 8f)), _view.Project(Field(1, i / 8f)), _stroke);
        }

        // The prize hole: a dark drop with a hazard-striped rim.
        const float cw = CraneState.ChuteWidth, cd = CraneState.ChuteDepth;
        using (var hole = _view.Polygon(Field(0, 0, 0.001f), Field(cw, 0, 0.001f), Field(cw, cd, 0.001f), Field(0, cd, 0.001f)))
        {
            // The darkest point is the corner towards the middle of the field; the hole gets
            // lighter towards the cabinet's front-left corner.
            var a = _view.Project(Field(cw, cd));
            var b = _view.Project(Field(0, 0));
            using var gradient = SKShader.CreateLinearGradient(a, b, [new SKColor(0x05, 0x05, 0x08), new SKColor(0x24, 0x24, 0x2C)], SKShaderTileMode.Clamp);
            _fill.Shader = gradient;
            _canvas.DrawPath(hole, _fill);
            _fill.Shader = null;
        }
        // The rim is 12 mm wide at the hole's inner corner, about 4 pixels for the front camera at
        // 640 by 480, and at least 2 pixels at any size.
        _stroke.StrokeWidth = MathF.Max(2f, 0.012f * _view.Scale(Field(cw, cd)));
        // Ten stripes share one run from 0 to 1. The first five follow the rear edge from the left
        // wall to the inner corner, the other five go from there to the front glass. Stripe 7
        // starts at 0.7, on the second edge at cd * 0.6 = 0.18 of the field's depth.
        for (var i = 0; i < 10; i++)
        {
            _stroke.Color = i % 2 == 0 ? new SKColor(0xFF, 0xC1, 0x07) : new SKColor(0x21, 0x21, 0x21);
            var t0 = i / 10f;
            var t1 = (i + 1) / 10f;
            // The rim runs along the hole's two open edges, the one facing the field.
            var p0 = t0 < 0.5f ? Field(cw * t0 * 2, cd) : Field(cw, cd * (1 - (t0 - 0.5f) * 2));
            var p1 = t1 <= 0.5f ? Field(cw * t1 * 2, cd) : Field(cw, cd * (1 - (t1 - 0.5f) * 2));
            _canvas.DrawLine(_view.Project(p0), _view.Project(p1), _stroke);
        }
    }

    /// <summary>
    /// Added anew in each frame instead of being part of the background, because prizes and the
    /// claw can be in front of the panes or behind them.
    /// </summary>
    void AddChuteGuards()
    {
        const float cw = CraneState.ChuteWidth, cd = CraneState.ChuteDepth, gh = 0.13f;
        AddGuard([Field(cw, 0), Field(cw, cd), Field(cw, cd, gh), Field(cw, 0, gh)]);
        AddGuard([Field(0, cd), Field(cw, cd), Field(cw, cd, gh), Field(0, cd, gh)]);
    }

    void AddGuard(Vec3[] corners)
    {
        // Corners must go round the pane in order, so that 0 and 2 are diagonal and their midpoint
        // is its centre. That one point decides the depth of the whole pane.
        var centre = (corners[0] + corners[2]) * 0.5f;
        _items.Add((_view.Depth(centre), () =>
        {
            using var path = _view.Polygon(corners);
            FillPath(path, new SKColor(0xE0, 0xF4, 0xFF, 0x48));
            // The action runs later, after other items have used the shared paint, so it sets
            // every stroke property it depends on.
            _stroke.Shader = null;
            _stroke.Color = new SKColor(0xFF, 0xFF, 0xFF, 0xA0);
            _stroke.StrokeWidth = 1.5f;
            _canvas.DrawPath(path, _stroke);
        }
        ));
    }

    void DrawLighting(bool lightsOn)
    {
        if (!lightsOn)
            return;
        // A warm pool of light from the ceiling lamps over the middle of the field.
        var centre = _view.Project(Field(0.5f, 0.45f));
        // 0.75 m measured at the lit spot, so the pool keeps its size relative to the floor for
        // each camera and resolution.
        var radius = 0.75f * _view.Scale(Field(0.5f, 0.45f));
        using var light = SKShader.CreateRadialGradient(centre, radius, [new SKColor(0xFF, 0xF3, 0xE0, 0x50), new SKColor(0xFF, 0xF3, 0xE0, 0)], SKShaderTileMode.Clamp);
        // Screen blending can only brighten. Where the gradient has faded to zero the picture
        // stays as it was, so covering the full rectangle does no harm.
        using var glow = new SKPaint { BlendMode = SKBlendMode.Screen, Shader = light };
        _canvas.DrawRect(0, 0, Width, Height, glow);
    }

    void DrawLeds(bool lightsOn)
    {
        // The LED strip along the top of the glass.
        if (lightsOn && Camera != CameraKind.Top)
        {
            for (var i = 0; i <= 12; i++)
            {
                // The strip follows the edge of the glass this camera looks through: along X for
                // the front, along Y for the side.
                var p = Camera == CameraKind.Front ? Field(i / 12f, 0.01f, GantryHeight + 0.06f) : new Vec3(FieldWidth - 0.01f, i / 12f * FieldDepth, GantryHeight + 0.06f);
                var c = _view.Project(p);
                var r = 0.02f * _view.Scale(p);
                using var halo = SKShader.CreateRadialGradient(c, r * 2.5f, [SKColors.White, new SKColor(0xFF, 0xF8, 0xE1, 0xC0), new SKColor(0xFF, 0xF8, 0xE1, 0)], [0, 0.3f, 1], SKShaderTileMode.Clamp);
                using var led = new SKPaint { IsAntialias = true, Shader = halo };
                _canvas.DrawCircle(c, r * 2.5f, led);
            }
        }
    }

    /// <summary>The glass face this camera looks through, as corners in the cabinet.</summary>
    Vec3[] Opening() => Camera switch
    {
        CameraKind.Front => [new(0, 0, 0), new(FieldWidth, 0, 0), new(FieldWidth, 0, GantryHeight + 0.08f), new(0, 0, GantryHeight + 0.08f)],
        CameraKind.Side => [new(FieldWidth, 0, 0), new(FieldWidth, FieldDepth, 0), new(FieldWidth, FieldDepth, GantryHeight + 0.08f), new(FieldWidth, 0, GantryHeight + 0.08f)],
        _ => [new(0, 0, GantryHeight + 0.08f), new(FieldWidth, 0, GantryHeight + 0.08f), new(FieldWidth, FieldDepth, GantryHeight + 0.08f), new(0, FieldDepth, GantryHeight + 0.08f)],
    };

    /// <summary>Reflections on the glass, cut to the glass.</summary>
    SKPath? GlassShine()
    {
        // The top camera gets no reflections; Render checks for null.
        if (Camera == CameraKind.Top)
            return null;
        using var builder = new SKPathBuilder();
        // Two slanted bands, placed by shares of the picture and not by the scene. At a width of
        // 640 the broad one runs from x 371-448 at the top to 179-256 at the bottom.
        builder.AddPoly([new(Width * 0.58f, 0), new(Width * 0.70f, 0), new(Width * 0.40f, Height), new(Width * 0.28f, Height)], true);
        builder.AddPoly([new(Width * 0.74f, 0), new(Width * 0.77f, 0), new(Width * 0.47f, Height), new(Width * 0.44f, Height)], true);
        using var band = builder.Detach();
        return band.Op(_opening, SKPathOp.Intersect);
    }

    void DrawCabinet()
    {
        var opening = _opening;
        // The cabinet body around the glass.
        using var outline = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        // Reaches 10 pixels past the picture, which keeps its smoothed edge out of sight.
        outline.AddRect(new SKRect(-10, -10, Width + 10, Height + 10), SKPathDirection.Clockwise);
        outline.AddPath(opening, SKPathAddMode.Append);
        using var body = outline.Detach();
        using var gradient = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
            [_cabinet.WithAlpha(0xFF), Darken(_cabinet, 0.55f)], SKShaderTileMode.Clamp);
        _fill.Shader = gradient;
        _canvas.DrawPath(body, _fill);
        _fill.Shader = null;
        _stroke.Shader = null;
        _stroke.Color = new SKColor(0xEE, 0xEE, 0xEE, 0xD0);
        _stroke.StrokeWidth = 4;
        _canvas.DrawPath(opening, _stroke);

        if (Camera == CameraKind.Front)
        {
            var top = opening.Bounds.Top;
            if (top > 34)
            {
                using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
                _canvas.DrawText($"KRANOVA  No.{StationNo}", Width / 2f, top / 2 + 9, SKTextAlign.Center, _signFont, text);
            }
        }
    }

    void DrawOverlay(DateTime time)
    {
        var label = $"CAM{(int)Camera} {Camera.ToString().ToUpperInvariant()}  No.{StationNo}";
        var clock = time.ToString("HH:mm:ss.f");
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0, 0, 0, 0xC0) };
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Each text is drawn twice, first as a dark outline and then in white on top, so it can be
        // read on light and dark ground alike.
        _canvas.DrawText(label, 10, Height - 12, SKTextAlign.Left, _font, outline);
        _canvas.DrawText(label, 10, Height - 12, SKTextAlign.Left, _font, text);
        _canvas.DrawText(clock, Width - 10, Height - 12, SKTextAlign.Right, _font, outline);
        _canvas.DrawText(clock, Width - 10, Height - 12, SKTextAlign.Right, _font, text);
        // The recording dot of a live camera.
        using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(0xF4, 0x43, 0x36) };
        _canvas.DrawCircle(Width - 18, 18, 6, dot);
    }

    /// <summary>
    /// Scales each channel and keeps alpha; f must lie between 0 and 1 for the results to fit a
    /// byte. Red 0xE9 (233) at 0.55 becomes 128.
    /// </summary>
    static SKColor Darken(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the share f of its way to 255: 0 leaves the colour as it is, 1 gives
    /// white.
    /// </summary>
    static SKColor Lighten(SKColor c, float f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    static SKPath Star(SKPoint centre, float radius)
    {
        var points = new SKPoint[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            // Starts at minus 90 degrees, which points up because Y grows downwards in the
            // picture, and goes on in steps of 36 degrees. Even points are tips, odd ones the
            // notches between them.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
        }
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, true);
        return builder.Detach();
    }

    public void Dispose()
    {
        _litStage?.Dispose();
        _darkStage?.Dispose();
        _opening.Dispose();
        _shine?.Dispose();
        _shinePaint.Dispose();
        _dark.Dispose();
        // The canvas draws into the bitmap, so it goes first. Pixels and Bitmap must not be used
        // after this.
        _canvas.Dispose();
        _bitmap.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _font.Dispose();
        _signFont.Dispose();
    }
}
