using System.Diagnostics;
using System.Net.Http;
using System.Security.Cryptography.X509Certificates;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Game;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Games;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.App;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Game;

/// <summary>
/// The app in a window (or headless) on the real hall, signed in as a funded guest, with a plain scene to come from:
/// <see cref="Enter"/> opens the game scene on a booth as a tap in the prize list would.
/// </summary>
public sealed class GameSceneRig : IDisposable
{
    public static readonly string ShotDir = Path.Combine(ScriptedSocketServer.RepositoryRoot, ".artifacts", "game-scene");

    public GameSceneRig(int width = 720, int height = 1280, bool window = true, Action<GameOptions>? hall = null)
    {
        Hall = new HallRig(hall);
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), Hall.Settings);
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        // Headless runs keep the real clock: the hall's turns and offers run in real time.
        App = new AppHarness(width, height, window: window, language: 0, realClock: !window);
        SelectPrizeData.Reset();
        PointChargeHub.Reset();
        var (userId, key) = Hall.Host.Accounts.CreateGuest("ja");
        Hall.Host.Ledger.Grant(userId, 5000, "test");
        UserId = userId;
        var signIn = Hall.Host.Accounts.LoginWithAppKey("test-device-" + Guid.NewGuid().ToString("N") + "-" + key, "ja");
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.Save();
        RecordingScene.RegisterTemplates();
        App.Scenes.Transition("SceneA", true);
        Assert.True(PumpUntil(() => App.Scenes.CurrentScene?.Name == "SceneA" && !App.Scenes.IsTransition));
    }

    public HallRig Hall { get; }
    public AppHarness App { get; }
    public long UserId { get; }
    public SceneGame? Scene { get; private set; }

    /// <summary>The first open booth of a controller kind.</summary>
    public Booth BoothOf(ControllerKind kind, Func<Booth, bool>? more = null) => Hall.Host.Catalogue.Booths.First(b =>
        ControllerKinds.ForMachine(b.MachineId) == kind && !b.IsLimited && !b.IsPaymentLimited && b.PlayPoint > 0 && b.Stock > 0
        && b.Status == "" && Hall.Games.Find(b.Id) != null && (more == null || more(b)));

    /// <summary>Opens the game scene on the booth and waits until it is loaded and the video shows.</summary>
    public SceneGame Enter(Booth booth, bool waitForVideo = true)
    {
        SelectPrizeData.Instance.PrizeData = new PrizesResultData { booth_id = booth.Id, prize_id = booth.PrizeId, branch_num = booth.BranchNum, machine_id = booth.MachineId };
        App.Scenes.Transition("SceneGame", true);
        Assert.True(PumpUntil(() => App.Scenes.CurrentScene is SceneGame && !App.Scenes.IsTransition), "the game scene did not open");
        Scene = (SceneGame)App.Scenes.CurrentScene!;
        Assert.True(PumpUntil(() => Scene.IsLoaded || (!Scene.IsLoading && Scene.m_BoothResult == null)), "the booth did not load");
        if (waitForVideo)
            Assert.True(PumpUntil(() => Scene.m_Streaming!.decoader?.decoder?.FramesDecoded > 10 && Scene.m_Socket!.IsConnected), "no video arrived");
        return Scene;
    }

    /// <summary>Runs frames in real time until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            App.Host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Pump(double seconds) => PumpUntil(() => false, seconds);

    /// <summary>Writes a screenshot under the artifacts folder and returns its path.</summary>
    public string Shot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        App.Host.RunFrame(path);
        return path;
    }

    /// <summary>Calls an action of the hall's operator page on a booth.</summary>
    public void Operator(string path)
    {
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                cert != null && cert.GetCertHashString() == Hall.Host.Certificate.GetCertHashString(),
        };
        using var client = new HttpClient(handler) { BaseAddress = Hall.Host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        request.Headers.Add(OperatorAccess.KeyHeader, Hall.Host.Services.GetRequiredService<OperatorAccess>().Key);
        using var response = Task.Run(() => client.SendAsync(request)).GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"operator {path}: {(int)response.StatusCode}");
    }

    public void Dispose()
    {
        if (Scene is { IsDestroyed: false })
        {
            Scene.m_Socket?.Disconnect();
            Scene.m_Streaming?.Disconnect();
        }
        App.Dispose();
        Hall.Dispose();
    }
}
