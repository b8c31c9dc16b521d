/*
 * Checks the caching behind TextGenerator.Render and the LruCache class by itself. The render
 * tests count rasterisations to tell a hit from a miss, and check that the bytes held stay under
 * the limit. The LruCache tests pin down the order of eviction, overwriting, and entries too
 * costly to keep.
 */
using Kranova.Engine.Text;

namespace Kranova.Engine.Tests.Text;

public class TextCacheTests
{
    static readonly TextSettings Settings = new() { FontSize = 16 };

    [Fact]
    public void An_unchanged_text_is_rasterised_once()
    {
        var generator = new TextGenerator();
        var first = generator.Render("キャッシュ", Settings, 200, 50, 2);
        // The empty "with" makes an equal copy, so a hit here shows that settings are compared by
        // value.
        var again = generator.Render("キャッシュ", Settings with { }, 200, 50, 2);
        Assert.Same(first, again);
        Assert.Equal(1, generator.RasterizeCount);
    }

    [Fact]
    public void Anything_that_changes_the_pixels_rasterises_again()
    {
        var generator = new TextGenerator();
        generator.Render("キャッシュ", Settings, 200, 50, 2);
        var changes = new Action[]
        {
            () => generator.Render("キャッシュ!", Settings, 200, 50, 2),
            () => generator.Render("キャッシュ", Settings with { FontSize = 17 }, 200, 50, 2),
            () => generator.Render("キャッシュ", Settings with { Color = TextColor.White }, 200, 50, 2),
            () => generator.Render("キャッシュ", Settings with { FontStyle = FontStyle.Bold }, 200, 50, 2),
            () => generator.Render("キャッシュ", Settings with { Alignment = TextAnchor.MiddleRight }, 200, 50, 2),
            () => generator.Render("キャッシュ", Settings, 100, 50, 2),
            () => generator.Render("キャッシュ", Settings, 200, 50, 3),
            () => generator.Render("キャッシュ", Settings with { Font = TextFont.ForLanguage("zh-CN") }, 200, 50, 2),
        };
        for (var i = 0; i < changes.Length; i++)
        {
            changes[i]();
            // The first render counts as one, so after change i the total must be i + 2, such as 2
            // after change 0. Each change differs from all the earlier calls, so none can be
            // answered by a cached bitmap.
            Assert.Equal(i + 2, generator.RasterizeCount);
        }
    }

    [Fact]
    public void The_bitmap_cache_stays_within_its_byte_limit()
    {
        var generator = new TextGenerator(bitmapBytes: 200_000);
        for (var i = 0; i < 200; i++)
            generator.Render($"ラベル {i}", Settings, 200, 50, 2);
        Assert.InRange(generator.CachedBytes, 1, 200_000);
        // Fewer than 200 left proves that bitmaps were evicted, and at least two that the cache is
        // not simply emptied each time.
        Assert.InRange(generator.CachedBitmaps, 2, 199);
    }

    [Fact]
    public void Least_recently_used_entries_go_first()
    {
        var cache = new LruCache<string, int>(3);
        cache.Set("a", 1);
        cache.Set("b", 2);
        cache.Set("c", 3);
        // A read counts as use: it makes "a" the newest, which leaves "b" as the oldest when "d"
        // exceeds the capacity of three.
        Assert.True(cache.TryGet("a", out _));
        cache.Set("d", 4);
        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("a", out var a) && a == 1);
        Assert.True(cache.TryGet("c", out _) && cache.TryGet("d", out _));
        // Setting an existing key replaces its value in place, so the count stays at three and
        // nothing is evicted.
        cache.Set("c", 30);
        Assert.Equal(3, cache.Count);
        Assert.True(cache.TryGet("c", out var c) && c == 30);
    }

    [Fact]
    public void An_entry_bigger_than_the_cache_is_not_kept()
    {
        // The second argument prices an entry, here by string length, so the limit of 10 is a
        // total cost and not a number of entries.
        var cache = new LruCache<string, string>(10, s => s.Length);
        cache.Set("small", "12345");
        cache.Set("huge", new string('x', 11));
        Assert.False(cache.TryGet("huge", out _));
        Assert.True(cache.TryGet("small", out _));
        // The entry of cost 11 is turned away without pushing out "small", so only the cost of 5
        // remains.
        Assert.Equal(5, cache.TotalCost);
    }
}
