/*
 * Draws the login marks, header icons, points coin and tickets with Skia. Each member hands
 * AppArt.Get a key, a pixel size and a drawing callback. Pictures are kept by key, so each key
 * must be unique and the drawing may depend only on what the key names. Most coordinates are fixed
 * numbers for the given size, so changing a size means reworking them.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Prizes;
using SkiaSharp;

namespace Kranova.Account;

/// <summary>The pictures of the login screen and the bonus dialogs, drawn once in code: provider marks, tickets, the coin.</summary>
public static class AccountArt
{
    /// <summary>The LINE mark: a white speech bubble on green.</summary>
    public static Sprite LineMark => AppArt.Get("mark-line", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawOval(new SKRect(14, 22, 114, 96), p);
        // The tail of the bubble: the first two points lie inside the oval and the third sticks
        // out at the lower left, so the shapes join without a gap.
        c.DrawVertices(SKVertexMode.Triangles, [new SKPoint(40, 86), new SKPoint(62, 92), new SKPoint(34, 112)], null, null, p);
        using var font = new SKFont(AppArt.BoldFace(), 30);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x06, 0xC7, 0x55) };
        var text = "LINE";
        c.DrawText(text, 64, 70, SKTextAlign.Center, font, ink);
    });

    /// <summary>The Facebook mark: a white "f" in a circle.</summary>
    public static Sprite FacebookMark => AppArt.Get("mark-facebook", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(64, 64, 56, p);
        using var font = new SKFont(AppArt.BoldFace(), 96);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x18, 0x77, 0xF2) };
        // The y given to DrawText is the baseline, so 112 sets the foot of the letter close to the
        // circle's lower edge at 120.
        c.DrawText("f", 70, 112, SKTextAlign.Center, font, ink);
    });

    /// <summary>The e-mail mark: an envelope.</summary>
    public static Sprite MailMark => AppArt.Get("mark-mail", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0x2B, 0x33), Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeJoin = SKStrokeJoin.Round };
        c.DrawRoundRect(new SKRect(14, 30, 114, 98), 10, 10, p);
        c.DrawLine(18, 36, 64, 72, p);
        c.DrawLine(110, 36, 64, 72, p);
    });

    /// <summary>The guest mark: a person.</summary>
    public static Sprite GuestMark => AppArt.Get("mark-guest", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(64, 42, 24, p);
        // The box is only 46 high, so Skia scales the radius of 30 down to 23 and the shoulders
        // end in half circles.
        c.DrawRoundRect(new SKRect(26, 72, 102, 118), 30, 30, p);
    });

    /// <summary>The back arrow of the header.</summary>
    public static Sprite BackArrow => AppArt.Get("back-arrow", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        // The two strokes meet at (40, 64), where their round caps form a smooth tip.
        c.DrawLine(80, 24, 40, 64, p);
        c.DrawLine(40, 64, 80, 104, p);
    });

    /// <summary>The close cross of the header.</summary>
    public static Sprite CloseCross => AppArt.Get("close-cross", 128, 128, (c, w, h) =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(34, 34, 94, 94, p);
        c.DrawLine(94, 34, 34, 94, p);
    });

    /// <summary>The points coin of the login point dialog.</summary>
    public static Sprite PointCoin => AppArt.Get("coin-kp", 256, 256, (c, w, h) =>
    {
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0x9A, 0x00) };
        // The face drawn over this has a radius of 100, which leaves an 18 pixel ring of the rim
        // showing.
        c.DrawCircle(128, 128, 118, rim);
        using var face = new SKPaint { IsAntialias = true };
        face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 236), [new SKColor(0xFF, 0xE0, 0x70), new SKColor(0xFF, 0xB8, 0x1C)], SKShaderTileMode.Clamp);
        c.DrawCircle(128, 128, 100, face);
        using var font = new SKFont(AppArt.BoldFace(), 92);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0xA8, 0x60, 0x00) };
        c.DrawText("KP", 128, 160, SKTextAlign.Center, font, ink);
    });

    /// <summary>The picture of a ticket kind.</summary>
    public static Sprite Ticket(TicketTypes type)
    {
        // A type without its own line gets the green "SHOP" ticket.
        var (colour, label) = type switch
        {
            TicketTypes.NEW => (new SKColor(0xFF, 0x3D, 0x8B), "NEW"),
            TicketTypes.LOGIN => (new SKColor(0xFF, 0xB8, 0x1C), "LOGIN"),
            TicketTypes.EVENT => (new SKColor(0x8E, 0x5C, 0xFF), "EVENT"),
            TicketTypes.SUBSCRIPTION => (new SKColor(0x2F, 0x80, 0xED), "PREMIUM"),
            _ => (new SKColor(0x27, 0xAE, 0x60), "SHOP"),
        };
        // The type is in the key because colour and label depend on it; with a shared key, all
        // types would show the same picture.
        return AppArt.Get("ticket-" + type, 560, 300, (c, w, h) =>
        {
            // Drawn first and 10 pixels lower than the body, so that only its blurred lower edge
            // shows.
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 50), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            c.DrawRoundRect(new SKRect(20, 30, w - 20, h - 14), 30, 30, shadow);
            using var body = new SKPaint { IsAntialias = true };
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(w, h), [colour, colour.WithAlpha(215)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(20, 20, w - 20, h - 24), 30, 30, body);
            // The notches and the tear line.
            using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
            // Clear erases to transparency, so the notches must come after both shadow and body to
            // cut through them. They are centred on the side edges at half the body's height: it
            // runs from 20 to 276, and 300 / 2 - 2 = 148.
            c.DrawCircle(20, h / 2f - 2, 28, cut);
            c.DrawCircle(w - 20, h / 2f - 2, 28, cut);
            using var dash = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150), StrokeWidth = 6, Style = SKPaintStyle.Stroke, PathEffect = SKPathEffect.CreateDash([16, 12], 0) };
            c.DrawLine(400, 40, 400, h - 44, dash);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var big = new SKFont(AppArt.BoldFace(), 76);
            using var small = new SKFont(AppArt.BoldFace(), 40);
            c.DrawText("TICKET", 70, 150, SKTextAlign.Left, big, white);
            c.DrawText(label, 72, 212, SKTextAlign.Left, small, white);
            // A star on the stub.
            var cx = 480f; var cy = h / 2f - 2;
            var points = new SKPoint[10];
            for (var i = 0; i < 10; i++)
            {
                // Outer and inner points alternate every 36 degrees, starting straight up because
                // y grows downwards. Point 0 is at (480, 100), and point 1, with radius 20, at
                // about (491.8, 131.8).
                var r = i % 2 == 0 ? 48f : 20f;
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                points[i] = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
            // Triangles mode takes vertices in threes, so the star becomes ten triangles, each
            // from the centre to two neighbouring points. The % 10 closes the shape by joining
            // point 9 to point 0.
            var fan = new List<SKPoint>();
            for (var i = 0; i < 10; i++)
            {
                fan.Add(new SKPoint(cx, cy));
                fan.Add(points[i]);
                fan.Add(points[(i + 1) % 10]);
            }
            c.DrawVertices(SKVertexMode.Triangles, fan.ToArray(), null, null, white);
        });
    }
}
