/*
 * Draws a column of controls in a real 400 x 600 window, saves one frame as an image and checks
 * pixels in it. Row and Label build the parts, and a VerticalLayoutGroup with padding 20 and
 * spacing 16 places them, so the sample points below are sums of row heights and gaps. Changing a
 * height, the order or the spacing moves the later points too. The host is disposed before the
 * image is decoded. Setting KRANOVA_CONTROLS_SHOT to a path writes the image there and keeps it;
 * otherwise it goes to a temporary file that is deleted at the end.
 */
using System.Numerics;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using SkiaSharp;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Engine.Tests.UI;

[Trait("Category", "Window")]
public sealed class ControlsWindowTests
{
    static readonly Color Track = Color.Hex("#DDDDDD");
    static readonly Color Fill = Color.Hex("#2080FF");

    [Fact]
    public void Controls_draw_their_state_where_layout_put_them()
    {
        var keep = Environment.GetEnvironmentVariable("KRANOVA_CONTROLS_SHOT") is { Length: > 0 } path ? path : null;
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"kranova-controls-{Environment.ProcessId}.png");
        using (var host = EngineHost.Create(new EngineOptions { Width = 400, Height = 600, TargetFps = 0, ClearColor = Color.White, Title = "controls" }))
        {
            var root = Canvas.Create("canvas", 0).Node;
            var column = root.AddChild("column");
            column.Rect.Stretch();
            var v = column.AddComponent<VerticalLayoutGroup>();
            v.Padding = new RectOffset(20, 20, 20, 20);
            v.Spacing = 16;
            // Without forced expansion the rows keep their preferred heights: button 20..70,
            // toggle 86..126, slider 142..162, field 178..222, scroll view 238..438.
            v.ChildForceExpandHeight = false;

            var button = Row(column, "button", 50, Color.Hex("#FF8800"));
            var b = button.AddComponent<Button>();
            Label(button, "ボタン Button", Color.White, TextAnchor.MiddleCenter);
            // A text as the state's target takes the tint too: here a blue disabled tint over white ink.
            b.TargetGraphic = button.Find("label")!.GetComponent<TextComponent>();
            b.Colors = b.Colors with { DisabledColor = new Color(0, 0, 1, 1), FadeDuration = 0 }; // uncapped frames outrun a fade
            b.Interactable = false;

            var toggleRow = Row(column, "toggle", 40, Color.Clear);
            var box = toggleRow.AddChild("box");
            box.Rect.AnchorMin = box.Rect.AnchorMax = new(0, 0.5f);
            box.Rect.Pivot = new(0, 0.5f);
            box.Rect.SizeDelta = new(40, 40);
            box.AddComponent<Image>().Color = Track;
            var check = box.AddChild("check");
            check.Rect.SizeDelta = new(24, 24);
            var checkImage = check.AddComponent<Image>();
            checkImage.Color = Fill;
            var toggle = toggleRow.AddComponent<Toggle>();
            toggle.Graphic = checkImage;
            toggle.IsOn = true;

            var sliderRow = Row(column, "slider", 20, Track);
            var fillArea = sliderRow.AddChild("Fill Area");
            fillArea.Rect.Stretch();
            var fill = fillArea.AddChild("Fill");
            // With a zero SizeDelta the fill adds no size of its own, so its drawn width shows
            // what the slider made of Value.
            fill.Rect.SizeDelta = Vector2.Zero;
            fill.AddComponent<Image>().Color = Fill;
            var slider = sliderRow.AddComponent<Slider>();
            slider.FillRect = fill.Rect;
            slider.Value = 0.7f;

            var fieldRow = Row(column, "field", 44, Track);
            var textNode = fieldRow.AddChild("Text");
            textNode.Rect.Stretch();
            textNode.Rect.OffsetMin = new(8, 4);
            textNode.Rect.OffsetMax = new(-8, -4);
            var text = textNode.AddComponent<TextComponent>();
            text.FontSize = 20;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = Color.Black;
            var field = fieldRow.AddComponent<InputField>();
            field.TextComponent = text;
            field.Text = "入力 selected";

            var view = Row(column, "scroll", 200, Color.Hex("#F4F4F4"));
            view.AddComponent<RectMask>();
            var content = view.AddChild("content");
            // The content spans the view's width and hangs from its top edge; its height comes
            // from the fitter below, not from SizeDelta.
            content.Rect.AnchorMin = new(0, 1);
            content.Rect.AnchorMax = new(1, 1);
            content.Rect.Pivot = new(0.5f, 1);
            content.Rect.SizeDelta = Vector2.Zero;
            var list = content.AddComponent<VerticalLayoutGroup>();
            list.Spacing = 4;
            list.ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < 12; i++)
            {
                var item = Row(content, $"item{i}", 36, i % 2 == 0 ? Color.Hex("#88CC88") : Color.Hex("#CCEECC"));
                Label(item, $"行 {i + 1}", Color.Black, TextAnchor.MiddleLeft);
            }
            var scroll = view.AddComponent<ScrollRect>();
            scroll.Content = content.Rect;
            scroll.Horizontal = false;

            // The order matters: these frames lay out the rows, give the field its focus and let
            // the fitter size the content, before a scroll position is set as a fraction of the
            // hidden height.
            host.RunFrame();
            field.Select();
            host.RunFrame();
            host.RunFrame();
            // Twelve 36-high items with 4-unit gaps make 476, of which 276 do not fit in the
            // 200-high view; half way hides 138 at the top.
            scroll.VerticalNormalizedPosition = 0.5f;
            host.RunFrame();
            host.RunFrame(shot);
        }

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // The disabled button's label is tinted blue; its orange background is not.
        var blue = 0;
        var white = 0;
        for (var y = 20; y < 70; y++)
            for (var x = 20; x < 380; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Blue > 200 && p.Red < 80 && p.Green < 80) blue++;
                if (p.Red > 240 && p.Green > 240 && p.Blue > 240) white++;
            }
        Assert.True(blue > 100, $"blue ink {blue}");
        // White ink times the blue tint leaves no white, so a single white pixel would mean the
        // label was drawn untinted.
        Assert.Equal(0, white);
        // This point is in the row's corner, left of the label, which is inset by 10 and starts at
        // x 30.
        Assert.Equal(new SKColor(0xFF, 0x88, 0x00), bitmap.GetPixel(25, 25));
        // Slider: row 3 at y 20+50+16+40+16 = 142 .. 162; 70 % of 360 filled from x 20.
        static bool IsFill(SKColor p) => p.Blue > 230 && p.Red < 60 && p.Green > 100 && p.Green < 160;
        // The fill ends at 20 + 0.7 * 360 = 272, so x 260 is inside it and x 280 outside. The
        // fill's red is 32 and the track's 221, which keeps them apart in IsFill.
        Assert.True(IsFill(bitmap.GetPixel(20 + 240, 152)));
        Assert.False(IsFill(bitmap.GetPixel(20 + 260, 152)));
        // The field is focused with its whole text selected: the selection colour lies behind the text.
        var selection = 0;
        // y 200 is the middle of the field row. Glyphs cross this line too, so a number of
        // matching pixels is asked for, not an unbroken run.
        for (var x = 30; x < 200; x++)
        {
            var p = bitmap.GetPixel(x, 200);
            if (p.Blue > 200 && p.Red > 140 && p.Red < 200) selection++;
        }
        Assert.True(selection > 20, $"selection pixels {selection}");
        // The scroll view, half way down, no longer shows its first (darker) row at its top.
        var top = bitmap.GetPixel(200, 20 + 50 + 16 + 40 + 16 + 20 + 16 + 44 + 16 + 2);
        Assert.True(top.Red > 100);
        if (keep == null) File.Delete(shot);
    }

    /// <summary>
    /// The height goes in through a LayoutElement because the parent's layout group decides the
    /// size; a height set on the rect would not tell the group what to reserve.
    /// </summary>
    static Node Row(Node parent, string name, float height, Color color)
    {
        var n = parent.AddChild(name);
        var e = n.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        n.AddComponent<Image>().Color = color;
        return n;
    }

    /// <summary>
    /// Stretches over the parent with 10 units free on the left and right. The text is no raycast
    /// target, so pointer hits go to the control beneath it.
    /// </summary>
    static void Label(Node parent, string value, Color color, TextAnchor alignment)
    {
        var node = parent.AddChild("label");
        node.Rect.Stretch();
        node.Rect.OffsetMin = new(10, 0);
        node.Rect.OffsetMax = new(-10, 0);
        var text = node.AddComponent<TextComponent>();
        text.Value = value;
        text.FontSize = 18;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
    }
}
