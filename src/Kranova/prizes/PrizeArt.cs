using Kranova.App;
using Kranova.Engine;
using SkiaSharp;

namespace Kranova.Prizes;

/// <summary>
/// The pictures of the prize grids, drawn once in code: the play-state panels and icons, the ticket and new marks,
/// and the feature element's default picture. Each is made on first use per engine host and shared.
/// </summary>
public static class PrizeArt
{

    /// <summary>The panel laid over a prize's picture for a state: a tinted band with the state's words.</summary>
    public static Sprite StatePanel(PrizePlayState.PlayState state) => Get("panel-" + state, 320, 96, (c, w, h) => DrawPanel(c, w, h, state));

    /// <summary>The round icon beside a state's panel.</summary>
    public static Sprite StateIcon(PrizePlayState.PlayState state) => Get("icon-" + state, 96, 96, (c, w, h) => DrawIcon(c, w, h, state));

    /// <summary>The ticket mark: a yellow ticket with notched ends.</summary>
    public static Sprite TicketMark => Get("ticket", 120, 72, DrawTicket);

    /// <summary>The new mark: a pink ribbon reading "NEW".</summary>
    public static Sprite NewMark => Get("new", 140, 64, DrawNew);

    /// <summary>The picture of a feature whose own picture is missing.</summary>
    public static Sprite FeatureDefault => Get("feature-default", 480, 270, DrawFeatureDefault);

    /// <summary>The soft square behind a prize picture while it loads.</summary>
    public static Sprite PicturePlaceholder => Get("placeholder", 128, 128, DrawPlaceholder);

    // Drawn once per host through the app's picture cache, under keys of their own.
    static Sprite Get(string key, int w, int h, Action<SKCanvas, int, int> draw) => AppArt.Get("prize-" + key, w, h, draw);

    /// <summary>The colour and words of a state's panel.</summary>
    public static (SKColor Colour, string Words) StateLook(PrizePlayState.PlayState state) => state switch
    {
        PrizePlayState.PlayState.Mente => (new SKColor(0x6B, 0x72, 0x80), "メンテ中"),
        PrizePlayState.PlayState.SoldOut => (new SKColor(0xE5, 0x39, 0x35), "SOLD OUT"),
        PrizePlayState.PlayState.Get => (new SKColor(0xF5, 0xA6, 0x23), "GET!"),
        PrizePlayState.PlayState.Replenish => (new SKColor(0x1E, 0x88, 0xE5), "補充中"),
        _ => (new SKColor(0x8E, 0xC3, 0x1F), "プレイ中"),
    };

    static void DrawPanel(SKCanvas c, int w, int h, PrizePlayState.PlayState state)
    {
        var (colour, words) = StateLook(state);
        using var fill = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(235) };
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2f, h / 2f, fill);
        using var edge = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), h / 2f - 2, h / 2f - 2, edge);
        using var face = AppArt.BoldFace();
        // The icon covers the panel's left end: the words are centred in the rest, shrunk to fit it.
        var left = w * 0.3f;
        using var font = new SKFont(face, 46);
        while (font.Size > 20 && font.MeasureText(words) > (w - left) * 0.9f) font.Size -= 2;
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var metrics = font.Metrics;
        c.DrawText(words, (left + w) / 2f, h / 2f - (metrics.Ascent + metrics.Descent) / 2, SKTextAlign.Center, font, ink);
    }

    static void DrawIcon(SKCanvas c, int w, int h, PrizePlayState.PlayState state)
    {
        var (colour, _) = StateLook(state);
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 3;
        using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(cx, cy, r, ring);
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(cx, cy, r - 6, fill);
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round };
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        switch (state)
        {
            case PrizePlayState.PlayState.SoldOut:
                c.DrawLine(cx - 18, cy - 18, cx + 18, cy + 18, line);
                c.DrawLine(cx + 18, cy - 18, cx - 18, cy + 18, line);
                break;
            case PrizePlayState.PlayState.Mente:
                // A spanner: a handle and a round head with a gap.
                c.DrawLine(cx - 16, cy + 16, cx + 6, cy - 6, line);
                c.DrawCircle(cx + 12, cy - 12, 12, dot);
                c.DrawCircle(cx + 18, cy - 18, 6, fill);
                break;
            case PrizePlayState.PlayState.Get:
                // A star of five rays.
                for (var i = 0; i < 5; i++)
                {
                    var a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
                    c.DrawLine(cx, cy, cx + MathF.Cos(a) * 22, cy + MathF.Sin(a) * 22, line);
                }
                c.DrawCircle(cx, cy, 9, dot);
                break;
            case PrizePlayState.PlayState.Replenish:
                // Two stacked boxes with an arrow in.
                c.DrawRect(cx - 20, cy - 2, 18, 18, dot);
                c.DrawRect(cx + 2, cy - 2, 18, 18, dot);
                c.DrawLine(cx, cy - 24, cx, cy - 8, line);
                c.DrawLine(cx - 8, cy - 14, cx, cy - 6, line);
                c.DrawLine(cx + 8, cy - 14, cx, cy - 6, line);
                break;
            default:
                c.DrawCircle(cx, cy, 14, dot);
                break;
        }
    }

    static void DrawTicket(SKCanvas c, int w, int h)
    {
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC8, 0x3D) };
        c.DrawRoundRect(new SKRect(4, 6, w - 4, h - 6), 10, 10, body);
        using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawCircle(4, h / 2f, 11, cut);
        c.DrawCircle(w - 4, h / 2f, 11, cut);
        using var dash = new SKPaint { IsAntialias = true, Color = new SKColor(0xC2, 0x7C, 0x0E), StrokeWidth = 4 };
        for (var y = 14f; y < h - 14; y += 10) c.DrawLine(w * 0.34f, y, w * 0.34f, y + 5, dash);
        using var face = AppArt.BoldFace();
        using var font = new SKFont(face, 30);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0x4B, 0x00) };
        c.DrawText("券", w * 0.66f, h / 2f + 11, SKTextAlign.Center, font, ink);
    }

    static void DrawNew(SKCanvas c, int w, int h)
    {
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            [new SKColor(0xFF, 0x3D, 0x8B), new SKColor(0xE0, 0x00, 0x5A)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 14, 14, fill);
        using var face = AppArt.BoldFace();
        using var font = new SKFont(face, 38);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText("NEW", w / 2f, h / 2f + 14, SKTextAlign.Center, font, ink);
    }

    static void DrawFeatureDefault(SKCanvas c, int w, int h)
    {
        using var bg = new SKPaint { IsAntialias = true };
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            [new SKColor(0x2A, 0x35, 0x60), new SKColor(0x5B, 0x2A, 0x6E)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, bg);
        using var sparkle = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60) };
        var rnd = new Random(11);
        for (var i = 0; i < 24; i++) c.DrawCircle(rnd.Next(w), rnd.Next(h), 2 + (float)rnd.NextDouble() * 3, sparkle);
        // A gift box: body, lid and ribbon.
        float cx = w / 2f, cy = h / 2f - 12;
        using var box = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x00, 0x66) };
        using var lid = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x3D, 0x8B) };
        using var ribbon = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC8, 0x3D) };
        c.DrawRoundRect(new SKRect(cx - 60, cy - 20, cx + 60, cy + 60), 8, 8, box);
        c.DrawRoundRect(new SKRect(cx - 70, cy - 44, cx + 70, cy - 16), 8, 8, lid);
        c.DrawRect(cx - 10, cy - 44, 20, 104, ribbon);
        c.DrawOval(new SKRect(cx - 46, cy - 76, cx - 4, cy - 44), ribbon);
        c.DrawOval(new SKRect(cx + 4, cy - 76, cx + 46, cy - 44), ribbon);
        using var face = AppArt.BoldFace();
        using var font = new SKFont(face, 34);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 220) };
        c.DrawText("FEATURE", cx, h - 34, SKTextAlign.Center, font, ink);
    }

    static void DrawPlaceholder(SKCanvas c, int w, int h)
    {
        using var bg = new SKPaint { IsAntialias = true, Color = new SKColor(0xF1, 0xF2, 0xF6) };
        c.DrawRect(0, 0, w, h, bg);
        using var mark = new SKPaint { IsAntialias = true, Color = new SKColor(0xD5, 0xD8, 0xE2) };
        c.DrawCircle(w / 2f, h / 2f - 6, 22, mark);
        c.DrawRoundRect(new SKRect(w / 2f - 34, h / 2f + 20, w / 2f + 34, h / 2f + 34), 7, 7, mark);
    }
}
