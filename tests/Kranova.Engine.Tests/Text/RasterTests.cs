/*
 * Checks the bitmaps that TextGenerator renders: pixel format, colour tags, scale, blank text, and
 * bold or italic styles. Most tests list the inked pixels and compare their colour, place or
 * number, sometimes against a layout of the same text. They make their own generators, so no
 * cached bitmap passes from one test to another.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class RasterTests
{
    static readonly TextSettings Red = new() { FontSize = 20, Color = new TextColor(255, 0, 0) };

    /// <summary>
    /// Walks the bitmap row by row and yields each pixel whose alpha is above zero. It is lazy and
    /// scans the bitmap again on each enumeration, so callers that look more than once take a list.
    /// </summary>
    static IEnumerable<(int X, int Y, byte R, byte G, byte B, byte A)> Inked(TextBitmap b)
    {
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                // Four bytes per pixel with no padding between rows: in a bitmap 10 wide, pixel
                // (3, 2) starts at (2 * 10 + 3) * 4 = 92.
                var i = (y * b.Width + x) * 4;
                if (b.Pixels[i + 3] > 0)
                    yield return (x, y, b.Pixels[i], b.Pixels[i + 1], b.Pixels[i + 2], b.Pixels[i + 3]);
            }
    }

    [Fact]
    public void Pixels_are_unpremultiplied_rgba()
    {
        var bitmap = new TextGenerator().Render("漢字 Text", Red, 400, 100, 1);
        Assert.Equal(bitmap.Width * bitmap.Height * 4, bitmap.Pixels.Length);
        var ink = Inked(bitmap).ToList();
        Assert.Contains(ink, p => p.A == 255);
        // Half-covered edge pixels are the ones that tell the two formats apart: at alpha 100 a
        // premultiplied red would be stored as about 100, not 255. Very faint pixels are left out
        // because their colour is too coarse to judge.
        var partial = ink.Where(p => p.A is > 20 and < 200).ToList();
        Assert.NotEmpty(partial);
        // Premultiplied edges would read darker than the colour; unpremultiplied they stay red.
        Assert.All(partial, p => Assert.True(p.R >= 250 && p.G <= 4 && p.B <= 4, $"edge pixel {p}"));
    }

    [Fact]
    public void Colour_tags_keep_their_colour_and_ink_stays_inside()
    {
        var generator = new TextGenerator();
        var bitmap = generator.Render("あ<color=#0000FF>い</color>", Red, 400, 100, 1);
        // Nearly opaque pixels only, so faint edges do not blur the split between red and blue.
        var ink = Inked(bitmap).Where(p => p.A > 200).ToList();
        Assert.Contains(ink, p => p.R > 240 && p.B < 15);
        Assert.Contains(ink, p => p.B > 240 && p.R < 15);
        var layout = generator.Layout("あ<color=#0000FF>い</color>", Red, 400, 100);
        // Subtracting the origin turns bitmap coordinates into layout coordinates, which match one
        // to one at scale 1. Two pixels of slack allow for smoothing and glyphs that reach
        // slightly past their box.
        Assert.All(ink, p => Assert.InRange(p.X - bitmap.OriginX, -2, layout.Width + 2));
        Assert.All(ink, p => Assert.InRange(p.Y - bitmap.OriginY, -2, layout.Height + 2));
    }

    [Fact]
    public void Scale_sets_the_pixel_size()
    {
        var generator = new TextGenerator();
        var one = generator.Render("倍率 Scale", Red, 400, 100, 1);
        var two = generator.Render("倍率 Scale", Red, 400, 100, 2);
        var layout = generator.Layout("倍率 Scale", Red, 400, 100);
        // The part right of the origin must cover the scaled layout width, with a small margin
        // allowed beyond it.
        Assert.InRange(one.Width - one.OriginX, layout.Width, layout.Width + 10);
        Assert.InRange(two.Width - two.OriginX, layout.Width * 2, layout.Width * 2 + 20);
        // Doubling the scale gives about four times the filled area but only about twice the edge
        // pixels, hence a bound of three.
        Assert.True(Inked(two).Count() > 3 * Inked(one).Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\n")]
    public void Blank_text_gives_an_empty_bitmap(string text)
    {
        Assert.True(new TextGenerator().Render(text, Red, 400, 100, 1).IsEmpty);
    }

    [Fact]
    public void Bold_and_italic_change_the_ink()
    {
        var generator = new TextGenerator();
        var regular = Inked(generator.Render("Style 書体", Red, 400, 100, 1)).Count();
        var bold = Inked(generator.Render("Style 書体", Red with { FontStyle = FontStyle.Bold }, 400, 100, 1)).Count();
        var richBold = Inked(generator.Render("<b>Style 書体</b>", Red, 400, 100, 1)).Count();
        // The margin of a tenth makes sure that the strokes really thicken.
        Assert.True(bold > regular * 1.1);
        Assert.Equal(bold, richBold);
        var italic = generator.Render("Il", Red with { FontStyle = FontStyle.Italic }, 400, 100, 1);
        var upright = generator.Render("Il", Red, 400, 100, 1);
        // Slanting moves ink rather than adding it, so the pixels are compared and not their
        // number.
        Assert.NotEqual(upright.Pixels, italic.Pixels);
    }
}
