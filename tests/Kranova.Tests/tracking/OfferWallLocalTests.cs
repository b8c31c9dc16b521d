/*
 * Boots the app with the Local flavour on a headless engine host, steps frames until its offer
 * wall client connects to a hall in the same process, then disposes the host and checks that the
 * client has been replaced. The hall, the environment settings, the preference store and the
 * current client are static state. The test therefore stops a running hall before it boots, and
 * Dispose stops the hall again and puts the default settings back.
 */
using System.Diagnostics;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Tracking;

namespace Kranova.Tests.Tracking;

/// <summary>The app's own offer wall client: with the Local flavour it connects to the in-process hall by itself.</summary>
public sealed class OfferWallLocalTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kranova-offer-local-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LocalHall.Stop();
        // The hall keeps its data under the test's folder, so its stop is awaited before that
        // folder is deleted.
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_boot_connects_the_offer_wall_to_the_in_process_hall_and_the_quit_lets_it_go()
    {
        LocalHall.Stop();
        await LocalHall.Stopping.WaitAsync(TimeSpan.FromSeconds(10));
        OfferWallClient client;
        using (var host = Kranova.Engine.EngineHost.CreateHeadless())
        {
            Prefs.Store = new PreferenceStore(Path.Combine(_root, "prefs"));
            Kranova.Engine.Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
            AppMain.Boot(CommandLine.Parse(["--flavour", "Local", "--hall-data", Path.Combine(_root, "hall")]));
            client = Assert.IsType<OfferWallClient>(TapjoyUtil.Client);
            var clock = Stopwatch.StartNew();
            while (!client.IsConnected && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step(1, 1.0 / 60);
                Thread.Sleep(5);
            }
            Assert.True(client.IsConnected, "the client did not connect to the local hall");
            Assert.True(LocalHall.IsRunning);
            // The hall was asked once: the connect waited for its start rather than failing against it.
            Assert.Equal(1, client.ConnectAttempts);
        }
        Assert.IsType<NoOfferWall>(TapjoyUtil.Client);
    }
}
