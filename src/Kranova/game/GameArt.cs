/*
 * Draws the game scene's buttons, badges and cover pictures as vector shapes on SkiaSharp canvases
 * and returns them as sprites. Each public member gives AppArt.Get a text key, a size in pixels
 * and a callback that paints back to front, so a later call covers an earlier one. The callbacks
 * share private helpers for text, ribbons, icons and the round button body. RoundBase has to run
 * before a button's icon and label, because it also moves the canvas for the pressed look. Text
 * goes through one bold typeface, loaded on first use and kept in a static field.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using SkiaSharp;

namespace Kranova.Game;

/// <summary>
/// The game scene's own pictures, drawn in code (the project's art, under its licence): the crane buttons and lever,
/// the covers over the video, the state badges, the play buttons and the camera buttons. Each is drawn once per host.
/// </summary>
public static class GameArt
{
    /// <summary>The brand pink, light and deep.</summary>
    static readonly SKColor PinkLight = new(0xFF, 0x5C, 0x9E), PinkDeep = new(0xD6, 0x00, 0x55);

    /// <summary>The button blue, light and deep.</summary>
    static readonly SKColor BlueLight = new(0x4F, 0xB8, 0xFF), BlueDeep = new(0x14, 0x6B, 0xE0);

    /// <summary>
    /// Each pair is passed as light then deep. RoundBase swaps the two ends of the gradient when
    /// pressed, so a new pair needs clearly different shades for the press to show.
    /// </summary>
    static readonly SKColor GoldLight = new(0xFF, 0xE0, 0x6A), GoldDeep = new(0xF0, 0x9A, 0x00);
    static readonly SKColor GreenLight = new(0xA8, 0xE0, 0x3A), GreenDeep = new(0x4E, 0xA0, 0x10);

    /// <summary>A direction of an arrow icon.</summary>
    public enum Arrow { Up, Right, Down, Left }

    // ---- crane buttons ----

    /// <summary>A round arrow button with a label under the arrow.</summary>
    public static Sprite ArrowButton(Arrow arrow, string label, bool pressed) =>
        AppArt.Get($"arrow-{arrow}-{label}-{pressed}", 320, 320, (c, w, h) =>
        {
            // The size is 320 by 320, so the arrow is centred at (160, 137.6) and the label's
            // baseline is at 256. RoundBase goes first, or it would paint over both.
            RoundBase(c, w, h, BlueLight, BlueDeep, pressed);
            ArrowIcon(c, w / 2f, h * 0.43f, 70, arrow);
            Label(c, label, w / 2f, h * 0.80f, 46);
        });

    /// <summary>A round arm button: the claw's left or right arm closing.</summary>
    public static Sprite ArmButton(bool left, string label, bool pressed) =>
        AppArt.Get($"arm-{left}-{label}-{pressed}", 320, 320, (c, w, h) =>
        {
            RoundBase(c, w, h, PinkLight, PinkDeep, pressed);
            // The claw hangs from 60 px above this point to 75 px below it, which keeps it clear
            // of the label at 80 % of the height.
            ClawArm(c, w / 2f, h * 0.42f, left);
            Label(c, label, w / 2f, h * 0.80f, 44);
        });

    /// <summary>A round scoop or drop button of the sweet-land machine.</summary>
    public static Sprite ScoopButton(bool scoop, string label, bool pressed) =>
        AppArt.Get($"scoop-{scoop}-{label}-{pressed}", 320, 320, (c, w, h) =>
        {
            // The scoop flag picks the colours here and the icon below; the label is only text and
            // has no effect on either.
            RoundBase(c, w, h, scoop ? GoldLight : GreenLight, scoop ? GoldDeep : GreenDeep, pressed);
            using var p = WhiteStroke(22);
            // Scoop draws a bowl with a ball in it; drop draws a shaft ending in a down arrow.
            if (scoop)
            {
                using var b = new SKPathBuilder();
                b.MoveTo(w * 0.30f, h * 0.30f);
                // The control point at 0.62 of the height is not on the curve. A quadratic curve
                // passes halfway between its end level and the control point, so the bowl's bottom
                // lies at 0.46 h, about 147 px of 320.
                b.QuadTo(w * 0.50f, h * 0.62f, w * 0.70f, h * 0.30f);
                using var path = b.Detach();
                c.DrawPath(path, p);
                using var f = WhiteFill();
                // The ball is centred at 0.33 h with radius 18, so it ends near 124 px and stays
                // above the bowl's bottom.
                c.DrawCircle(w * 0.5f, h * 0.33f, 18, f);
            }
            else
            {
                c.DrawLine(w * 0.5f, h * 0.22f, w * 0.5f, h * 0.50f, p);
                // With size 40 the arrow reaches from about 132 to 206 px, so its tail overlaps
                // the shaft, which ends at 160, and no gap shows between them.
                ArrowIcon(c, w / 2f, h * 0.52f, 40, Arrow.Down);
            }
            Label(c, label, w / 2f, h * 0.80f, 44);
        });

    /// <summary>The lever pad: a dark dish with four arrow keys, the pushed side lit (0 = none).</summary>
    public static Sprite LeverPad(int direction) =>
        AppArt.Get($"lever-pad-{direction}", 480, 480, (c, w, h) =>
        {
            var cx = w / 2f; var cy = h / 2f;
            // This paint is used twice, for the dish and later for the knob, so a change to its
            // blur or alpha alters both shadows.
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
            c.DrawCircle(cx, cy + 10, w * 0.46f, shadow);
            using var dish = new SKPaint { IsAntialias = true };
            // The gradient's centre is 40 px above the dish's, which makes the light seem to fall
            // from above.
            dish.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy - 40), w * 0.5f, [new SKColor(0x3A, 0x46, 0x7A), new SKColor(0x16, 0x1C, 0x36)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, w * 0.46f, dish);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(255, 255, 255, 70) };
            c.DrawCircle(cx, cy, w * 0.46f - 4, rim);
            // Each entry holds a direction number, its arrow and a unit vector on a canvas whose y
            // grows downwards, so up is (0, -1). The numbers 1, 3, 5 and 7 run clockwise from the
            // top, and the knob's switch and TapGlow use the same numbering, so the three have to
            // change together.
            foreach (var (dir, arrow, dx, dy) in new[] { (1, Arrow.Up, 0f, -1f), (3, Arrow.Right, 1f, 0f), (5, Arrow.Down, 0f, 1f), (7, Arrow.Left, -1f, 0f) })
            {
                var lit = dir == direction;
                // On the 480 px pad a key sits 148.8 px from the centre with radius 57.6. Its
                // outer edge is at 206.4, inside the dish's radius of 220.8.
                var ax = cx + dx * w * 0.31f; var ay = cy + dy * h * 0.31f;
                using var key = new SKPaint { IsAntialias = true, Color = lit ? PinkLight : new SKColor(255, 255, 255, 40) };
                c.DrawCircle(ax, ay, w * 0.12f, key);
                ArrowIcon(c, ax, ay, 36, arrow, lit ? SKColors.White : new SKColor(255, 255, 255, 220));
            }
            // The knob leans to the pushed side.
            var (kx, ky) = direction switch { 1 => (0f, -1f), 3 => (1f, 0f), 5 => (0f, 1f), 7 => (-1f, 0f), _ => (0f, 0f) };
            // For direction 3 the knob's centre moves from (240, 240) to (270, 240).
            var knobX = cx + kx * 30; var knobY = cy + ky * 30;
            using var knob = new SKPaint { IsAntialias = true };
            // The gradient is placed relative to the knob, so its highlight travels with the lean;
            // the small shine circle follows in the same way.
            knob.Shader = SKShader.CreateRadialGradient(new SKPoint(knobX - 20, knobY - 24), 90, [PinkLight, PinkDeep], SKShaderTileMode.Clamp);
            // The knob is drawn after the keys because a leaning knob overlaps the pushed one
            // slightly: for direction 3 it reaches x = 336 while the key starts near 331.
            c.DrawCircle(knobX, knobY + 6, 70, shadow);
            c.DrawCircle(knobX, knobY, 66, knob);
            using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 120) };
            c.DrawCircle(knobX - 22, knobY - 24, 16, shine);
        });

    /// <summary>The lever's catch button.</summary>
    public static Sprite CatchButton(bool pressed) =>
        AppArt.Get($"catch-{pressed}", 340, 340, (c, w, h) =>
        {
            RoundBase(c, w, h, new SKColor(0xFF, 0x6A, 0x3D), new SKColor(0xD8, 0x1E, 0x1E), pressed);
            ClawIcon(c, w / 2f, h * 0.38f, 1.0f);
            Label(c, "CATCH", w / 2f, h * 0.80f, 54);
        });

    /// <summary>A glowing arc on one side of the lever pad.</summary>
    public static Sprite TapGlow(int direction) =>
        AppArt.Get($"tap-glow-{direction}", 480, 480, (c, w, h) =>
        {
            // Skia measures arc angles in degrees clockwise from the right-hand side. A start of
            // 225 with the sweep of 90 ends at 315 and so is centred on the top. Values other than
            // 1, 3 and 5 fall to 135, the left side, and that includes 0, so there is no empty
            // picture here for "no direction".
            var start = direction switch { 1 => 225f, 3 => 315f, 5 => 45f, _ => 135f };
            using var glow = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 26,
                StrokeCap = SKStrokeCap.Round,
                Color = new SKColor(0xFF, 0xD8, 0xEA, 230),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 10),
            };
            // The 20 px inset leaves room for half the 26 px stroke plus some of its blur. Passing
            // false keeps the arc open; true would join its ends to the centre as a wedge.
            c.DrawArc(new SKRect(20, 20, w - 20, h - 20), start, 90, false, glow);
        });

    // ---- play area ----

    /// <summary>A wide pill button with a big word and a small line under it.</summary>
    public static Sprite PillButton(string key, string word, string sub, bool reserve) =>
        AppArt.Get($"pill-{key}", 900, 230, (c, w, h) =>
        {
            // The reserve flag changes the gradient here and, below, turns the text dark brown,
            // since white would read poorly on gold.
            var top = reserve ? GoldLight : PinkLight;
            var bottom = reserve ? GoldDeep : PinkDeep;
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
            // The shadow has the body's size but sits 14 px lower, so it shows mainly under the
            // bottom edge.
            c.DrawRoundRect(new SKRect(12, 22, w - 12, h - 4), 100, 100, shadow);
            using var body = new SKPaint { IsAntialias = true };
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, h - 16), [top, bottom], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(12, 8, w - 12, h - 18), 100, 100, body);
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60) };
            // The gloss stops at 42 % of the height, about 97 of 230 px, which gives the upper
            // half its shine. It is painted before the text so that it does not veil the words.
            c.DrawRoundRect(new SKRect(40, 16, w - 40, h * 0.42f), 60, 60, gloss);
            Label(c, word, w / 2f, h * 0.50f, 96, reserve ? new SKColor(0x7A, 0x3A, 0x00) : SKColors.White);
            Label(c, sub, w / 2f, h * 0.80f, 40, reserve ? new SKColor(0x7A, 0x3A, 0x00, 220) : new SKColor(255, 255, 255, 230));
        });

    /// <summary>A rounded badge with a text (the waiting, reserved, playing and members-only marks).</summary>
    public static Sprite Badge(string key, string text, SKColor from, SKColor to, int width = 900) =>
        AppArt.Get($"badge-{key}", width, 180, (c, w, h) =>
        {
            using var body = new SKPaint { IsAntialias = true };
            // The gradient runs from left to right over the full width, so a wider badge stretches
            // the blend rather than repeating it.
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [from, to], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), 80, 80, body);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 110) };
            // The rim is inset 4 px more than the body and its corner radius is 4 less, which
            // keeps the two curves concentric. Change both numbers together.
            c.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 76, 76, rim);
            Label(c, text, w / 2f, h * 0.62f, 64);
        });

    /// <summary>A camera button: its icon and label on a round-cornered tile, lit when selected.</summary>
    public static Sprite CameraTile(string label, bool selected, bool pressed) =>
        AppArt.Get($"camera-{label}-{selected}-{pressed}", 220, 150, (c, w, h) =>
        {
            // A selected tile turns from light to deep pink when pressed. An unselected one keeps
            // its dark blue and only becomes more opaque, from alpha 200 to 250.
            using var body = new SKPaint { IsAntialias = true, Color = selected ? (pressed ? PinkDeep : PinkLight) : new SKColor(0x14, 0x18, 0x30, pressed ? (byte)250 : (byte)200) };
            c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 30, 30, body);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, selected ? (byte)200 : (byte)90) };
            c.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), 28, 28, rim);
            using var icon = WhiteFill();
            c.DrawRoundRect(new SKRect(w * 0.30f, h * 0.18f, w * 0.62f, h * 0.46f), 8, 8, icon);
            using var lens = new SKPaint { IsAntialias = true };
            using (var lb = new SKPathBuilder())
            {
                // The triangle's tip touches the right edge of the camera body at 0.62 w and
                // widens to 0.74 w, so both shapes read as one video camera. Moving the body means
                // moving this tip.
                lb.MoveTo(w * 0.62f, h * 0.32f);
                lb.LineTo(w * 0.74f, h * 0.20f);
                lb.LineTo(w * 0.74f, h * 0.44f);
                lb.Close();
                using var tri = lb.Detach();
                c.DrawPath(tri, icon);
            }
            Label(c, label, w / 2f, h * 0.84f, 40);
        });

    /// <summary>A small green ticket.</summary>
    public static Sprite Ticket => AppArt.Get("ticket", 140, 100, (c, w, h) =>
    {
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0x8E, 0xC3, 0x1F) };
        c.DrawRoundRect(new SKRect(4, 10, w - 4, h - 10), 14, 14, body);
        // Clear mode erases pixels to transparent instead of painting on them, so the notches have
        // to be cut after the body is drawn.
        using var notch = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        // The circles are centred on the body's left and right edges, at x = 4 and w - 4, so half
        // of each bites into the ticket.
        c.DrawCircle(4, h / 2f, 14, notch);
        c.DrawCircle(w - 4, h / 2f, 14, notch);
        // The dash pattern is 8 px drawn and 6 px skipped, starting at phase 0, and it makes the
        // tear line between the main part and the stub.
        using var dash = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), StrokeWidth = 4, PathEffect = SKPathEffect.CreateDash([8, 6], 0) };
        c.DrawLine(w * 0.68f, 16, w * 0.68f, h - 16, dash);
        Label(c, "T", w * 0.36f, h * 0.68f, 44);
    });

    /// <summary>The round back button.</summary>
    public static Sprite BackButton => AppArt.Get("game-back", 160, 160, (c, w, h) =>
    {
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x14, 0x2A, 200) };
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 4, body);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 120) };
        c.DrawCircle(w / 2f, h / 2f, w / 2f - 8, rim);
        using var p = WhiteStroke(16);
        // Two strokes meet at (0.38 w, 0.50 h) to form a chevron pointing left. The round caps of
        // WhiteStroke close the corner, as these are separate lines with no join.
        c.DrawLine(w * 0.56f, h * 0.30f, w * 0.38f, h * 0.50f, p);
        c.DrawLine(w * 0.38f, h * 0.50f, w * 0.56f, h * 0.70f, p);
    });

    /// <summary>The camera error picture: a camera with a wrench over a dark panel.</summary>
    public static Sprite CameraError => AppArt.Get("camera-error", 800, 600, (c, w, h) =>
    {
        using var bg = new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x26, 0x3E, 235) };
        c.DrawRect(0, 0, w, h, bg);
        using var icon = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200) };
        c.DrawRoundRect(new SKRect(w * 0.36f, h * 0.26f, w * 0.60f, h * 0.46f), 18, 18, icon);
        // The lens is painted in the panel's colour, but fully opaque, so that it looks like a
        // hole in the white camera body. If the panel's colour changes, this one has to follow.
        c.DrawCircle(w * 0.48f, h * 0.36f, 36, new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x26, 0x3E) });
        using var slash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = PinkLight };
        // One pink stroke runs across the camera from upper left to lower right, past the body at
        // both ends, to mark it as out of use.
        c.DrawLine(w * 0.33f, h * 0.20f, w * 0.66f, h * 0.52f, slash);
        Label(c, "カメラ調整中", w / 2f, h * 0.68f, 64);
        Label(c, "他のカメラに切り替えてください", w / 2f, h * 0.80f, 36, new SKColor(255, 255, 255, 190));
    });

    // ---- covers ----

    /// <summary>The picture of one cover over the video.</summary>
    public static Sprite Cover(CoverTypes cover) => AppArt.Get($"cover-{cover}", 1000, 620, (c, w, h) =>
    {
        // Each case paints its own picture on the 1000 by 620 area, and a cover type with no case
        // here paints nothing. Word limits its text to that width, but Label, Ribbon and Stamp do
        // not measure theirs, so a longer text needs a smaller size chosen by hand.
        switch (cover)
        {
            case CoverTypes.WIN:
                // The rays and confetti go first so that the word and ribbon stay readable on top
                // of them.
                Burst(c, w / 2f, h * 0.45f, GoldLight, 300);
                Confetti(c, w, h);
                Word(c, "GET!!", w / 2f, h * 0.55f, 230, GoldLight, new SKColor(0xC0, 0x30, 0x00));
                Ribbon(c, "おめでとうございます！", w, h * 0.82f, PinkLight, PinkDeep);
                break;
            case CoverTypes.LOSE:
                Word(c, "ざんねん…", w / 2f, h * 0.50f, 170, new SKColor(0xB8, 0xDC, 0xFF), new SKColor(0x10, 0x30, 0x70));
                Ribbon(c, "またチャレンジしてね", w, h * 0.78f, BlueLight, BlueDeep);
                break;
            case CoverTypes.GAME_START:
                Burst(c, w / 2f, h * 0.45f, PinkLight, 280);
                Word(c, "GAME START!", w / 2f, h * 0.56f, 150, SKColors.White, PinkDeep);
                break;
            case CoverTypes.TIMER_OVER:
                Clock(c, w * 0.5f, h * 0.30f, 90);
                Word(c, "TIME UP!", w / 2f, h * 0.70f, 160, new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xB0, 0x20, 0x20));
                break;
            case CoverTypes.MAINTE:
                Gear(c, w * 0.5f, h * 0.32f, 100);
                Ribbon(c, "メンテナンス中", w, h * 0.68f, new SKColor(0x6A, 0x78, 0xA8), new SKColor(0x33, 0x3D, 0x66));
                Label(c, "しばらくお待ちください", w / 2f, h * 0.88f, 44);
                break;
            case CoverTypes.DISCONNECT:
                Plug(c, w * 0.5f, h * 0.32f);
                Ribbon(c, "通信が切断されました", w, h * 0.68f, new SKColor(0x8A, 0x8F, 0xA8), new SKColor(0x45, 0x4A, 0x66));
                Label(c, "景品一覧からもう一度お入りください", w / 2f, h * 0.88f, 40);
                break;
            case CoverTypes.PAUSE:
                using (var bar = WhiteFill())
                {
                    // The two bars cover x from 430 to 480 and from 520 to 570, mirrored about the
                    // middle at 500.
                    c.DrawRoundRect(new SKRect(w * 0.43f, h * 0.18f, w * 0.48f, h * 0.46f), 10, 10, bar);
                    c.DrawRoundRect(new SKRect(w * 0.52f, h * 0.18f, w * 0.57f, h * 0.46f), 10, 10, bar);
                }
                Ribbon(c, "一時停止中", w, h * 0.70f, new SKColor(0x6A, 0x78, 0xA8), new SKColor(0x33, 0x3D, 0x66));
                break;
            case CoverTypes.SOLD_OUT:
                Stamp(c, "SOLD OUT", w / 2f, h * 0.24f);
                break;
            case CoverTypes.REPLENISH:
                Box(c, w * 0.5f, h * 0.32f);
                Ribbon(c, "景品補充中", w, h * 0.68f, GreenLight, GreenDeep);
                Label(c, "補充が終わるまでお待ちください", w / 2f, h * 0.88f, 40);
                break;
        }
    });

    // ---- drawing helpers ----

    static SKTypeface? _bold;
    /// <summary>
    /// The bundled font file is tried first, as the covers need Japanese glyphs. If it is missing,
    /// or loading it gives null, the system's default family in bold is used instead. The result is
    /// stored, so the file check runs only until a typeface is held; the helpers dispose of their
    /// fonts but not of this shared typeface.
    /// </summary>
    static SKTypeface Bold => _bold ??= (File.Exists(TextFont.NotoCjkBoldPath) ? SKTypeface.FromFile(TextFont.NotoCjkBoldPath, 0) : null)
        ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold);

    /// <summary>
    /// Creates a new paint at each call, so the caller owns it and has to dispose of it.
    /// </summary>
    static SKPaint WhiteFill() => new() { IsAntialias = true, Color = SKColors.White };

    /// <summary>
    /// Also hands ownership of the paint to the caller. The round caps and joins let separately
    /// drawn lines meet without notches in the icons.
    /// </summary>
    static SKPaint WhiteStroke(float width) => new()
    {
        IsAntialias = true,
        Color = SKColors.White,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The text is centred on x, but y is its baseline, not its middle: a label at y = 256 with
    /// size 46 stands almost wholly above 256. A null colour gives white.
    /// </summary>
    static void Label(SKCanvas c, string text, float x, float y, float size, SKColor? color = null)
    {
        using var font = new SKFont(Bold, size);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90) };
        // The shadow is the same text 3 px lower, drawn first so that only its lower edge shows.
        c.DrawText(text, x, y + 3, SKTextAlign.Center, font, shadow);
        using var paint = new SKPaint { IsAntialias = true, Color = color ?? SKColors.White };
        c.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    // A big outlined word: a thick dark outline, a glow, the fill.
    static void Word(SKCanvas c, string text, float x, float y, float size, SKColor fill, SKColor outline)
    {
        using var font = new SKFont(Bold, size);
        var width = font.MeasureText(text);
        // A word wider than 940 px is scaled down to fit, leaving about 30 px on each side of a
        // 1000 px cover. For example, a word 1175 px wide at size 150 is drawn at 150 * 940 / 1175
        // = 120. The strokes and gradient below still follow the requested size.
        if (width > 940) font.Size = size * 940 / width;
        using var glow = new SKPaint { IsAntialias = true, Color = outline.WithAlpha(160), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        c.DrawText(text, x, y, SKTextAlign.Center, font, glow);
        using var stroke = new SKPaint { IsAntialias = true, Color = outline, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.12f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawText(text, x, y, SKTextAlign.Center, font, stroke);
        // A stroke straddles the glyph's edge. At size 230 the dark stroke is 27.6 px wide and the
        // white one 9.2, so outside the letter there are 4.6 px of white and then 9.2 px of dark.
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.04f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawText(text, x, y, SKTextAlign.Center, font, white);
        using var paint = new SKPaint { IsAntialias = true };
        // The blend goes from white near the top of the letters to the fill colour at the
        // baseline; Clamp keeps the fill colour for parts that hang below it.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - size * 0.8f), new SKPoint(0, y), [SKColors.White, fill], SKShaderTileMode.Clamp);
        c.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Here w is the canvas's width, not the ribbon's: the band takes 8 % to 92 % of it, which is
    /// 80 to 920 on a cover.
    /// </summary>
    static void Ribbon(SKCanvas c, string text, float w, float y, SKColor light, SKColor deep)
    {
        // The band reaches 62 px above y and 40 below, because y is close to the text's baseline
        // and the letters rise from there. Its 102 px height with a corner radius of 50 gives
        // nearly round ends.
        var rect = new SKRect(w * 0.08f, y - 62, w * 0.92f, y + 40);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 100), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        c.DrawRoundRect(new SKRect(rect.Left, rect.Top + 8, rect.Right, rect.Bottom + 8), 50, 50, shadow);
        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [light, deep], SKShaderTileMode.Clamp);
        c.DrawRoundRect(rect, 50, 50, body);
        Label(c, text, w / 2f, y + 10, 62);
    }

    /// <summary>
    /// Paints the shared button body and leaves the canvas translated for the caller when pressed.
    /// It does not save or restore that state, so everything drawn afterwards moves 8 px down with
    /// the face; calling it twice in one picture would add the offsets up.
    /// </summary>
    static void RoundBase(SKCanvas c, int w, int h, SKColor light, SKColor deep, bool pressed)
    {
        var cx = w / 2f; var cy = h / 2f; var r = w * 0.44f;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
        // A pressed button drops its shadow, so it seems to lie flat instead of floating.
        if (!pressed) c.DrawCircle(cx, cy + 12, r, shadow);
        // On a 320 px button the face moves from y = 160 to 168 when pressed. Its radius is 140.8,
        // so even the rim, 8 px lower still, ends at 316.8 and fits the picture.
        var y = pressed ? cy + 8 : cy;
        using var rimPaint = new SKPaint { IsAntialias = true, Color = deep.WithAlpha(255) };
        // A circle of the same radius 8 px below the face shows as a thin crescent, which is the
        // button's visible thickness.
        c.DrawCircle(cx, y + 8, r, rimPaint);
        using var body = new SKPaint { IsAntialias = true };
        // Swapping the two colours puts the dark end on top when pressed, so the face looks pushed
        // in.
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - r), new SKPoint(0, y + r),
            pressed ? [deep, light] : [light, deep], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, y, r, body);
        using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, pressed ? (byte)30 : (byte)70) };
        c.DrawOval(new SKRect(cx - r * 0.7f, y - r * 0.92f, cx + r * 0.7f, y - r * 0.15f), gloss);
        if (pressed)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = new SKColor(255, 255, 255, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 6) };
            c.DrawCircle(cx, y, r - 4, ring);
        }
        // Draw the icon where the pressed face sits.
        c.Translate(0, pressed ? 8 : 0);
    }

    /// <summary>
    /// Draws the arrow pointing up around the origin and lets the canvas place and turn it, so one
    /// outline serves the four directions. Size is the distance from the centre to the tip, not the
    /// full height: size 70 gives an arrow 129.5 px tall and 133 wide.
    /// </summary>
    static void ArrowIcon(SKCanvas c, float x, float y, float size, Arrow arrow, SKColor? color = null)
    {
        // Positive angles turn clockwise here because y grows downwards, so 90 makes the up arrow
        // point right.
        var angle = arrow switch { Arrow.Up => 0f, Arrow.Right => 90f, Arrow.Down => 180f, _ => 270f };
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var b = new SKPathBuilder();
        b.MoveTo(0, -size);
        b.LineTo(size * 0.95f, size * 0.15f);
        b.LineTo(size * 0.38f, size * 0.15f);
        b.LineTo(size * 0.38f, size * 0.85f);
        b.LineTo(-size * 0.38f, size * 0.85f);
        b.LineTo(-size * 0.38f, size * 0.15f);
        b.LineTo(-size * 0.95f, size * 0.15f);
        b.Close();
        using var path = b.Detach();
        using var paint = new SKPaint { IsAntialias = true, Color = color ?? SKColors.White };
        c.DrawPath(path, paint);
        // Restore undoes only this method's move and turn; the shift RoundBase made earlier stays
        // in force for the label.
        c.Restore();
    }

    static void ClawArm(SKCanvas c, float x, float y, bool left)
    {
        using var p = WhiteStroke(20);
        // The sign mirrors the curve about x, so one set of offsets draws either arm. With left
        // set, the bright arm bulges towards x - 80 and ends at x - 30.
        var s = left ? -1 : 1;
        c.DrawLine(x - 50, y - 60, x + 50, y - 60, p);
        c.DrawLine(x, y - 60, x, y - 20, p);
        using var b = new SKPathBuilder();
        b.MoveTo(x, y - 20);
        b.CubicTo(x + s * 80, y, x + s * 80, y + 50, x + s * 30, y + 75);
        using var arm = b.Detach();
        c.DrawPath(arm, p);
        using var dim = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        using var b2 = new SKPathBuilder();
        b2.MoveTo(x, y - 20);
        // The idle arm uses the opposite sign, a thinner and fainter stroke, and ends 40 px from
        // the middle instead of 30, so the bright arm looks like the one closing.
        b2.CubicTo(x - s * 70, y, x - s * 70, y + 50, x - s * 40, y + 75);
        using var other = b2.Detach();
        c.DrawPath(other, dim);
    }

    static void ClawIcon(SKCanvas c, float x, float y, float scale)
    {
        using var p = WhiteStroke(18 * scale);
        c.DrawLine(x, y - 70 * scale, x, y - 20 * scale, p);
        using var f = WhiteFill();
        c.DrawCircle(x, y - 14 * scale, 20 * scale, f);
        using var b = new SKPathBuilder();
        b.MoveTo(x - 10 * scale, y);
        b.CubicTo(x - 70 * scale, y + 15 * scale, x - 70 * scale, y + 55 * scale, x - 30 * scale, y + 75 * scale);
        // The second MoveTo starts a new contour, so the two prongs share a path without a line
        // between them. They are left open because the path is stroked, not filled.
        b.MoveTo(x + 10 * scale, y);
        b.CubicTo(x + 70 * scale, y + 15 * scale, x + 70 * scale, y + 55 * scale, x + 30 * scale, y + 75 * scale);
        using var prongs = b.Detach();
        c.DrawPath(prongs, p);
    }

    static void Burst(SKCanvas c, float x, float y, SKColor color, float r)
    {
        using var rays = new SKPaint { IsAntialias = true, Color = color.WithAlpha(110) };
        using var b = new SKPathBuilder();
        for (var i = 0; i < 16; i++)
        {
            // Each ray is π/16 (11.25°) wide and the next starts π/8 (22.5°) on, so rays and gaps
            // are equally wide and 16 of them close the circle.
            var a0 = i * MathF.PI / 8; var a1 = a0 + MathF.PI / 16;
            b.MoveTo(x, y);
            // The horizontal reach is 1.6 times the vertical one to suit the wide covers: r = 300
            // extends 480 px to each side, from 20 to 980 around a centre at 500.
            b.LineTo(x + MathF.Cos(a0) * r * 1.6f, y + MathF.Sin(a0) * r);
            b.LineTo(x + MathF.Cos(a1) * r * 1.6f, y + MathF.Sin(a1) * r);
            b.Close();
        }
        using var path = b.Detach();
        c.DrawPath(path, rays);
        using var glow = new SKPaint { IsAntialias = true, Color = color.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40) };
        c.DrawCircle(x, y, r * 0.55f, glow);
    }

    static void Confetti(SKCanvas c, int w, int h)
    {
        // The fixed seed repeats the same scatter each time the picture is drawn. Adding or
        // reordering the Next calls below changes the whole pattern.
        var rnd = new Random(11);
        SKColor[] colors = [PinkLight, GoldLight, BlueLight, GreenLight, SKColors.White];
        using var p = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 70; i++)
        {
            // The index wraps round the five colours, so the 70 pieces give 14 of each.
            p.Color = colors[i % colors.Length];
            c.Save();
            c.Translate(rnd.Next(w), rnd.Next(h));
            c.RotateDegrees(rnd.Next(360));
            // The piece is centred on the translated origin, so it turns about its own middle.
            c.DrawRect(-8, -4, 16, 8, p);
            c.Restore();
        }
    }

    static void Clock(SKCanvas c, float x, float y, float r)
    {
        using var face = WhiteFill();
        c.DrawCircle(x, y, r, face);
        using var hand = new SKPaint { IsAntialias = true, Color = new SKColor(0xB0, 0x20, 0x20), Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round };
        // The longer hand points straight up and the shorter one to the right, so the clock reads
        // three.
        c.DrawLine(x, y, x, y - r * 0.7f, hand);
        c.DrawLine(x, y, x + r * 0.5f, y, hand);
    }

    static void Gear(SKCanvas c, float x, float y, float r)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 230) };
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(i * 45);
            // For r = 100 a tooth runs from 60 to 105 px out, while the wheel drawn next covers up
            // to 75. The overlap hides the joints and leaves 30 px of tooth showing.
            c.DrawRoundRect(new SKRect(-r * 0.16f, -r * 1.05f, r * 0.16f, -r * 0.6f), 6, 6, p);
            c.Restore();
        }
        c.DrawCircle(x, y, r * 0.75f, p);
        // The hole is painted rather than cut out, in the same shade as the deep end of the
        // maintenance ribbon.
        using var hole = new SKPaint { IsAntialias = true, Color = new SKColor(0x33, 0x3D, 0x66) };
        c.DrawCircle(x, y, r * 0.3f, hole);
    }

    static void Plug(SKCanvas c, float x, float y)
    {
        using var p = WhiteStroke(16);
        using var f = WhiteFill();
        c.DrawRoundRect(new SKRect(x - 150, y - 40, x - 40, y + 40), 16, 16, f);
        c.DrawLine(x - 40, y - 20, x - 10, y - 20, p);
        c.DrawLine(x - 40, y + 20, x - 10, y + 20, p);
        // The two halves stand 40 px either side of x, and the prongs stop at x - 10, which leaves
        // an open gap for the zigzag spark.
        c.DrawRoundRect(new SKRect(x + 40, y - 40, x + 150, y + 40), 16, 16, f);
        using var spark = new SKPaint { IsAntialias = true, Color = GoldLight, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(x + 5, y - 60, x + 20, y - 20, spark);
        c.DrawLine(x + 20, y - 20, x - 2, y + 10, spark);
        c.DrawLine(x - 2, y + 10, x + 14, y + 55, spark);
    }

    static void Box(SKCanvas c, float x, float y)
    {
        using var f = new SKPaint { IsAntialias = true, Color = new SKColor(0xF5, 0xC8, 0x8A) };
        c.DrawRoundRect(new SKRect(x - 110, y - 60, x + 110, y + 80), 14, 14, f);
        using var lid = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0xA8, 0x60) };
        c.DrawRoundRect(new SKRect(x - 125, y - 85, x + 125, y - 45), 12, 12, lid);
        using var tape = new SKPaint { IsAntialias = true, Color = PinkLight };
        // The tape's 165 px run from the top of the lid at y - 85 to the bottom of the box at y +
        // 80; it is drawn after both so that it crosses them.
        c.DrawRect(x - 18, y - 85, 36, 165, tape);
        Burst(c, x, y - 100, GoldLight, 60);
    }

    static void Stamp(SKCanvas c, string text, float x, float y)
    {
        c.Save();
        // Moving the origin to the stamp's centre lets the frame and text tilt together, by 6°
        // anticlockwise. Here y is the middle of the stamp, not a baseline as in Label.
        c.Translate(x, y);
        c.RotateDegrees(-6);
        using var border = new SKPaint { IsAntialias = true, Color = new SKColor(0xE6, 0x1E, 0x4D), Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        c.DrawRoundRect(new SKRect(-330, -90, 330, 90), 26, 26, border);
        using var font = new SKFont(Bold, 140);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xE6, 0x1E, 0x4D) };
        // The baseline is 50 px below the centre so that capitals of size 140 look centred in the
        // 180 px high frame.
        c.DrawText(text, 0, 50, SKTextAlign.Center, font, paint);
        c.Restore();
    }

    /// <summary>An assist badge: dark and yellow-rimmed while waiting, lit pink when active or granted.</summary>
    public static Sprite AssistBadge(string key, string text, bool lit) =>
        AppArt.Get($"assist-{key}", 600, 220, (c, w, h) =>
        {
            using var body = new SKPaint { IsAntialias = true };
            // Lit uses a pink to orange gradient. Otherwise a one-colour shader gives the dark,
            // slightly transparent body, so both states go through the same paint.
            body.Shader = lit
                ? SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [new SKColor(0xFF, 0x3D, 0x8B), new SKColor(0xFF, 0x8A, 0x3D)], SKShaderTileMode.Clamp)
                : SKShader.CreateColor(new SKColor(0x10, 0x14, 0x2A, 215));
            // The body is 208 px high, so a radius of 104 makes the ends exact half circles; the
            // rim does the same with 200 and 100.
            c.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), 104, 104, body);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = lit ? new SKColor(255, 255, 255, 170) : new SKColor(0xFF, 0xC8, 0x3D) };
            c.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 100, 100, rim);
            // Texts of up to five characters use size 80 and longer ones 70. This is a fixed step,
            // not a measurement, so a much longer text would still need a smaller size.
            Label(c, text, w / 2f, h * 0.64f, text.Length > 5 ? 70 : 80);
        });
}
