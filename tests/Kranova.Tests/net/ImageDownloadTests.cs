/*
 * Runs the app's image downloads through a NetHarness against a scripted TestHttpsServer. A test
 * sets the server's handler or the download limit, starts the routine with Run, then pumps frames
 * until the callback has stored its result in a local. The server's request list and in-flight
 * figures show what reached the network, and DownloadCount shows what the app itself counts as
 * running. The server has to start first, because the harness settings take its origin and
 * certificate path.
 */
using Kranova.Engine;
using SkiaSharp;

namespace Kranova.Tests.Net;

/// <summary>Image downloads against a real HTTPS server: the concurrency limit and failed decodes.</summary>
public sealed class ImageDownloadTests : IDisposable
{
    TestHttpsServer _server;
    NetHarness _app;

    // The engine host belongs to the thread that made it: set-up, test and clean-up stay on the test's thread.
    public ImageDownloadTests()
    {
        _server = TestHttpsServer.Start();
        _app = new NetHarness(NetHarness.SettingsFor(_server));
    }

    public void Dispose()
    {
        // The app goes first, so the client is gone before the server it talks to stops.
        _app.Dispose();
        _server.Stop();
    }

    static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Five_downloads_under_a_limit_of_three_run_three_at_a_time_and_all_arrive()
    {
        // Holds every response open until the test releases it, so the number in flight stays at
        // the limit long enough to be measured.
        var release = new TaskCompletionSource();
        var png = Png(16, 12, SKColors.Red);
        _server.Handler = async c =>
        {
            await release.Task;
            await c.Response.Body.WriteAsync(png);
        };
        _app.Network.LimitImageDownloadCount = 3;
        var textures = new List<Texture?>();
        for (var i = 0; i < 5; i++)
            _app.Run(_app.Network.DownloadImage($"{_server.Origin}/img/{i}.png", t => textures.Add(t)));

        Assert.True(_app.PumpUntil(() => _server.InFlight == 3));
        // Keeps running frames after the third request arrives; a fourth that slipped past the
        // limit would have time to show up here.
        _app.Pump(0.2);
        Assert.Equal(3, _server.Requests.Count); // two wait for a free place
        Assert.Equal(3, _app.Network.DownloadCount);

        release.SetResult();
        Assert.True(_app.PumpUntil(() => textures.Count == 5));
        Assert.Equal(3, _server.MaxInFlight);
        Assert.All(textures, t => Assert.Equal((16, 12), (t!.Width, t.Height)));
        Assert.Equal(0, _app.Network.DownloadCount);
    }

    /// <summary>
    /// The cut at 12 bytes keeps the 8-byte PNG signature and the 4-byte length of the first chunk,
    /// so the body starts like a PNG but carries no dimensions. The 404 row has a decodable body,
    /// so only its status can reject it.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> Bodies => new()
    {
        { "a real 8 x 8 picture", Png(8, 8, SKColors.Blue), 200, true },
        { "garbage bytes", "<html>not found</html>"u8.ToArray(), 200, false },
        { "a truncated PNG header", Png(8, 8, SKColors.Blue)[..12], 200, false },
        { "an empty body", [], 200, false },
        { "a 404 with a picture", Png(8, 8, SKColors.Blue), 404, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_download_gives_a_texture_only_for_a_decodable_picture(string what, byte[] body, int status, bool texture)
    {
        _server.Handler = async c =>
        {
            c.Response.StatusCode = status;
            await c.Response.Body.WriteAsync(body);
        };
        // A null texture is a valid outcome, so a separate flag tells a failed download from a
        // callback that has not come yet.
        var called = false;
        Texture? result = null;
        _app.Run(_app.Network.DownloadImage($"{_server.Origin}/img.png", t => { called = true; result = t; }));
        Assert.True(_app.PumpUntil(() => called), what);
        Assert.Equal(texture, result != null);
        if (texture) Assert.Equal((8, 8), (result!.Width, result.Height));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    [InlineData("not a url")]
    public void An_address_that_is_not_http_gives_nothing(string url)
    {
        var called = false;
        Sprite? sprite = null;
        _app.Run(_app.Network.DownloadImageAndCreateSprite(url, s => { called = true; sprite = s; }));
        Assert.True(_app.PumpUntil(() => called));
        Assert.Null(sprite);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_limit_stores_1_for_values_below_2()
    {
        // 2 is the smallest value stored unchanged; 0 and -5 both end up as 1, so the limit always
        // leaves room for one download.
        foreach (var (set, stored) in new[] { (0, 1), (1, 1), (-5, 1), (2, 2), (3, 3) })
        {
            _app.Network.LimitImageDownloadCount = set;
            Assert.Equal(stored, _app.Network.LimitImageDownloadCount);
        }
    }
}
