/*
 * Checks how the text atlas places label bitmaps on shared texture pages, hands one place to
 * repeated requests for the same bitmap, and gives up emptied pages. Tests take places with
 * Acquire and hand them back with Release on TextAtlas.Current, reading it only after the host
 * field has been created. The exact page counts hold only if no page is left in use by an earlier
 * test.
 */
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class TextAtlasTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);
    readonly TextGenerator _generator = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With overflow on, the width does not wrap the line, so a long text gives a wide bitmap.
    /// </summary>
    TextBitmap Bitmap(string text, float width = 300) =>
        _generator.Render(text, new TextSettings { FontSize = 20, HorizontalOverflow = HorizontalWrapMode.Overflow }, width, 100, 1);

    [Fact]
    public void Places_never_overlap_and_the_same_bitmap_shares_one()
    {
        var atlas = TextAtlas.Current;
        // The number makes each text different, so no two labels can share a place.
        var slots = Enumerable.Range(0, 120).Select(i => atlas.Acquire(Bitmap($"ラベル {i}")!)!).ToList();
        Assert.All(slots, Assert.NotNull);
        // Only places on the same texture are compared, since equal coordinates on two pages do
        // not collide.
        for (var i = 0; i < slots.Count; i++)
            for (var j = i + 1; j < slots.Count; j++)
                if (slots[i].Texture == slots[j].Texture)
                    Assert.False(slots[i].Uv.Overlaps(slots[j].Uv), $"{i} and {j} overlap");
        Assert.All(slots, s => Assert.True(s.Uv.XMax <= 1 && s.Uv.YMax <= 1));

        var again = atlas.Acquire(slots[5].Bitmap);
        Assert.Same(slots[5], again);
        // Gives back one of two uses; the place is still held, so the next request finds it again.
        atlas.Release(again);
        Assert.Same(slots[5], atlas.Acquire(slots[5].Bitmap));
    }

    [Fact]
    public void A_page_is_reused_once_nothing_on_it_is_shown()
    {
        var atlas = TextAtlas.Current;
        var first = atlas.Acquire(Bitmap("一つ目"))!;
        var second = atlas.Acquire(Bitmap("二つ目"))!;
        Assert.Same(first.Texture, second.Texture);
        atlas.Release(first);
        atlas.Release(second);
        // With both labels released, the page starts over at its corner instead of continuing
        // after the second label.
        var third = atlas.Acquire(Bitmap("三つ目"))!;
        Assert.Same(first.Texture, third.Texture);
        Assert.Equal(0, third.Uv.X);
        Assert.Equal(0, third.Uv.Y);
        Assert.Equal(1, atlas.PageCount);
    }

    [Fact]
    public void Big_or_empty_bitmaps_are_not_placed()
    {
        var atlas = TextAtlas.Current;
        var wide = Bitmap(string.Concat(Enumerable.Repeat("とても長い行 ", 10)), 5000);
        Assert.True(wide.Width > TextAtlas.MaxWidth);
        Assert.Null(atlas.Acquire(wide));
        Assert.Null(atlas.Acquire(Bitmap("")));
    }

    [Fact]
    public void Every_label_that_fits_a_page_gets_a_place_however_many_and_emptied_pages_are_given_back_but_one()
    {
        var atlas = TextAtlas.Current;
        // Eight of these fill a page: 200 of them need 25 pages.
        var big = Enumerable.Range(0, 200).Select(_ => new TextBitmap(500, 250, new byte[500 * 250 * 4], 0, 0, 1, null)).ToList();
        var slots = big.Select(b => atlas.Acquire(b)).ToList();
        Assert.All(slots, Assert.NotNull);
        Assert.Equal(25, atlas.PageCount);
        var textures = slots.Select(s => s!.Texture).Distinct().ToList();
        Assert.Equal(25, textures.Count);
        // Every page keeps its white spot for plain colour in its bottom-right corner, clear of every label.
        Assert.All(textures, t => Assert.True(t.WhiteSpot is { X: > 0.99f, Y: > 0.99f }));
        // Being 3 pixels clear on one axis is enough to miss the corner.
        Assert.All(slots, s => Assert.True(s!.Uv.XMax * TextAtlas.PageSize <= TextAtlas.PageSize - 3 || s.Uv.YMax * TextAtlas.PageSize <= TextAtlas.PageSize - 3));

        foreach (var s in slots) atlas.Release(s);
        // One of the 25 emptied pages stays as a spare; the other 24 are disposed.
        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(24, textures.Count(t => t.IsDisposed));
        // The spare page takes the next label at its corner.
        var next = atlas.Acquire(Bitmap("次"))!;
        Assert.False(next.Texture.IsDisposed);
        Assert.Equal((0f, 0f), (next.Uv.X, next.Uv.Y));
    }
}
