/*
 * Makes a request fail against a local HTTPS server and checks that its error dialog is really
 * painted. The handler fixes the status, the harness runs the post in a window, and frames are
 * pumped until a dialog opens. One more frame is then saved as a PNG, which is decoded so that a
 * pixel inside the panel can be sampled.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using SkiaSharp;

namespace Kranova.Tests.Net;

/// <summary>The error dialogs of real failed requests, drawn in a window and written as PNGs beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class NetworkDialogWindowTests
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    [Theory]
    [InlineData(404, "net-network-error")]
    [InlineData(503, "net-server-error")]
    public void A_failed_request_draws_its_dialog(int status, string name)
    {
        using var server = TestHttpsServer.Start();
        server.Handler = c =>
        {
            c.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        var shot = ShotPath(name);
        using (var app = new NetHarness(NetHarness.SettingsFor(server), window: true))
        {
            // The reload comes after the language is stored, so that the dialog's texts follow
            // language 0.
            Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
            LocalizedText.Reload();
            app.Run(app.Network.Post<SimpleResult>(NetworkManager.ApiTypes.SELECTED_PLAY_PAYMENT,
                app.Network.GetUrl(NetworkManager.ApiTypes.SELECTED_PLAY_PAYMENT, true), FormBody.Of(("flag", "1")), errorRetry: false));
            Assert.True(app.PumpUntil(() => app.OpenDialog != null));
            app.Pump(0.5);
            app.Host.RunFrame(shot);
        }
        using var bitmap = SKBitmap.Decode(shot);
        // Decode gives null for an image it cannot read; checking here keeps that apart from a
        // wrong colour below.
        Assert.NotNull(bitmap);
        // The white dialog panel covers the middle of the dimmed screen.
        var c = bitmap.GetPixel(40, 500);
        Assert.True(c.Red > 230 && c.Green > 230 && c.Blue > 230, c.ToString());
    }
}
