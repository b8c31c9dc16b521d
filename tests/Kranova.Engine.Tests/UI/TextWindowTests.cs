/*
 * Renders two labels and a square in a real engine window, saves the second frame as a PNG and
 * counts pixels by colour to prove where each was drawn. Label places text through anchors and
 * Count scans a pixel rectangle. The host is disposed before the image is decoded, so the checks
 * depend on the saved file alone.
 */
using System.Numerics;
using Kranova.Engine.Text;
using SkiaSharp;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Engine.Tests.UI;

[Trait("Category", "Window")]
public sealed class TextWindowTests
{
    [Fact]
    public void Labels_draw_on_screen_in_their_colours_and_places()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"kranova-text-{Environment.ProcessId}.png");
        using (var host = EngineHost.Create(new EngineOptions { Width = 480, Height = 320, TargetFps = 0, ClearColor = Color.White, Title = "text" }))
        {
            var canvas = Canvas.Create("canvas", 0);
            // Two pixels per unit makes the 480 x 320 window a canvas of 240 x 160 units, so pixel
            // checks below are double the layout sizes.
            canvas.Node.GetComponent<CanvasScaler>()!.ConstantScale = 2;
            Label(canvas.Node, "<b>ありがとうございます</b>\r\nこの景品は<color=#FF0066>完売</color>しました!!", new(0, 1), new(0, 1), new(10, -10), TextAnchor.UpperLeft, Color.Black);
            // A plain quad between two textured ones: each keeps its own texture and shape in the batch.
            var square = canvas.Node.AddChild("square").AddComponent<Kranova.Engine.UI.Image>();
            square.Color = Color.Green;
            square.RectTransform.SizeDelta = new Vector2(20, 20);
            // The box covers x 60 to 460 and y 180 to 300 in pixels, so it starts in the left
            // half; right alignment is what puts the ink in the right one.
            Label(canvas.Node, "Right 右寄せ", new(1, 0), new(1, 0), new(-10, 10), TextAnchor.LowerRight, Color.Hex("#0050FF"));
            host.RunFrame();
            host.RunFrame(shot);
        }

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // Upper-left label: black ink and the pink tagged word in the top-left quarter.
        Assert.True(Count(bitmap, new SKRectI(0, 0, 240, 160), p => p.Red < 60 && p.Green < 60 && p.Blue < 60) > 500);
        // The blue range brackets the tag's 0x66, which is 102, and so excludes black ink.
        Assert.True(Count(bitmap, new SKRectI(0, 0, 240, 160), p => p.Red > 200 && p.Green < 60 && p.Blue > 60 && p.Blue < 140) > 50);
        // Lower-right label: blue ink in the bottom-right quarter, nothing blue elsewhere.
        Assert.True(Count(bitmap, new SKRectI(240, 160, 480, 320), p => p.Blue > 200 && p.Red < 60) > 100);
        Assert.Equal(0, Count(bitmap, new SKRectI(0, 0, 240, 160), p => p.Blue > 200 && p.Red < 60 && p.Green < 120));
        static bool Green(SKColor p) => p.Green > 240 && p.Red < 10 && p.Blue < 10;
        // A centred square of 20 units covers 40 pixels around (240, 160), giving x 220 to 260 and
        // y 140 to 180. Equal counts here and over the whole window rule out stray green.
        Assert.Equal(40 * 40, Count(bitmap, new SKRectI(220, 140, 260, 180), Green));
        Assert.Equal(40 * 40, Count(bitmap, new SKRectI(0, 0, 480, 320), Green));
        File.Delete(shot);
    }

    static void Label(Node parent, string value, Vector2 anchor, Vector2 pivot, Vector2 position, TextAnchor alignment, Color color)
    {
        var node = parent.AddChild("label");
        node.Rect.AnchorMin = node.Rect.AnchorMax = anchor;
        node.Rect.Pivot = pivot;
        node.Rect.AnchoredPosition = position;
        node.Rect.SizeDelta = new Vector2(200, 60);
        var text = node.AddComponent<TextComponent>();
        text.Value = value;
        text.FontSize = 14;
        text.Alignment = alignment;
        text.Color = color;
    }

    static int Count(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> match)
    {
        // Right and Bottom are exclusive, so adjoining areas share no pixel.
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                if (match(bitmap.GetPixel(x, y)))
                    n++;
        return n;
    }
}
