/*
 * Paints the icons with Skia and returns them as sprites. Each member gives AppArt.Get a name, a
 * pixel size and a callback that draws on the canvas. The coordinates are plain numbers chosen for
 * that size and the callbacks ignore w and h, so a new size needs new numbers too. Stroke and Fill
 * make the paints for the white shapes, and the callback that asks for a paint disposes it.
 */
using Kranova.App;
using Kranova.Engine;
using SkiaSharp;

namespace Kranova.Prizes;

/// <summary>The home screen's icons, drawn once in code in white (tinted by their images) or in their own colours.</summary>
public static class HomeArt
{
    /// <summary>A house: the top page.</summary>
    public static Sprite Home => AppArt.Get("home-home", 96, 96, (c, w, h) =>
    {
        // The walls' top edge at y 42 lies above the roof's ends at y 46, so the two outlines join
        // without a gap.
        using var p = Stroke(7);
        using var path = new SKPathBuilder();
        path.MoveTo(14, 46); path.LineTo(48, 16); path.LineTo(82, 46);
        // Detach hands the finished path over as an object of its own, so it gets its own using
        // beside the builder's.
        using (var built = path.Detach()) c.DrawPath(built, p);
        c.DrawRoundRect(new SKRect(24, 42, 72, 82), 6, 6, p);
        using var f = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(41, 58, 55, 82), 3, 3, f);
    });

    /// <summary>A magnifier.</summary>
    public static Sprite Search => AppArt.Get("home-search", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(9);
        // The handle starts about 25.5 from the centre (40, 40), inside the ring's stroke of 19.5
        // to 28.5, so the two meet.
        c.DrawCircle(40, 40, 24, p);
        c.DrawLine(58, 58, 82, 82, p);
    });

    /// <summary>Three bars: the menu.</summary>
    public static Sprite Menu => AppArt.Get("home-menu", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(9);
        // Bars 24 apart and 9 thick leave gaps of 15; the round caps add 4.5 at both ends.
        foreach (var y in new[] { 24f, 48f, 72f }) c.DrawLine(16, y, 80, y, p);
    });

    /// <summary>A cross: close.</summary>
    public static Sprite Close => AppArt.Get("home-close", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(9);
        c.DrawLine(22, 22, 74, 74, p);
        c.DrawLine(74, 22, 22, 74, p);
    });

    /// <summary>A left arrow: back out of the panel.</summary>
    public static Sprite Back => AppArt.Get("home-back", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(9);
        using var path = new SKPathBuilder();
        path.MoveTo(58, 18); path.LineTo(28, 48); path.LineTo(58, 78);
        using (var built = path.Detach()) c.DrawPath(built, p);
    });

    /// <summary>An up arrow over a bar: back to the top of a list.</summary>
    public static Sprite ArrowUp => AppArt.Get("home-up", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(9);
        c.DrawLine(22, 20, 74, 20, p);
        using var path = new SKPathBuilder();
        path.MoveTo(26, 58); path.LineTo(48, 36); path.LineTo(70, 58);
        using (var built = path.Detach()) c.DrawPath(built, p);
        // Starting 2 below the tip keeps the shaft's round cap inside the arrowhead's corner.
        c.DrawLine(48, 38, 48, 80, p);
    });

    /// <summary>A chevron pointing right.</summary>
    public static Sprite Chevron => AppArt.Get("home-chevron", 64, 64, (c, w, h) =>
    {
        using var p = Stroke(7);
        using var path = new SKPathBuilder();
        path.MoveTo(24, 14); path.LineTo(42, 32); path.LineTo(24, 50);
        using (var built = path.Detach()) c.DrawPath(built, p);
    });

    /// <summary>A speaker with waves (sound on) or crossed out (off).</summary>
    public static Sprite Sound(bool on) => AppArt.Get(on ? "home-sound-on" : "home-sound-off", 96, 96, (c, w, h) =>
    {
        using var f = Fill(SKColors.White);
        using var path = new SKPathBuilder();
        path.MoveTo(14, 38); path.LineTo(30, 38); path.LineTo(50, 20); path.LineTo(50, 76); path.LineTo(30, 58); path.LineTo(14, 58); path.Close();
        using (var built = path.Detach()) c.DrawPath(built, f);
        using var p = Stroke(6);
        if (on)
        {
            // Angles run clockwise from the right, so -50 with a sweep of 100 opens the wave
            // evenly to the right. False leaves out the lines to the centre.
            c.DrawArc(new SKRect(44, 30, 70, 66), -50, 100, false, p);
            c.DrawArc(new SKRect(44, 18, 86, 78), -50, 100, false, p);
        }
        else
        {
            // The cross starts at x 60, clear of the speaker, which ends at x 50.
            c.DrawLine(60, 34, 84, 62, p);
            c.DrawLine(84, 34, 60, 62, p);
        }
    });

    /// <summary>An envelope: the contact page.</summary>
    public static Sprite Mail => AppArt.Get("home-mail", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(7);
        c.DrawRoundRect(new SKRect(14, 24, 82, 72), 8, 8, p);
        using var path = new SKPathBuilder();
        path.MoveTo(18, 30); path.LineTo(48, 52); path.LineTo(78, 30);
        using (var built = path.Detach()) c.DrawPath(built, p);
    });

    /// <summary>A globe: the language.</summary>
    public static Sprite Globe => AppArt.Get("home-globe", 96, 96, (c, w, h) =>
    {
        using var p = Stroke(6);
        c.DrawCircle(48, 48, 32, p);
        // The oval has the circle's top and bottom, 16 and 80, so the meridian meets it at the
        // poles.
        c.DrawOval(new SKRect(34, 16, 62, 80), p);
        c.DrawLine(16, 48, 80, 48, p);
    });

    /// <summary>A gold coin with a "P": the points.</summary>
    public static Sprite Coin => AppArt.Get("home-coin", 96, 96, (c, w, h) =>
    {
        using var f = new SKPaint { IsAntialias = true };
        // The coin spans y 8 to 88; Clamp carries the end colours over the 2 pixels beyond the
        // gradient at top and bottom.
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 86), [new SKColor(0xFF, 0xD9, 0x5C), new SKColor(0xF2, 0xA2, 0x00)], SKShaderTileMode.Clamp);
        c.DrawCircle(48, 48, 40, f);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(0xC9, 0x7A, 0x00) };
        c.DrawCircle(48, 48, 32, rim);
        using var font = new SKFont(AppArt.BoldFace(), 44);
        using var t = Fill(new SKColor(0xA8, 0x5E, 0x00));
        // Y 64 is the baseline, not the middle: the capital rises from there and so sits around
        // the coin's centre at 48.
        c.DrawText("P", 48, 64, SKTextAlign.Center, font, t);
    });

    /// <summary>A dot of the carousel: filled pink when on, grey when off.</summary>
    public static Sprite Dot(bool on) => AppArt.Get(on ? "home-dot-on" : "home-dot-off", 48, 48, (c, w, h) =>
    {
        using var f = Fill(on ? new SKColor(0xFF, 0x00, 0x66) : new SKColor(0xC8, 0xCC, 0xD8));
        c.DrawCircle(24, 24, 20, f);
    });

    /// <summary>
    /// White takes on an image's tint unchanged. Round caps lengthen a line by half its width at
    /// each end, so shapes need that margin to the canvas edge.
    /// </summary>
    static SKPaint Stroke(float width) => new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// No style is set, so the paint keeps Skia's default and fills.
    /// </summary>
    static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Color = colour };
}
