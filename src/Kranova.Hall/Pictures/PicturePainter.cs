/*
 * Composes each picture on an in-memory SkiaSharp canvas and returns it as encoded bytes. Stills
 * hand a drawing callback to Png, which clears the canvas, runs the callback and encodes the
 * result; the two animations draw their own frame bitmaps and pass them to GifEncoder. Layers go
 * on from back to front: ground, sparkles, motif, then a plate or band with text over it, so the
 * order of the calls decides what stays visible. Sparkle seeds come from catalogue numbers, which
 * puts the sparkles in the same places whenever a picture is drawn again.
 */
using Kranova.Hall.Catalogue;
using SkiaSharp;

namespace Kranova.Hall.Pictures;

/// <summary>Draws the hall's pictures: prize photos-in-spirit, banners, feature tiles, badges and notices.</summary>
internal static partial class PicturePainter
{
    /// <summary>Raised whenever a kept picture is drawn differently (2: the badges lost their white ground).</summary>
    public const int Edition = 2;

    /// <summary>
    /// Loaded on the first text drawn and then shared by later pictures on every thread; Lazy lets
    /// one thread run LoadFont while the others wait. Drawing code must not dispose these
    /// typefaces.
    /// </summary>
    private static readonly Lazy<SKTypeface> Regular = new(() => LoadFont("NotoSansCJK-Regular.ttc"));
    private static readonly Lazy<SKTypeface> Bold = new(() => LoadFont("NotoSansCJK-Bold.ttc"));

    /// <summary>A 512 x 512 prize picture: the item on a lit shelf with its name on a ribbon.</summary>
    public static byte[] Prize(Prize prize) => Png(512, 512, canvas => DrawPrize(canvas, prize, 0));

    /// <summary>The prize picture as a looping animation: the item bobs and the sparkles twinkle.</summary>
    public static byte[] PrizeGif(Prize prize)
    {
        var frames = new List<(SKBitmap, int)>();
        try
        {
            // Six frames of 60 degrees make one full turn of the sine in DrawPrize, so frame 5
            // leads back into frame 0 without a jump. Another frame count needs another step
            // there.
            for (var frame = 0; frame < 6; frame++)
            {
                var bitmap = new SKBitmap(new SKImageInfo(512, 512, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.White);
                    DrawPrize(canvas, prize, frame);
                }
                frames.Add((bitmap, 15));
            }
            // Encoding stays inside the try because it needs the frames' pixels; the finally block
            // frees the bitmaps only once the bytes exist or something has thrown.
            return GifEncoder.Encode(frames);
        }
        finally
        {
            foreach (var (bitmap, _) in frames)
                bitmap.Dispose();
        }
    }

    /// <summary>
    /// Shared by the still and the animation: frame 0 has no bob and is exactly the still picture,
    /// later frames move the item, its shadow and the sparkles. Coordinates assume a canvas of 512
    /// x 512.
    /// </summary>
    private static void DrawPrize(SKCanvas canvas, Prize prize, int frame)
    {
        const int size = 512;
        // Gives about 0, 8.7, 8.7, 0, -8.7 and -8.7 pixels for frames 0 to 5.
        var bob = (float)Math.Sin(frame * Math.PI / 3) * 10;
        {
            var colour = new SKColor(prize.Colour);
            var accent = new SKColor(prize.Accent);
            using (var bg = new SKPaint { IsAntialias = true })
            {
                // The gradient's centre sits above the middle, at 38% of the height, so the light
                // falls behind the item and the full colour is reached towards the lower corners.
                bg.Shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size * 0.38f), size * 0.75f,
                    [Lighten(colour, 0.75f), Lighten(colour, 0.35f), colour], [0, 0.55f, 1], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, size, size, bg);
            }
            // Adding 101 to the seed per frame scatters the stars anew each time. Opacity is 150
            // in frame 0, then climbs from 140 in frame 1 to 220 in frame 5.
            DrawSparkles(canvas, size, size, prize.Id + frame * 101, SKColors.White.WithAlpha(frame == 0 ? (byte)150 : (byte)(120 + frame * 20)));
            using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(40) })
                canvas.DrawOval(new SKRect(96 - bob, 382, 416 + bob, 418), shadow);
            // Only the size of the bob counts here, so the item rises from 236 to about 227 in
            // both halves of the loop, whereas the shadow uses the sign: about 337 wide in frames
            // 1 and 2, 303 in frames 4 and 5.
            DrawMotif(canvas, prize.Motif, new SKPoint(size / 2f, 236 - Math.Abs(bob)), 250, colour, accent);

            using var ribbon = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
            canvas.DrawRoundRect(new SKRect(18, 420, size - 18, 494), 18, 18, ribbon);
            DrawFittedText(canvas, prize.Name, new SKRect(30, 424, size - 30, 490), Bold.Value, 34, new SKColor(0xFF3A3A3A));
        }
    }

    /// <summary>A 1080 x 400 event banner with its title, subtitle and a pair of motifs.</summary>
    public static byte[] Banner(HallEvent e)
    {
        const int width = 1080, height = 400;
        return Png(width, height, canvas =>
        {
            var colour = new SKColor(e.Colour);
            var accent = new SKColor(e.Accent);
            using (var bg = new SKPaint { IsAntialias = true })
            {
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                    [Lighten(colour, 0.25f), colour, Darken(colour, 0.25f)], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, bg);
            }
            // Stripes start at -height because each leans right by the full height: the one at x =
            // -400 lies outside at the bottom but covers 0 to 40 at the top, so the upper left
            // corner is striped too.
            using (var stripe = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(28) })
                for (var x = -height; x < width; x += 90)
                    canvas.DrawPath(Parallelogram(x, height), stripe);
            DrawSparkles(canvas, width, height, e.Id * 7, accent.WithAlpha(200));
            var motifs = new[] { "star", "cat", "candy", "bear", "chick", "donut" };
            // The remainder picks a motif by event number, and the second is two places further
            // on, so the pair always differs: event 5 gets "donut" and, wrapping round, "cat".
            DrawMotif(canvas, motifs[e.Id % motifs.Length], new SKPoint(880, 210), 150, Lighten(colour, 0.5f), accent);
            DrawMotif(canvas, motifs[(e.Id + 2) % motifs.Length], new SKPoint(1000, 300), 80, Lighten(colour, 0.6f), accent);

            using var plate = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(55) };
            canvas.DrawRoundRect(new SKRect(40, 70, 780, 330), 30, 30, plate);
            // Passing the accent as outline puts a dark edge round the title, which keeps white
            // letters readable on a light ground.
            DrawFittedText(canvas, e.Title, new SKRect(70, 90, 760, 220), Bold.Value, 84, SKColors.White, accent);
            DrawFittedText(canvas, e.Subtitle, new SKRect(70, 225, 760, 310), Regular.Value, 40, accent);
        });
    }

    /// <summary>A 480 x 270 feature tile: its motif and name.</summary>
    public static byte[] Tag(EventTag tag)
    {
        const int width = 480, height = 270;
        return Png(width, height, canvas =>
        {
            var colour = new SKColor(tag.Colour);
            using (var bg = new SKPaint { IsAntialias = true })
            {
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                    [Lighten(colour, 0.45f), colour], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, bg);
            }
            DrawSparkles(canvas, width, height, tag.Id * 13, SKColors.White.WithAlpha(170));
            DrawMotif(canvas, tag.Motif, new SKPoint(width / 2f, 112), 120, Lighten(colour, 0.3f), SKColors.White);
            using var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(230) };
            canvas.DrawRect(0, 200, width, 70, band);
            DrawFittedText(canvas, tag.Name, new SKRect(16, 204, width - 16, 266), Bold.Value, 36, Darken(colour, 0.45f));
        });
    }

    /// <summary>The "NEW" badge, a still picture.</summary>
    public static byte[] NewBadge() => Png(160, 80, canvas => DrawBadge(canvas, "NEW", new SKColor(0xFF1E88E5), SKColors.White, 0), SKColors.Transparent);

    /// <summary>The "HOT!" badge as four flashing frames.</summary>
    public static byte[] HotBadgeGif()
    {
        // One entry per frame, as fill and ink; the length of this array sets the number of
        // frames, and its index is the phase that makes the pill hop.
        var colours = new[] { (new SKColor(0xFFE53935), SKColors.White), (new SKColor(0xFFFF7043), new SKColor(0xFFFFF176)),
            (new SKColor(0xFFE53935), new SKColor(0xFFFFF176)), (new SKColor(0xFFFF7043), SKColors.White) };
        var frames = new List<(SKBitmap, int)>();
        try
        {
            for (var i = 0; i < colours.Length; i++)
            {
                var bitmap = new SKBitmap(new SKImageInfo(160, 80, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.Transparent);
                    DrawBadge(canvas, "HOT!", colours[i].Item1, colours[i].Item2, i);
                }
                frames.Add((bitmap, 25));
            }
            // A badge lies over the prize's picture: only its pill is drawn.
            return GifEncoder.Encode(frames, transparent: true);
        }
        finally
        {
            foreach (var (bitmap, _) in frames)
                bitmap.Dispose();
        }
    }

    /// <summary>The picture shown when a list has no prizes.</summary>
    public static byte[] NotPrize() => Png(720, 480, canvas =>
    {
        // Replaces the white that Png has already laid down.
        canvas.Clear(new SKColor(0xFFFFF8E1));
        DrawCrane(canvas, new SKPoint(360, 40), new SKColor(0xFFFFB300));
        DrawFittedText(canvas, "ただいま表示できる景品がありません", new SKRect(40, 330, 680, 390), Bold.Value, 38, new SKColor(0xFF5D4037));
        DrawFittedText(canvas, "新しい景品の入荷をお楽しみに！", new SKRect(40, 395, 680, 445), Regular.Value, 30, new SKColor(0xFF8D6E63));
    });

    /// <summary>The splash tutorial picture: how to play in three steps.</summary>
    public static byte[] Tutorial() => Png(720, 1280, canvas =>
    {
        using (var bg = new SKPaint())
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1280),
                [new SKColor(0xFFE1F5FE), new SKColor(0xFFFCE4EC)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, 720, 1280, bg);
        }
        DrawFittedText(canvas, "Kranova の遊び方", new SKRect(40, 60, 680, 160), Bold.Value, 64, new SKColor(0xFF37474F));
        var steps = new[]
        {
            ("1", "景品をえらぶ", "一覧から欲しい景品をタップ", "bear", new SKColor(0xFFFF8FAB)),
            ("2", "ポイントで遊ぶ", "ボタンでアームを動かそう", "star", new SKColor(0xFF7EC8E3)),
            ("3", "おうちに届く", "獲得した景品は配送依頼へ", "chocolate", new SKColor(0xFFFFD166)),
        };
        // Cards are 300 high and start every 340 pixels, at 200, 540 and 880, so the third ends at
        // 1180 of 1280. A fourth would run off the picture unless the spacing changes.
        for (var i = 0; i < steps.Length; i++)
        {
            var (number, title, text, motif, colour) = steps[i];
            var top = 200 + i * 340;
            using var card = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawRoundRect(new SKRect(40, top, 680, top + 300), 28, 28, card);
            using var badge = new SKPaint { IsAntialias = true, Color = colour };
            canvas.DrawCircle(110, top + 70, 44, badge);
            DrawFittedText(canvas, number, new SKRect(70, top + 30, 150, top + 110), Bold.Value, 56, SKColors.White);
            DrawMotif(canvas, motif, new SKPoint(560, top + 160), 110, Lighten(colour, 0.2f), SKColors.White);
            DrawFittedText(canvas, title, new SKRect(170, top + 30, 470, top + 110), Bold.Value, 46, new SKColor(0xFF37474F), align: SKTextAlign.Left);
            DrawFittedText(canvas, text, new SKRect(70, top + 170, 470, top + 240), Regular.Value, 30, new SKColor(0xFF607D8B), align: SKTextAlign.Left);
        }
    });

    /// <summary>
    /// Clears to white unless a background is given, so a picture that needs see-through corners
    /// must pass a transparent one. The callback runs once, before the snapshot, and must not keep
    /// the canvas, which is freed with the surface on return; ToArray copies the bytes out before
    /// that happens.
    /// </summary>
    private static byte[] Png(int width, int height, Action<SKCanvas> draw, SKColor? background = null)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background ?? SKColors.White);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// An odd phase lifts the pill, rim and text together by 2 pixels, an even one leaves them in
    /// place, so all three offsets must stay alike.
    /// </summary>
    private static void DrawBadge(SKCanvas canvas, string text, SKColor fill, SKColor ink, int phase)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawRoundRect(new SKRect(6, 8 - phase % 2 * 2, 154, 72 - phase % 2 * 2), 32, 32, paint);
        using var rim = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        // The rim is inset by 6 pixels and its radius is smaller by the same 6, which keeps both
        // outlines parallel. With a stroke of 4 it covers 4 to 8 pixels inside the pill's edge,
        // leaving a border of fill outside.
        canvas.DrawRoundRect(new SKRect(12, 14 - phase % 2 * 2, 148, 66 - phase % 2 * 2), 26, 26, rim);
        DrawFittedText(canvas, text, new SKRect(16, 12 - phase % 2 * 2, 144, 68 - phase % 2 * 2), Bold.Value, 40, ink);
    }

    /// <summary>Draws text centred (or left-aligned) in <paramref name="box"/>, shrinking it until it fits on one line.</summary>
    private static void DrawFittedText(SKCanvas canvas, string text, SKRect box, SKTypeface typeface, float size, SKColor colour,
        SKColor? outline = null, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(typeface, size);
        // Only the width is fitted, one unit at a time. Shrinking stops at size 10, so a very long
        // text can still run past the box.
        while (font.MeasureText(text) > box.Width && font.Size > 10)
            font.Size -= 1;
        font.GetFontMetrics(out var metrics);
        // Ascent is negative in Skia, as it is measured upwards from the baseline. With a middle
        // of 100, ascent -30 and descent 10 the baseline is 110, and the line spans 80 to 120,
        // centred on 100.
        var baseline = box.MidY - (metrics.Ascent + metrics.Descent) / 2;
        var x = align == SKTextAlign.Left ? box.Left : box.MidX;
        if (outline is { } edge)
        {
            // Stroked before the fill, which then hides the inner half of the edge. The width
            // follows the fitted size: at 84 it is 8.4, of which about 4.2 shows outside the
            // letters.
            using var stroke = new SKPaint { IsAntialias = true, Color = Darken(edge, 0.6f).WithAlpha(160), Style = SKPaintStyle.Stroke, StrokeWidth = font.Size / 10 };
            canvas.DrawText(text, x, baseline, align, font, stroke);
        }
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawText(text, x, baseline, align, font, paint);
    }

    private static void DrawSparkles(SKCanvas canvas, int width, int height, int seed, SKColor colour)
    {
        // A fixed seed repeats the same sequence, drawn as x, y, radius for each star. Reordering
        // these calls or adding one moves the sparkles in every picture that has them, which calls
        // for a new Edition, as PictureStore names its folder by it.
        var random = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        for (var i = 0; i < 14; i++)
        {
            var centre = new SKPoint(random.Next(width), random.Next(height));
            var r = 4 + random.Next(10);
            canvas.DrawPath(StarPath(centre, r, r * 0.4f, 4), paint);
        }
    }

    /// <summary>
    /// A band 40 wide whose top is shifted right by its height, a slope of 45 degrees: x = 50 and
    /// height = 400 give 50 to 90 at the bottom and 450 to 490 at the top.
    /// </summary>
    private static SKPath Parallelogram(float x, float height)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, height);
        builder.LineTo(x + 40, height);
        builder.LineTo(x + 40 + height, 0);
        builder.LineTo(x + height, 0);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>
    /// Walks round the centre through twice as many corners as points, alternating outer and inner
    /// radius. It starts at -90 degrees, which is straight up since y grows downwards: centre (100,
    /// 100) with outer 10 begins at (100, 90).
    /// </summary>
    internal static SKPath StarPath(SKPoint centre, float outer, float inner, int points)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var angle = Math.PI * i / points - Math.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(centre.X + (float)(Math.Cos(angle) * r), centre.Y + (float)(Math.Sin(angle) * r));
            if (i == 0) builder.MoveTo(p); else builder.LineTo(p);
        }
        builder.Close();
        return builder.Detach();
    }

    /// <summary>
    /// Moves each channel the given share of the way to 255 and drops the fraction: 100 by 0.5
    /// gives 177. The amount must lie between 0 and 1; alpha is kept.
    /// </summary>
    private static SKColor Lighten(SKColor c, float amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount), (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);

    /// <summary>
    /// Scales each channel towards 0, so 200 by 0.25 gives 150; the same range applies and alpha is
    /// kept.
    /// </summary>
    private static SKColor Darken(SKColor c, float amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);

    /// <summary>
    /// Takes the first folder whose file exists and loads as a typeface. Otherwise it asks the
    /// system for a font containing a Japanese letter, since the built-in texts are Japanese; that
    /// search ignores the file name, so regular and bold then look the same.
    /// </summary>
    private static SKTypeface LoadFont(string file)
    {
        foreach (var folder in new[] { "/usr/share/fonts/opentype/noto", "/usr/share/fonts/noto-cjk", "/usr/share/fonts/truetype/noto" })
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path) && SKTypeface.FromFile(path, 0) is { } typeface)
                return typeface;
        }
        return SKFontManager.Default.MatchCharacter('あ') ?? SKTypeface.Default;
    }
}
