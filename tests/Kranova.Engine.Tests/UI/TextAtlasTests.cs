using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class TextAtlasTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless(400, 800);
    readonly TextGenerator _generator = new();

    public void Dispose() => _host.Dispose();

    TextBitmap Bitmap(string text, float width = 300) =>
        _generator.Render(text, new TextSettings { FontSize = 20, HorizontalOverflow = HorizontalWrapMode.Overflow }, width, 100, 1);

    [Fact]
    public void Places_never_overlap_and_the_same_bitmap_shares_one()
    {
        var atlas = TextAtlas.Current;
        var slots = Enumerable.Range(0, 120).Select(i => atlas.Acquire(Bitmap($"ラベル {i}")!)!).ToList();
        Assert.All(slots, Assert.NotNull);
        for (var i = 0; i < slots.Count; i++)
            for (var j = i + 1; j < slots.Count; j++)
                if (slots[i].Texture == slots[j].Texture)
                    Assert.False(slots[i].Uv.Overlaps(slots[j].Uv), $"{i} and {j} overlap");
        Assert.All(slots, s => Assert.True(s.Uv.XMax <= 1 && s.Uv.YMax <= 1));

        var again = atlas.Acquire(slots[5].Bitmap);
        Assert.Same(slots[5], again);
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
}
