using System.Diagnostics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.App;
using Kranova.Tests.Net;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>
/// The game scene headless on a stepped clock, against a test API server (booth record, cameras, user id, token
/// check) and a scripted Socket.IO v2 server presenting the same pinned certificate.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public SceneRig(string userId = "42")
    {
        Http = TestHttpsServer.Start();
        Socket = ScriptedSocketServer.Start("/socketio", (File.ReadAllText(Http.CertificatePath), Http.PrivateKeyPem));
        var settings = NetHarness.SettingsFor(Http);
        settings.m_UrlWs = "https://" + Socket.Host;
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), settings);
        App = new AppHarness(450, 975, language: 0);
        SelectPrizeData.Reset();
        PointChargeHub.Reset();
        Tracking.AppEventUtil.Sent.Clear();
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, "api-token");
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, userId);
        Record = DefaultRecord(Socket.Host);
        Http.Handler = Answer;
        RecordingScene.RegisterTemplates();
        App.Scenes.Transition("SceneA", true);
        Assert.True(StepUntil(() => App.Scenes.CurrentScene?.Name == "SceneA" && !App.Scenes.IsTransition));
    }

    public TestHttpsServer Http { get; }
    public ScriptedSocketServer Socket { get; }
    public AppHarness App { get; }
    public SceneGame? Scene { get; private set; }

    /// <summary>The booth record served; null serves a refusal.</summary>
    public BoothResultData? Record { get; set; }

    /// <summary>Camera numbers the camera status reports as failed.</summary>
    public List<int> BrokenCameras { get; } = [];

    /// <summary>The user id "/users/userId" answers.</summary>
    public string ServedUserId { get; set; } = "42";

    public static BoothResultData DefaultRecord(string socketHost) => new()
    {
        booth_id = 12,
        prize_id = 34,
        branch_num = "A",
        machine_id = 1,
        machine_name = "UFOキャッチャー7",
        prize_name = "ふわふわ\r\nくま",
        play_point = 200,
        play_ticket = 1,
        prize_stock = 5,
        continue_limit = 3,
        play_payments = ["point", "ticket"],
        wss = socketHost,
        stream = "127.0.0.1:1",
        token = "play-token",
        side_button = "right",
    };

    async Task Answer(HttpContext c)
    {
        var path = c.Request.Path.Value ?? "";
        c.Response.ContentType = "application/json";
        if (path.Contains("/booths/index/", StringComparison.Ordinal))
        {
            var body = Record == null
                ? new JObject { ["result"] = false, ["error_code"] = "BOOTH_NOT_FOUND" }
                : new JObject { ["result"] = true, ["data"] = JObject.FromObject(Record) };
            await c.Response.WriteAsync(body.ToString(Formatting.None));
        }
        else if (path.Contains("/booths/getCameraStatus/", StringComparison.Ordinal))
        {
            var data = new JArray(Enumerable.Range(1, 3).Select(n => new JObject { ["cameraNo"] = n, ["status"] = !BrokenCameras.Contains(n) }));
            await c.Response.WriteAsync(new JObject { ["data"] = data }.ToString(Formatting.None));
        }
        else if (path.Contains("/users/userId", StringComparison.Ordinal))
        {
            await c.Response.WriteAsync(new JObject { ["result"] = true, ["data"] = ServedUserId }.ToString(Formatting.None));
        }
        else if (path.Contains("/booths/getPlayHistoryErrorMessage", StringComparison.Ordinal))
        {
            await c.Response.WriteAsync(PlayHistoryReply);
        }
        else
        {
            await c.Response.WriteAsync("{\"result\":true}");
        }
    }

    /// <summary>What "/booths/getPlayHistoryErrorMessage" answers.</summary>
    public string PlayHistoryReply { get; set; } = "{\"result\":false}";

    /// <summary>Opens the game scene with the selected prize (none: the empty record) and waits until it has loaded.</summary>
    public SceneGame Enter(PrizesResultData? prize = null, bool waitForSocket = true)
    {
        if (prize != null) SelectPrizeData.Instance.PrizeData = prize;
        App.Scenes.Transition("SceneGame", true);
        Assert.True(StepUntil(() => App.Scenes.CurrentScene is SceneGame && !App.Scenes.IsTransition), "the game scene did not open");
        Scene = (SceneGame)App.Scenes.CurrentScene!;
        Assert.True(StepUntil(() => !Scene.IsLoading), "the booth did not load");
        if (waitForSocket && Scene.IsLoaded)
        {
            Assert.True(StepUntil(() => Socket.All("user_token").Count > 0 && Scene.m_Socket!.IsConnected), "the socket did not say hello");
            Socket.Sync();
            Step(3);
        }
        return Scene;
    }

    public static PrizesResultData Prize(int booth = 12, int prize = 34, string branch = "A") =>
        new() { booth_id = booth, prize_id = prize, branch_num = branch };

    /// <summary>Emits an event from the server and waits until the scene has taken it.</summary>
    public void Emit(string name, string json)
    {
        Socket.EmitRaw(name, json);
        Socket.Sync();
        SettleCallbacks();
    }

    /// <summary>Steps frames, with real pauses, until the socket's queued hand-offs have run.</summary>
    public void SettleCallbacks()
    {
        for (var i = 0; i < 6; i++)
        {
            Thread.Sleep(8);
            App.Step();
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            App.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames (real pauses between them) until the condition holds or 15 s of real time pass.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            App.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The dialog showing now, as a multi-button dialog.</summary>
    public MultiButtonDialog? OpenDialog => DialogManager.Instance.VisibleDialog as MultiButtonDialog;

    public void Dispose()
    {
        if (Scene is { IsDestroyed: false })
        {
            Scene.m_Socket?.Disconnect();
            Scene.m_Streaming?.Disconnect();
        }
        App.Dispose();
        Socket.Dispose();
        Http.Dispose();
    }
}
