/*
 * Draws pictures with Skia and turns them into engine sprites. The sprite properties go through
 * Get, which answers from a cache shared by the whole class or runs the given drawing routine on a
 * fresh bitmap, copies the pixels out and uploads them as a texture. The cache holds for one
 * engine host at a time and is emptied when the current host changes. The logo routine can also be
 * run on a caller's own canvas, which is how the app icons are rendered without a texture.
 */
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Widgets;
using SkiaSharp;

namespace Kranova.App;

/// <summary>
/// The app's own pictures, drawn once in code: the logo, the spinner, the scene background. Each is made on first
/// use and shared.
/// </summary>
public static class AppArt
{
    static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// The host whose textures Cache holds; Get compares it with the current host before trusting
    /// any entry.
    /// </summary>
    static EngineHost? _cacheHost;

    /// <summary>The logo: a claw in a pink badge above the word mark.</summary>
    public static Sprite Logo => Get("logo", 900, 900, DrawLogo);

    /// <summary>The spinner: eight dots on a ring, fading round.</summary>
    public static Sprite Spinner => Get("spinner", 256, 256, DrawSpinner);

    /// <summary>The scenes' backdrop: a night-blue gradient with soft lights.</summary>
    public static Sprite Backdrop => Get("backdrop", 375, 812, DrawBackdrop);

    /// <summary>A picture drawn once per host by <paramref name="draw"/> and shared under <paramref name="key"/>.</summary>
    public static Sprite Get(string key, int w, int h, Action<SKCanvas, int, int> draw)
    {
        // Textures belong to one host's graphics context: a new host draws its own.
        if (!ReferenceEquals(_cacheHost, EngineHost.Current))
        {
            Cache.Clear();
            _cacheHost = EngineHost.Current;
        }
        // The key alone decides a hit: a second call with the same key but another size or routine
        // gets the first picture. A sprite whose texture was disposed counts as a miss and is
        // replaced below.
        if (Cache.TryGetValue(key, out var s) && !s.Texture.IsDisposed) return s;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, w, h);
        }
        var pixels = new byte[w * h * 4];
        // The canvas blends in premultiplied alpha, while the texture is given straight alpha;
        // reading through this info makes Skia convert. White at alpha 128 is held as about
        // 128,128,128,128 and comes out as 255,255,255,128.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            // Pinning keeps the collector from moving the array while Skia writes to its address.
            // Rows are packed at w * 4 bytes, matching the array's length.
            fixed (byte* p = pixels) bitmap.PeekPixels().ReadPixels(info, (IntPtr)p, w * 4, 0, 0);
        }
        var tex = Texture.Create(w, h, TextureFormat.Rgba32, pixels);
        s = new Sprite(tex, new Rect(0, 0, w, h), System.Numerics.Vector4.Zero, key);
        Cache[key] = s;
        return s;
    }

    /// <summary>The bold face of the app's lettering.</summary>
    public static SKTypeface BoldFace() =>
        (File.Exists(TextFont.NotoCjkBoldPath) ? SKTypeface.FromFile(TextFont.NotoCjkBoldPath, 0) : null)
        ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold);

    /// <summary>Draws the logo as <see cref="Logo"/> shows it, on a canvas of the given size (the app icon's source).</summary>
    internal static void DrawLogoOn(SKCanvas c, int w, int h) => DrawLogo(c, w, h);

    /// <summary>
    /// Only the horizontal centre follows w; all other measures are fixed for a 900 x 900 space, so
    /// another size needs a scaled canvas. AppIcons crops x 180 to 720 and y 50 to 590 from this
    /// layout, so moving the badge means changing that crop too.
    /// </summary>
    static void DrawLogo(SKCanvas c, int w, int h)
    {
        var cx = w / 2f;
        using var badge = new SKPaint { IsAntialias = true };
        badge.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 60), new SKPoint(0, 560),
            [new SKColor(0xFF, 0x3D, 0x8B), new SKColor(0xE0, 0x00, 0x5A)], SKShaderTileMode.Clamp);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        c.DrawRoundRect(new SKRect(cx - 250, 92, cx + 250, 592), 130, 130, shadow);
        c.DrawRoundRect(new SKRect(cx - 250, 70, cx + 250, 570), 130, 130, badge);

        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 34, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // The crane's rail and cable.
        c.DrawLine(cx - 150, 150, cx + 150, 150, white);
        c.DrawLine(cx, 150, cx, 270, white);
        c.DrawCircle(cx, 295, 46, fill);
        // Three prongs closing round a prize ball.
        using var builder = new SKPathBuilder();
        builder.MoveTo(cx - 30, 320); builder.CubicTo(cx - 150, 360, cx - 150, 450, cx - 70, 500);
        builder.MoveTo(cx + 30, 320); builder.CubicTo(cx + 150, 360, cx + 150, 450, cx + 70, 500);
        builder.MoveTo(cx, 340); builder.LineTo(cx, 430);
        using var prong = builder.Detach();
        c.DrawPath(prong, white);
        using var ball = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC8, 0x3D) };
        // Painted after the prongs so that it hides the middle one's tip: the ball starts at y
        // 418, the prong's line ends at 430.
        c.DrawCircle(cx, 470, 52, ball);
        using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 170) };
        c.DrawCircle(cx - 18, 452, 14, shine);

        using var face = BoldFace();
        using var font = new SKFont(face, 170);
        using var word = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var text = "Kranova";
        // Measuring the text keeps it centred whichever typeface BoldFace found.
        var width = font.MeasureText(text);
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x00, 0x66, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
        c.DrawText(text, cx - width / 2, 790, SKTextAlign.Left, font, glow);
        c.DrawText(text, cx - width / 2, 790, SKTextAlign.Left, font, word);
    }

    static void DrawSpinner(SKCanvas c, int w, int h)
    {
        var cx = w / 2f; var cy = h / 2f;
        using var p = new SKPaint { IsAntialias = true };
        for (var i = 0; i < LoadingImage.PARTITION; i++)
        {
            // Starts at the top and runs clockwise, since y grows downwards.
            var a = (float)(-Math.PI / 2 + i * Math.PI * 2 / LoadingImage.PARTITION);
            // Rises from 60 at the first dot to 255 at the last; with eight dots the second gets
            // 60 + 195 / 7, cut to 87.
            var alpha = (byte)(60 + 195 * i / (LoadingImage.PARTITION - 1));
            p.Color = new SKColor(255, 255, 255, alpha);
            c.DrawCircle(cx + MathF.Cos(a) * 92, cy + MathF.Sin(a) * 92, 12 + 10f * i / LoadingImage.PARTITION, p);
        }
    }

    static void DrawBackdrop(SKCanvas c, int w, int h)
    {
        using var bg = new SKPaint { IsAntialias = true };
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            [new SKColor(0x2A, 0x1F, 0x5C), new SKColor(0x1B, 0x23, 0x40), new SKColor(0x10, 0x14, 0x2A)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, bg);
        // The fixed seed repeats the same lights on each drawing; adding or reordering the calls
        // on rnd below changes the pattern.
        var rnd = new Random(7);
        using var dot = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 40; i++)
        {
            dot.Color = new SKColor(255, 255, 255, (byte)rnd.Next(30, 120));
            c.DrawCircle(rnd.Next(w), rnd.Next(h), (float)(0.6 + rnd.NextDouble() * 1.6), dot);
        }
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x00, 0x66, 40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 60) };
        c.DrawCircle(w * 0.8f, h * 0.15f, 90, glow);
        // The same paint serves the second light, so the blur carries over and only the colour
        // changes.
        glow.Color = new SKColor(0x3D, 0x8B, 0xFF, 36);
        c.DrawCircle(w * 0.15f, h * 0.8f, 110, glow);
    }
}
