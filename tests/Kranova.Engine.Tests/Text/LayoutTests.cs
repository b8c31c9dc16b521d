/*
 * Checks how TextGenerator measures and arranges text: alignment, vertical truncation, line
 * spacing, best fit, and the agreement between preferred sizes and the layout made from them.
 * Expected values are mostly derived from a second layout of simpler text, so the assertions do
 * not depend on the metrics of one font. The tests vary one shared base setting through
 * record-style copies and share one generator, so none may rely on that generator starting out
 * fresh.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class LayoutTests
{
    static readonly TextGenerator Generator = new();
    static readonly TextSettings Base = new() { FontSize = 20 };

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.MiddleRight, 1, 0.5)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    [InlineData(TextAnchor.LowerCenter, 0.5, 1)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Alignment_places_the_block_and_its_lines(TextAnchor anchor, float h, float v)
    {
        // h and v are the shares of the spare room placed before the block. With h = 0.5 and a
        // block 150 wide in a box of 400, BlockX is (400 - 150) * 0.5 = 125.
        var layout = Generator.Layout("wide first line\nshort", Base with { Alignment = anchor }, 400, 300);
        Assert.Equal((400 - layout.Width) * h, layout.BlockX, 3);
        Assert.Equal((300 - layout.Height) * v, layout.BlockY, 3);
        var shortLine = layout.Lines[1];
        // Line positions are relative to the block, not to the box, so the short line is aligned
        // against the width of the widest line. That widest line has no spare room and sits at 0
        // under every anchor.
        Assert.Equal((layout.Width - shortLine.Width) * h, shortLine.X, 3);
        Assert.Equal(0, layout.Lines[0].X, 3);
    }

    [Fact]
    public void Vertical_truncate_keeps_whole_lines_only()
    {
        var one = Generator.Layout("a", Base, 400, 1000).Height;
        var text = "1\n2\n3\n4\n5";
        // Room for two and a half lines: the third would end at 3 × one, past the limit, so it is
        // dropped whole rather than cut.
        var truncated = Generator.Layout(text, Base, 400, one * 2.5f);
        Assert.Equal(2, truncated.Lines.Count);
        Assert.True(truncated.Truncated);
        Assert.True(truncated.Height <= one * 2.5f);

        var overflow = Generator.Layout(text, Base with { VerticalOverflow = VerticalWrapMode.Overflow }, 400, one * 2.5f);
        Assert.Equal(5, overflow.Lines.Count);
        Assert.False(overflow.Truncated);

        // Half a line of room holds not even the first line, so the result has no lines at all.
        Assert.Empty(Generator.Layout(text, Base, 400, one * 0.5f).Lines);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    [InlineData(2.0f)]
    [InlineData(0.8f)]
    public void Line_spacing_scales_the_distance_between_baselines(float spacing)
    {
        var single = Generator.Layout("a\nb\nc", Base, 400, 1000);
        var spaced = Generator.Layout("a\nb\nc", Base with { LineSpacing = spacing }, 400, 1000);
        var pitch = single.Lines[1].Baseline - single.Lines[0].Baseline;
        Assert.Equal(pitch * spacing, spaced.Lines[1].Baseline - spaced.Lines[0].Baseline, 3);
        // Spacing scales the two gaps between three baselines but not the height of a line itself.
        // With a pitch and line height of 30 and a spacing of 1.5, the block is 30 * 1.5 * 2 + 30
        // = 120 high.
        Assert.Equal(pitch * spacing * 2 + single.Lines[0].Height, spaced.Height, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var settings = Base with { BestFit = true, MinSize = 8, MaxSize = 60 };
        var text = "ベストフィットで縮む長い文章 that must shrink to fit";
        var layout = Generator.Layout(text, settings, 200, 60);
        // The range leaves out both limits, 8 and 60, so the size must have come from the search
        // and not from clamping.
        Assert.InRange(layout.FontSize, 9, 59);
        Assert.True(layout.Fits);
        // The next whole size up, laid out without best fit, must fail; otherwise the chosen size
        // was not the largest. Vertical overflow keeps all the lines in play for that verdict.
        var bigger = Generator.Layout(text, settings with { BestFit = false, FontSize = layout.FontSize + 1, VerticalOverflow = VerticalWrapMode.Overflow }, 200, 60);
        Assert.False(bigger.Fits);

        // Text with room to spare stops at MaxSize and does not grow on to fill the box.
        Assert.Equal(60, Generator.Layout("短い", settings, 400, 400).FontSize);
        // When nothing fits, the size stops at MinSize instead of shrinking further.
        var cramped = Generator.Layout(text, settings, 30, 10);
        Assert.Equal(8, cramped.FontSize);
    }

    [Fact]
    public void Best_fit_scales_rich_sizes_with_it()
    {
        var settings = Base with { FontSize = 40, BestFit = true, MinSize = 4, MaxSize = 40 };
        // The tag asks for twice the base size of 40, and that ratio must survive the shrinking:
        // if best fit settles on 20, the tagged part is laid out at 40. The tallest run sets the
        // height of the line, so the first line is twice as high as plain text at the fitted size.
        var layout = Generator.Layout("<size=80>big</size>small", settings, 100, 1000);
        var big = layout.Lines[0].Height;
        var plain = Generator.Layout("small", settings with { BestFit = false, FontSize = layout.FontSize }, 100, 1000).Lines[0].Height;
        Assert.Equal(plain * 2, big, 2);
        Assert.True(layout.Width <= 100.01f);
    }

    [Theory]
    [InlineData("ありがとうございます。この景品は完売しました")]
    [InlineData("The quick brown fox jumps over the lazy dog")]
    [InlineData("混在 mixed テキスト 123 <b>太字</b> <size=30>大</size>")]
    public void Measured_sizes_are_monotonic(string text)
    {
        var prev = 0f;
        // Prefixes are cut from the stripped text, since a cut through the marked-up string could
        // split a tag and turn it into visible characters.
        var visible = RichText.Strip(text);
        for (var i = 1; i <= visible.Length; i++)
        {
            var w = Generator.PreferredWidth(visible[..i], Base);
            // The small tolerance absorbs float rounding; a character that adds no width is
            // allowed.
            Assert.True(w >= prev - 0.001f, $"width fell at {i}: {prev} -> {w}");
            prev = w;
        }
        var prevSize = 0f;
        foreach (var size in new[] { 8f, 10, 12, 14, 20, 33, 48 })
        {
            var w = Generator.PreferredWidth(text, Base with { FontSize = size });
            // Growth is strict here even for the sample with a fixed size tag, because the text
            // outside the tag still scales.
            Assert.True(w > prevSize);
            prevSize = w;
        }
        var prevHeight = 0f;
        foreach (var width in new[] { 1000f, 400, 200, 120, 80, 40 })
        {
            // Widths run from wide to narrow, so wrapping can only add lines and the height may
            // stay equal or rise.
            var h = Generator.PreferredHeight(text, Base, width);
            Assert.True(h >= prevHeight - 0.001f, $"height fell at width {width}");
            prevHeight = h;
        }
    }

    [Theory]
    [InlineData("ひとつの行に収まるテキスト")]
    [InlineData("Fits on one line at its own width, exactly.")]
    [InlineData("<size=30>大きい</size>と<b>太字</b>")]
    [InlineData("two\nlines")]
    public void Text_at_its_preferred_size_does_not_wrap_or_truncate(string text)
    {
        foreach (var size in new[] { 11f, 14, 17.5f, 23 })
        {
            var settings = Base with { FontSize = size };
            var w = Generator.PreferredWidth(text, settings);
            var h = Generator.PreferredHeight(text, settings, w);
            // Feeding the measured width and height straight back must leave the text unwrapped.
            // Measuring and wrapping therefore have to agree to the last rounding step, at
            // fractional sizes such as 17.5 too.
            var layout = Generator.Layout(text, settings, w, h);
            // Only the written breaks may make lines; one unwanted wrap would raise the count.
            Assert.Equal(text.Count(c => c == '\n') + 1, layout.Lines.Count);
            Assert.True(layout.Fits);
        }
    }

    [Fact]
    public void Plain_mode_shows_tags_as_written()
    {
        var layout = Generator.Layout("<b>x</b>", Base with { RichText = false }, 400, 100);
        Assert.Equal("<b>x</b>", layout.Text);
    }

    [Theory]
    [InlineData("\ud800 lone surrogate \udc00")]
    [InlineData("\0\u0001\u001b[31m control")]
    [InlineData("<size=999>huge</size>")]
    [InlineData("\u200d\u0301\ufe0f")]
    [InlineData("<<<<>>>></></b></color>")]
    public void Garbage_lays_out_without_failing(string text)
    {
        // Zero, negative, NaN and infinite widths must all come back as a layout and get through
        // rasterising. Only the absence of an exception or a null layout is checked, not how the
        // lines fall.
        foreach (var width in new[] { 0f, -5f, float.NaN, 50f, float.PositiveInfinity })
        {
            var layout = Generator.Layout(text, Base, width, 100);
            Assert.NotNull(layout);
            Generator.Render(text, Base, width, 100, 1);
        }
    }
}
