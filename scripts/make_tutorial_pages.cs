/*
 * Loops over the languages and their titles, draws each page on a new bitmap and saves it as a
 * PNG. DrawPage paints what the pages share (background, step badge, title and white card) and
 * then passes the card's rectangle to the scene for that step. Scenes place their shapes by
 * offsets from the card, and later shapes cover earlier ones, so the order of the draw calls is
 * the layering. The functions read the size and colours declared at the top, which must be
 * assigned before the loop calls them.
 */
#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux
// Draws the how-to-play pages of the tutorial dialog, four per language, into
// src/Kranova/Assets/Kranova/{ja,en,zh,zh-TW}/Tutorial/tutorial_stepNN_3x.png.
// Run from the repository root: dotnet run scripts/make_tutorial_pages.cs
using SkiaSharp;

// Page size in pixels. It makes the card 800 by 810, and the scenes' fixed offsets are fitted to
// that, so a change here means checking each scene.
const int W = 960, H = 1200;
// A relative path: started from another directory, the script would create the folders there
// without an error.
var root = Path.Combine("src", "Kranova", "Assets", "Kranova");
// Code is the folder name and FaceIndex picks a face inside the font collection. The order of the
// titles sets the page numbers, so it must agree with the scenes chosen in DrawPage.
var languages = new (string Code, int FaceIndex, string[] Titles)[]
{
    ("ja", 0, ["景品をえらぶ", "順番を待つ", "アームを動かす", "おうちに届く"]),
    ("en", 0, ["Pick a prize", "Wait your turn", "Move the claw", "Get it delivered"]),
    ("zh", 2, ["选择奖品", "等待轮到您", "操作机械爪", "寄送到家"]),
    ("zh-TW", 3, ["選擇獎品", "等待輪到您", "操作機械爪", "寄送到家"]),
};
const string BoldPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
var pink = new SKColor(0xFF, 0x00, 0x66);
var yellow = new SKColor(0xFF, 0xC8, 0x3D);
var navy = new SKColor(0x1B, 0x23, 0x40);

foreach (var (code, faceIndex, titles) in languages)
{
    // If the font file cannot be loaded, the default typeface is used and the run continues; the
    // titles may then lack Chinese or Japanese glyphs.
    using var face = SKTypeface.FromFile(BoldPath, faceIndex) ?? SKTypeface.Default;
    var folder = Path.Combine(root, code, "Tutorial");
    Directory.CreateDirectory(folder);
    for (var page = 1; page <= titles.Length; page++)
    {
        using var bitmap = new SKBitmap(W, H);
        using var c = new SKCanvas(bitmap);
        DrawPage(c, page, titles[page - 1], face);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Pages count from 1 and are padded to two digits, so page 2 becomes
        // tutorial_step02_3x.png. An existing file is overwritten.
        using var file = File.Create(Path.Combine(folder, $"tutorial_step{page:D2}_3x.png"));
        data.SaveTo(file);
    }
}
Console.WriteLine("tutorial pages written");

void DrawPage(SKCanvas c, int page, string title, SKTypeface face)
{
    using var bg = new SKPaint { IsAntialias = true };
    bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H),
        [new SKColor(0xFF, 0xF1, 0xF6), new SKColor(0xFF, 0xE0, 0xEC)], SKShaderTileMode.Clamp);
    // The area outside the 60-pixel corner radius is left unpainted.
    c.DrawRoundRect(new SKRect(0, 0, W, H), 60, 60, bg);

    // The step badge and the title.
    using var badge = new SKPaint { IsAntialias = true, Color = pink };
    c.DrawCircle(150, 150, 82, badge);
    using var small = new SKFont(face, 40);
    using var big = new SKFont(face, 84);
    using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
    // The y values are text baselines, chosen to fit two lines inside a circle that spans 68 to
    // 232.
    Centered(c, "STEP", 150, 128, small, white);
    Centered(c, page.ToString(), 150, 205, big, white);
    using var titleFont = new SKFont(face, 76);
    using var ink = new SKPaint { IsAntialias = true, Color = navy };
    // The title starts to the right of the badge and is neither wrapped nor shrunk, so it has 690
    // pixels before the page edge cuts it off.
    c.DrawText(title, 270, 178, titleFont, ink);

    // The picture card.
    var card = new SKRect(80, 300, W - 80, H - 90);
    using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 40), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 16) };
    // Drawn before the card and 12 pixels lower, so that just a soft rim shows around and below
    // it.
    c.DrawRoundRect(new SKRect(card.Left, card.Top + 12, card.Right, card.Bottom + 12), 48, 48, shadow);
    using var cardPaint = new SKPaint { IsAntialias = true, Color = SKColors.White };
    c.DrawRoundRect(card, 48, 48, cardPaint);
    switch (page)
    {
        case 1: PrizeGrid(c, card); break;
        case 2: Queue(c, card, face); break;
        case 3: Claw(c, card); break;
        default: Delivery(c, card); break;
    }
}

// Centres horizontally only: a text 200 wide at x 150 starts at 50. The y value is the baseline,
// so callers add their own vertical correction.
void Centered(SKCanvas c, string text, float x, float y, SKFont font, SKPaint paint) =>
    c.DrawText(text, x - font.MeasureText(text) / 2, y, font, paint);

void PrizeGrid(SKCanvas c, SKRect card)
{
    var colours = new[] { pink, yellow, new SKColor(0x3D, 0x8B, 0xFF), new SKColor(0x8E, 0xC3, 0x1F), new SKColor(0xA0, 0x5C, 0xFF), new SKColor(0xFF, 0x8A, 0x3D) };
    using var p = new SKPaint { IsAntialias = true };
    for (var i = 0; i < 6; i++)
    {
        // Fills two columns row by row: index 3 is column 1, row 1. Steps of 380 and 250 leave
        // gaps of 40 and 30 between the tiles.
        var col = i % 2; var row = i / 2;
        var r = new SKRect(card.Left + 60 + col * 380, card.Top + 60 + row * 250, card.Left + 400 + col * 380, card.Top + 280 + row * 250);
        p.Color = new SKColor(0xF4, 0xF5, 0xF9);
        c.DrawRoundRect(r, 28, 28, p);
        p.Color = colours[i];
        c.DrawCircle(r.MidX, r.MidY - 10, 70, p);
        p.Color = new SKColor(255, 255, 255, 170);
        c.DrawCircle(r.MidX - 24, r.MidY - 36, 18, p);
    }
    // A finger on the second prize.
    using var ring = new SKPaint { IsAntialias = true, Color = pink, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
    // Repeats the tile rectangle for index 1 (60 + 380 = 440, 400 + 380 = 780), so it must change
    // along with the grid above.
    c.DrawRoundRect(new SKRect(card.Left + 440, card.Top + 60, card.Left + 780, card.Top + 280), 28, 28, ring);
    Finger(c, card.Left + 640, card.Top + 240);
}

void Queue(SKCanvas c, SKRect card, SKTypeface face)
{
    using var p = new SKPaint { IsAntialias = true };
    for (var i = 0; i < 3; i++)
    {
        // The first figure in the line is pink, the others grey.
        p.Color = i == 0 ? pink : new SKColor(0xC9, 0xCD, 0xDA);
        var x = card.Left + 180 + i * 200;
        c.DrawCircle(x, card.Top + 200, 60, p);
        c.DrawRoundRect(new SKRect(x - 70, card.Top + 270, x + 70, card.Top + 420), 50, 50, p);
    }
    var button = new SKRect(card.Left + 120, card.Bottom - 300, card.Right - 120, card.Bottom - 140);
    p.Color = new SKColor(0x8E, 0xC3, 0x1F);
    // The button is 160 high, so a radius of 80 rounds its ends into half circles.
    c.DrawRoundRect(button, 80, 80, p);
    using var font = new SKFont(face, 80);
    using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
    // The baseline sits 28 below the middle, which brings the 80-pixel letters close to the
    // button's visual centre.
    Centered(c, "PLAY ▶", button.MidX, button.MidY + 28, font, white);
    Finger(c, button.MidX + 150, button.MidY + 40);
}

void Claw(SKCanvas c, SKRect card)
{
    using var line = new SKPaint { IsAntialias = true, Color = navy, Style = SKPaintStyle.Stroke, StrokeWidth = 18, StrokeCap = SKStrokeCap.Round };
    var cx = card.MidX;
    // The rail, the cable and the two prongs, which end at 370 below the card's top, level with
    // the top of the ball.
    c.DrawLine(card.Left + 80, card.Top + 90, card.Right - 80, card.Top + 90, line);
    c.DrawLine(cx, card.Top + 90, cx, card.Top + 260, line);
    c.DrawLine(cx, card.Top + 260, cx - 90, card.Top + 370, line);
    c.DrawLine(cx, card.Top + 260, cx + 90, card.Top + 370, line);
    using var ball = new SKPaint { IsAntialias = true, Color = yellow };
    c.DrawCircle(cx, card.Top + 440, 70, ball);
    using var p = new SKPaint { IsAntialias = true };
    var arrows = new[] { ("◀", card.Left + 200), ("▲", card.MidX), ("▶", card.Right - 200) };
    // The loop takes just the x position from each pair and draws the discs; the arrowheads are
    // the triangles drawn over them below.
    foreach (var (_, x) in arrows)
    {
        p.Color = pink;
        c.DrawCircle(x, card.Bottom - 200, 90, p);
    }
    using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
    Triangle(c, card.Left + 200, card.Bottom - 200, 180, white);
    Triangle(c, card.MidX, card.Bottom - 200, 270, white);
    Triangle(c, card.Right - 200, card.Bottom - 200, 0, white);
    // The hand reaches 40 pixels below the card, still inside the page's 90-pixel bottom margin.
    Finger(c, card.Right - 170, card.Bottom - 150);
}

// Draws an arrowhead around x, y. Since y grows downwards, 0 points right, 180 left and 270 up.
void Triangle(SKCanvas c, float x, float y, float degrees, SKPaint paint)
{
    var a = degrees * MathF.PI / 180;
    SKPoint P(float angle, float r) => new(x + MathF.Cos(angle) * r, y + MathF.Sin(angle) * r);
    // The tip lies 44 from the centre and the two back corners 40 away, 2.2 radians (about 126
    // degrees) to either side. At 0 degrees that is 44 to the right, and about 24 to the left and
    // 32 up or down.
    var pts = new[] { P(a, 44), P(a + 2.2f, 40), P(a - 2.2f, 40) };
    c.DrawVertices(SKVertexMode.Triangles, pts, null, null, paint);
}

void Delivery(SKCanvas c, SKRect card)
{
    using var box = new SKPaint { IsAntialias = true, Color = new SKColor(0xD9, 0xA0, 0x62) };
    var b = new SKRect(card.MidX - 230, card.MidY - 120, card.MidX + 230, card.MidY + 230);
    c.DrawRoundRect(b, 20, 20, box);
    // The same paint is recoloured for the tape strip, which is safe to do because the box itself
    // is already drawn.
    box.Color = new SKColor(0xC0, 0x86, 0x4A);
    c.DrawRect(new SKRect(b.MidX - 40, b.Top, b.MidX + 40, b.Bottom), box);
    using var heart = new SKPaint { IsAntialias = true, Color = pink };
    // Two overlapping circles and a triangle form the heart. Its point at 350 reaches below the
    // box's top edge at 285, so it must be drawn after the box.
    c.DrawCircle(card.MidX - 60, card.Top + 190, 70, heart);
    c.DrawCircle(card.MidX + 60, card.Top + 190, 70, heart);
    c.DrawVertices(SKVertexMode.Triangles,
        [new SKPoint(card.MidX - 128, card.Top + 215), new SKPoint(card.MidX + 128, card.Top + 215), new SKPoint(card.MidX, card.Top + 350)], null, null, heart);
    using var star = new SKPaint { IsAntialias = true, Color = yellow };
    foreach (var (x, y) in new[] { (card.Left + 130, card.Top + 120), (card.Right - 130, card.Top + 150), (card.Left + 150, card.Bottom - 130), (card.Right - 140, card.Bottom - 110) })
        c.DrawCircle(x, y, 22, star);
}

// Here x, y is a point inside the finger: the tip rises 60 above it, and the hand reaches 190
// below and 90 to the right.
void Finger(SKCanvas c, float x, float y)
{
    using var skin = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD9, 0xB8) };
    using var edge = new SKPaint { IsAntialias = true, Color = navy, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
    var tip = new SKRect(x - 34, y - 60, x + 34, y + 90);
    c.DrawRoundRect(tip, 34, 34, skin);
    c.DrawRoundRect(tip, 34, 34, edge);
    var hand = new SKRect(x - 70, y + 40, x + 90, y + 190);
    // The hand's fill covers the lower end of the finger's outline, which makes the two shapes
    // look joined; hence it comes after both finger calls.
    c.DrawRoundRect(hand, 50, 50, skin);
    c.DrawRoundRect(hand, 50, 50, edge);
}
