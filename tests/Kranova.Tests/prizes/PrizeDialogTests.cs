/*
 * Checks that the prize dialog shows the picture of the last prize set, even when an earlier
 * download finishes later. The server holds each reply on its own task, and the test completes the
 * two tasks in either order while it pumps the app. The two pictures differ in size, so the
 * texture's dimensions tell which one is shown.
 */
using Kranova.Dialogs;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.Net;
using SkiaSharp;

namespace Kranova.Tests.Prizes;

/// <summary>The prize dialog's picture against a real HTTPS server whose replies the test holds back.</summary>
public sealed class PrizeDialogTests : IDisposable
{
    readonly TestHttpsServer _server;
    readonly NetHarness _app;

    public PrizeDialogTests()
    {
        // The server starts first because the app's settings are made from it; Dispose goes the
        // other way round, so the app is gone before its server stops.
        _server = TestHttpsServer.Start();
        _app = new NetHarness(NetHarness.SettingsFor(_server));
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Stop();
    }

    static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Theory]
    [InlineData("the earlier picture arrives last")]
    [InlineData("the earlier picture arrives first")]
    public void A_booth_reopened_quickly_shows_its_own_prize_whatever_order_the_pictures_arrive_in(string order)
    {
        var earlier = new TaskCompletionSource();
        var later = new TaskCompletionSource();
        _server.Handler = async c =>
        {
            var first = c.Request.Path.Value!.Contains("first", StringComparison.Ordinal);
            await (first ? earlier : later).Task;
            await c.Response.Body.WriteAsync(first ? Png(40, 10) : Png(12, 30));
        };
        var dialog = DialogManager.Instance.GetOrCreateDialog<PrizeDialog>("")!;
        dialog.SetItem(new PrizesResultData { prize_name = "くま", prize_image_path = _server.Origin + "/img/first.png" });
        // Waits until the request has reached the server, so that the first download is truly
        // under way when the prize changes.
        Assert.True(_app.PumpUntil(() => _server.InFlight == 1));
        // The next booth's prize, before the first picture came.
        dialog.SetItem(new PrizesResultData { prize_name = "ねこ", prize_image_path = _server.Origin + "/img/second.png" });
        Assert.True(_app.PumpUntil(() => _server.InFlight == 2));
        Assert.False(dialog.m_ImageDownloaded);

        if (order == "the earlier picture arrives last")
        {
            later.SetResult();
            Assert.True(_app.PumpUntil(() => dialog.m_ImageDownloaded));
            earlier.SetResult();
        }
        else
        {
            earlier.SetResult();
            // The expected result is that nothing happens, so there is no condition to wait for,
            // only a span of time in which the earlier picture could wrongly appear.
            _app.Pump(0.5);
            // The earlier picture neither shows nor ends the wait of a show.
            Assert.False(dialog.m_ImageDownloaded);
            Assert.Null(dialog.PrizeTexture);
            later.SetResult();
        }
        // Both replies must have ended before the final checks, or a late picture could still
        // replace the right one unnoticed.
        Assert.True(_app.PumpUntil(() => _server.InFlight == 0 && _app.Network.DownloadCount == 0));
        _app.Pump(0.2);
        Assert.True(dialog.m_ImageDownloaded);
        Assert.Equal((12, 30), (dialog.PrizeTexture!.Width, dialog.PrizeTexture.Height));
        Assert.Same(dialog.PrizeTexture, dialog.m_PrizeImage!.Sprite!.Texture);
        Assert.Equal("ねこ", dialog.m_PrizeNameText!.Value);
    }
}
