/*
 * Checks how a text component becomes a textured quad: where it sits, when its pixels are
 * rasterised, and which sizes it reports to layout. MakeText puts a label on a canvas of its own,
 * and DrawOnce draws it into a RecordingRenderer and returns the texture, bounds and vertices
 * submitted. The labels use the test's own _generator, whose RasterizeCount tells whether a draw
 * or a measurement made new pixels. Tests step the host where layout or cleanup must run before
 * the result is read.
 */
using System.Numerics;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using TextComponent = Kranova.Engine.UI.Text;

namespace Kranova.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);
    readonly TextGenerator _generator = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Keeps what a draw submits.</summary>
    sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Texture? Texture, UIVertex[] Vertices)> Calls = new();
        /// <summary>
        /// Covers the whole screen unless a test narrows it to stand for a scrolled view.
        /// </summary>
        public Rect Clip = new(0, 0, Screen.Width, Screen.Height);
        public Rect CurrentClip => Clip;
        /// <summary>
        /// The span is valid only during the call, so the vertices are copied to be looked at
        /// later.
        /// </summary>
        public void DrawTriangles(Texture? texture, ReadOnlySpan<UIVertex> vertices, Material? material) => Calls.Add((texture, vertices.ToArray()));
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    TextComponent MakeText(string value, Vector2 size, float scale = 1, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var canvas = Canvas.Create("canvas", 0);
        // Screen pixels per canvas unit: at scale 2 a font size of 20 covers 40 pixels.
        canvas.Node.GetComponent<CanvasScaler>()!.ConstantScale = scale;
        var node = canvas.Node.AddChild("label");
        node.Rect.SizeDelta = size;
        var text = node.AddComponent<TextComponent>();
        // Set before anything is measured or drawn, so that RasterizeCount covers all the work
        // done for this label.
        text.Generator = _generator;
        text.Value = value;
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Color = Color.Black;
        return text;
    }

    /// <summary>
    /// Returns a null texture and no vertices when nothing was submitted. Otherwise it insists on
    /// exactly one draw call and takes the bounds, in screen pixels, from the outermost vertices.
    /// </summary>
    static (Texture? Texture, Rect Bounds, UIVertex[] Vertices) DrawOnce(TextComponent text)
    {
        var renderer = new RecordingRenderer();
        text.Draw(new DrawContext(renderer));
        if (renderer.Calls.Count == 0)
            return (null, default, []);
        var (texture, vertices) = Assert.Single(renderer.Calls);
        var min = new Vector2(vertices.Min(v => v.Position.X), vertices.Min(v => v.Position.Y));
        var max = new Vector2(vertices.Max(v => v.Position.X), vertices.Max(v => v.Position.Y));
        return (texture, Rect.FromMinMax(min, max), vertices);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    [InlineData(TextAnchor.UpperRight)]
    public void The_texture_sits_in_the_rectangle_by_alignment(TextAnchor anchor)
    {
        var text = MakeText("配置テスト", new Vector2(300, 120), alignment: anchor);
        _host.Step();
        var (texture, quad, _) = DrawOnce(text);
        Assert.NotNull(texture);
        var rect = text.RectTransform.ScreenBounds;
        var layout = _generator.Layout("配置テスト", text.Settings, 300, 120);
        // The quad is the block plus a margin; the block is placed like the layout says.
        var h = anchor.HorizontalFraction();
        var v = anchor.VerticalFraction();
        var blockLeft = rect.X + (rect.Width - layout.Width) * h;
        var blockTop = rect.Y + (rect.Height - layout.Height) * v;
        // The quad may reach up to 6 pixels beyond the block on each side but must never cut into
        // it. The scale is 1 here, so layout units and pixels can be compared directly.
        Assert.InRange(blockLeft - quad.X, 0, 6);
        Assert.InRange(quad.XMax - (blockLeft + layout.Width), 0, 6);
        Assert.InRange(blockTop - quad.Y, 0, 6);
        Assert.InRange(quad.YMax - (blockTop + layout.Height), 0, 6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(2.625f)]
    public void The_texture_maps_one_to_one_onto_screen_pixels(float scale)
    {
        var text = MakeText("くっきり Crisp", new Vector2(200, 60), scale, TextAnchor.MiddleCenter);
        // A fractional offset moves the rectangle off the pixel grid, so the whole-number checks
        // below depend on the quad being snapped.
        text.RectTransform.AnchoredPosition = new Vector2(0.3f, 0.7f);
        _host.Step();
        var (texture, quad, vertices) = DrawOnce(text);
        Assert.NotNull(texture);
        // The label may fill only part of an atlas page, so its size in texels is its span of
        // texture coordinates times the size of the page.
        var texels = new Vector2(
            (vertices.Max(v => v.Uv.X) - vertices.Min(v => v.Uv.X)) * texture!.Width,
            (vertices.Max(v => v.Uv.Y) - vertices.Min(v => v.Uv.Y)) * texture.Height);
        Assert.Equal(texels.X, quad.Width, 2);
        Assert.Equal(texels.Y, quad.Height, 2);
        Assert.Equal(MathF.Round(quad.X), quad.X, 3);
        Assert.Equal(MathF.Round(quad.Y), quad.Y, 3);
        // Rasterised at the on-screen size: the texture is the block at scale plus a margin.
        var layout = _generator.Layout("くっきり Crisp", text.Settings, 200, 60);
        // The upper bound allows a margin that grows with the font's pixel size: at scale 2 it is
        // 0.3 * 40 + 4 = 16 pixels across, and 0.15 * 40 + 4 = 10 down.
        Assert.InRange(texels.X, layout.Width * scale, layout.Width * scale + 0.3f * 20 * scale + 4);
        Assert.InRange(texels.Y, layout.Height * scale, layout.Height * scale + 0.15f * 20 * scale + 4);
        Assert.Equal(scale, text.PixelScale);
    }

    [Fact]
    public void The_text_is_rasterised_only_when_its_pixels_change()
    {
        var text = MakeText("再描画", new Vector2(200, 60));
        // Frames without a change must reuse the first bitmap.
        for (var i = 0; i < 5; i++)
        {
            _host.Step();
            DrawOnce(text);
        }
        Assert.Equal(1, _generator.RasterizeCount);
        var texture = DrawOnce(text).Texture;

        // Setting equal values makes no new pixels, and neither does alpha, which travels in the
        // vertex colour: 0.5 * 255 rounds to 128.
        text.Value = "再描画";
        text.FontSize = 20;
        text.Color = Color.Black.WithAlpha(0.5f);
        var faded = DrawOnce(text);
        Assert.Equal(1, _generator.RasterizeCount);
        Assert.Same(texture, faded.Texture);
        Assert.All(faded.Vertices, v => Assert.Equal(128, v.Color.A));

        // Unlike alpha, a new hue is part of the bitmap, so it costs a rasterisation.
        text.Color = Color.Red;
        DrawOnce(text);
        Assert.Equal(2, _generator.RasterizeCount);
        text.Value = "変更";
        DrawOnce(text);
        Assert.Equal(3, _generator.RasterizeCount);
        // The width belongs to what identifies a bitmap, so even a short text that would not wrap
        // differently is made again.
        text.RectTransform.SizeDelta = new Vector2(120, 60);
        DrawOnce(text);
        Assert.Equal(4, _generator.RasterizeCount);
        // Back to the first text, colour and size: that bitmap is still kept, so the count stays
        // at 4.
        text.Value = "再描画";
        text.Color = Color.Black;
        text.RectTransform.SizeDelta = new Vector2(200, 60);
        DrawOnce(text);
        Assert.Equal(4, _generator.RasterizeCount);
    }

    [Fact]
    public void Preferred_sizes_come_from_measuring()
    {
        var text = MakeText("レイアウト要素 layout element", new Vector2(1000, 100));
        var width = text.PreferredWidth;
        Assert.Equal(_generator.PreferredWidth(text.Value, text.Settings), width, 3);
        // The layout system must see the same number as the property, or groups and fitters would
        // size the label differently from its own measurement.
        Assert.Equal(width, LayoutSystem.GetPreferredSize(text.Node, Axis.Horizontal), 3);
        var oneLine = text.PreferredHeight;
        // Half the preferred width forces at least a second line, hence more than one and a half
        // times the height.
        text.RectTransform.SizeDelta = new Vector2(width / 2, 100);
        Assert.True(text.PreferredHeight > oneLine * 1.5f);
        Assert.Equal(text.PreferredHeight, LayoutSystem.GetPreferredSize(text.Node, Axis.Vertical), 3);

        // A longer text changes the preferred size, so the shared version must move although no
        // rectangle was touched.
        var version = RectTransform.Version;
        text.Value = text.Value + "!";
        Assert.NotEqual(version, RectTransform.Version);
        Assert.True(text.PreferredWidth > width);
        // Measuring alone never makes pixels.
        Assert.Equal(0, _generator.RasterizeCount);
    }

    [Fact]
    public void Best_fit_size_is_reported_in_canvas_units_and_pixels()
    {
        var text = MakeText("とても長いテキストが小さな枠に収まるように縮小されます", new Vector2(120, 40), scale: 2);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 6;
        text.ResizeTextMaxSize = 30;
        // The upper bound lies below the maximum of 30, so the text must really have shrunk.
        Assert.InRange(text.FontSizeUsed, 6, 29);
        // One size is in canvas units, the other in pixels: at scale 2, a size of 12 is 24 pixels.
        Assert.Equal(text.FontSizeUsed * 2, text.FontSizeUsedForBestFit, 3);
        text.ResizeTextForBestFit = false;
        Assert.Equal(20, text.FontSizeUsed);
    }

    [Fact]
    public void Empty_or_invisible_text_draws_nothing()
    {
        var text = MakeText("", new Vector2(200, 60));
        Assert.Null(DrawOnce(text).Texture);
        text.Value = "見える";
        Assert.NotNull(DrawOnce(text).Texture);
        // Fully transparent text is skipped altogether, not submitted with alpha 0.
        text.Color = Color.Clear;
        Assert.Null(DrawOnce(text).Texture);
    }

    [Fact]
    public void Labels_share_atlas_pages_and_a_big_label_has_its_own_texture()
    {
        var a = MakeText("同じ文字", new Vector2(200, 60));
        var b = MakeText("同じ文字", new Vector2(200, 60));
        var c = MakeText("別の文字", new Vector2(200, 60));
        var (ta, _, va) = DrawOnce(a);
        var (tb, _, vb) = DrawOnce(b);
        var (tc, _, vc) = DrawOnce(c);
        Assert.Same(ta, tb);
        Assert.Same(ta, tc);
        // Equal text and settings lead to the same place on the page; the different text gets
        // another place on that page.
        Assert.Equal(va.Select(v => v.Uv), vb.Select(v => v.Uv));
        Assert.NotEqual(va.Select(v => v.Uv), vc.Select(v => v.Uv));

        // Twelve repeats on one unwrapped line are too wide for the atlas, so this label falls
        // back to a texture of its own.
        var big = MakeText(string.Concat(Enumerable.Repeat("大きな文字 ", 12)), new Vector2(2000, 60));
        big.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var (own, _, vbig) = DrawOnce(big);
        Assert.NotSame(ta, own);
        // The quad reaches the right edge of its texture, as it would not on a shared page.
        Assert.Equal(1, vbig.Max(v => v.Uv.X), 3);
        big.Node.Destroy();
        _host.Step();
        // A texture of its own goes with its label, while the page stays because three labels
        // still use it.
        Assert.True(own!.IsDisposed);
        Assert.False(ta!.IsDisposed);
    }

    [Fact]
    public void Text_scrolled_out_of_the_clip_is_not_rasterised()
    {
        var text = MakeText("見えない", new Vector2(200, 60));
        var renderer = new RecordingRenderer { Clip = new Rect(0, 0, 400, 100) };
        // The label's centre moves from y 400 to 700, far below the clip, which ends at y 100.
        text.RectTransform.AnchoredPosition = new Vector2(0, -300);
        text.Draw(new DrawContext(renderer));
        Assert.Empty(renderer.Calls);
        Assert.Equal(0, _generator.RasterizeCount);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Overflowing text can reach outside its rectangle, so the rectangle alone cannot rule it
        // out. It is rasterised but still not submitted, as the single call at the end shows.
        text.Draw(new DrawContext(renderer));
        Assert.Equal(1, _generator.RasterizeCount);

        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Moves the centre up to y 70, so the label spans 40 to 100 and lies inside the clip.
        text.RectTransform.AnchoredPosition = new Vector2(0, 330);
        text.Draw(new DrawContext(renderer));
        Assert.Single(renderer.Calls);
    }

    [Fact]
    public void Fitters_and_layout_groups_size_text_to_its_content()
    {
        var fitted = MakeText("ぴったり Fit", new Vector2(10, 10));
        var fitter = fitted.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _host.Step();
        Assert.Equal(fitted.PreferredWidth, fitted.RectTransform.Size.X, 3);
        Assert.Equal(fitted.PreferredHeight, fitted.RectTransform.Size.Y, 3);
        // The fitted width must not fall short of the text by a rounding error, which would wrap
        // it onto a second line.
        Assert.Single(_generator.Layout(fitted.Value, fitted.Settings, fitted.RectTransform.Size.X, fitted.RectTransform.Size.Y).Lines);
        var before = fitted.RectTransform.Size.X;
        fitted.Value = "ぴったり Fit もっと長く";
        _host.Step();
        Assert.True(fitted.RectTransform.Size.X > before);

        // A column 150 wide: each text wraps at the column's width and gets the height of its lines.
        var column = Canvas.Create("columns", 1).Node.AddChild("column");
        column.Rect.SizeDelta = new Vector2(150, 600);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // Otherwise the rows would share out the spare height of the 600 high column instead of
        // keeping the height of their lines.
        group.ChildForceExpandHeight = false;
        var rows = new[] { "短い", "これは一行に収まらないので折り返される長めの文です" }.Select(v =>
        {
            var t = column.AddChild("row").AddComponent<TextComponent>();
            t.Generator = _generator;
            t.FontSize = 20;
            t.Value = v;
            return t;
        }).ToList();
        // ToList above has already created both rows, once; this step lets the group size them.
        _host.Step();
        Assert.All(rows, r => Assert.Equal(150, r.RectTransform.Size.X, 3));
        var oneLine = rows[0].RectTransform.Size.Y;
        Assert.Equal(_generator.PreferredHeight("短い", rows[0].Settings, 150), oneLine, 3);
        // The long sentence needs about three lines or more at this width; 2.9 leaves room for
        // rounding.
        Assert.True(rows[1].RectTransform.Size.Y >= oneLine * 2.9f);
        Assert.Equal(rows[1].PreferredHeight, rows[1].RectTransform.Size.Y, 3);
    }
}
