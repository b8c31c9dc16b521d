using System.Numerics;
using Kranova.Engine.Imaging;
using Kranova.Engine.UI;
using SkiaSharp;

namespace Kranova.Engine.Tests.Imaging;

public sealed class PictureCacheTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();
    readonly Dictionary<string, byte[]> _files = new();
    readonly List<string> _fetched = new();
    readonly PictureCache _cache;

    public PictureCacheTests()
    {
        _cache = PictureCache.Current;
        _cache.BudgetBytes = PictureCache.DefaultBudgetBytes;
        _cache.Loader = (address, _) =>
        {
            lock (_fetched) _fetched.Add(address);
            return Task.FromResult(_files.GetValueOrDefault(address));
        };
        foreach (var name in new[] { "a", "b", "c", "d" }) _files[name] = Png(64, 64);
        _files["wide"] = Png(400, 200);
        _files["broken"] = [1, 2, 3];
    }

    public void Dispose()
    {
        _cache.Loader = null;
        _host.Dispose();
    }

    static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(200, 40, 90));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    // Decoding runs on the thread pool: frames are stepped until it lands, for up to ten real seconds.
    bool Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10)) _host.Step();
        return condition();
    }

    Picture Ready(string address, Vector2? drawn = null)
    {
        var p = _cache.Acquire(address, drawn ?? new Vector2(64, 64));
        Assert.True(Until(() => !p.Loading), $"{address} did not load");
        return p;
    }

    const long Full = 64 * 64 * 4;

    [Fact]
    public void Pictures_not_in_use_stay_within_the_budget_least_recently_used_first_and_pictures_in_use_are_never_evicted()
    {
        _cache.BudgetBytes = 2 * Full + Full / 2;
        var a = Ready("a");
        var b = Ready("b");
        var c = Ready("c");
        var d = Ready("d");
        // Four in use are over the budget and all stay.
        Assert.Equal(4 * Full, _cache.HeldBytes);
        Assert.All(new[] { a, b, c, d }, p => Assert.False(p.Texture!.IsDisposed));

        var textureA = a.Texture!;
        a.Dispose();
        c.Dispose();
        Assert.Equal(4, _cache.Count);
        b.Dispose();
        // Idle now in the order a, c, b: three are over the budget, so the least recently used goes.
        Assert.False(_cache.Contains("a"));
        Assert.True(textureA.IsDisposed);
        Assert.True(_cache.Contains("c") && _cache.Contains("b") && _cache.Contains("d"));
        Assert.Equal(2 * Full, _cache.IdleBytes);

        // Taken again, a cached picture comes back without a fetch or a decode, and its idle place is gone.
        var decodes = _cache.Decodes;
        var c2 = _cache.Acquire("c", new Vector2(64, 64));
        Assert.NotNull(c2.Texture);
        Assert.Equal(decodes, _cache.Decodes);
        Assert.Equal(Full, _cache.IdleBytes);
        d.Dispose();
        Assert.Equal(2 * Full, _cache.IdleBytes);

        // A lower budget evicts at once, oldest first (b, released before d); the picture in use stays.
        _cache.BudgetBytes = Full;
        Assert.False(_cache.Contains("b"));
        Assert.True(_cache.Contains("d"));
        _cache.BudgetBytes = 0;
        Assert.Equal(["c"], new[] { "a", "b", "c", "d" }.Where(_cache.Contains));
        Assert.False(c2.Texture!.IsDisposed);
        Assert.Equal(["a", "b", "c", "d"], _fetched);
    }

    public static TheoryData<float, float, int, int> Sizes => new()
    {
        // Drawn 50 x 50: twice that is 100 x 100, so the 400 x 200 picture is decoded at 200 x 100 (shape kept).
        { 50, 50, 200, 100 },
        // Drawn 150 wide in a short strip: the width decides.
        { 150, 10, 300, 150 },
        // Drawn at least half its size: kept whole.
        { 200, 100, 400, 200 },
        { 800, 800, 400, 200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_larger_than_twice_its_drawn_size_is_scaled_down_on_decode(float w, float h, int tw, int th)
    {
        var p = Ready("wide", new Vector2(w, h));
        Assert.Equal((tw, th), (p.Texture!.Width, p.Texture.Height));
        Assert.Equal((400, 200), p.SourceSize);
        Assert.Equal((tw, th), PictureCache.DecodeSize((400, 200), new Vector2(w, h)));
    }

    [Fact]
    public void A_scaled_down_picture_is_decoded_again_for_a_larger_user_from_the_kept_bytes()
    {
        var small = Ready("wide", new Vector2(25, 25));
        Assert.Equal(100, small.Texture!.Width);
        var first = small.Texture;
        var changes = 0;
        small.Changed += _ => changes++;

        var large = _cache.Acquire("wide", new Vector2(100, 100));
        // Until the sharper copy is ready both users draw the one they have.
        Assert.Same(first, large.Texture);
        Assert.True(Until(() => large.Texture!.Width == 400));
        Assert.Same(large.Texture, small.Texture);
        Assert.True(first.IsDisposed);
        Assert.Equal(1, changes);
        Assert.Equal(400 * 200 * 4, _cache.HeldBytes);
        Assert.Equal(["wide"], _fetched);

        // A user that grows does the same; one that shrinks keeps what is held.
        large.SetDrawnPixels(new Vector2(10, 10));
        _host.Step(3);
        Assert.Equal(400, small.Texture!.Width);
        Assert.Equal(2, _cache.Decodes);
    }

    [Fact]
    public void A_broken_picture_reports_failure_is_not_kept_and_an_image_shows_its_picture_once_drawn()
    {
        var broken = Ready("broken");
        Assert.True(broken.Failed);
        Assert.Null(broken.Texture);
        broken.Dispose();
        Assert.False(_cache.Contains("broken"));

        var canvas = Canvas.Create("c", 0).Node;
        var image = canvas.AddChild("p").AddComponent<PictureImage>();
        image.RectTransform.SizeDelta = new Vector2(50, 50);
        image.Address = "wide";
        Assert.True(Until(() => image.Texture != null));
        Assert.Equal((200, 100), (image.Texture!.Width, image.Texture.Height));
        image.Node.Destroy();
        Assert.Equal(200 * 100 * 4 + _files["wide"].Length, _cache.IdleBytes);
    }
}
