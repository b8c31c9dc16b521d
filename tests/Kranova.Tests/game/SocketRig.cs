/*
 * Puts one GameSocket into a headless app and turns its callbacks into text that a test can
 * compare. The constructor starts the app, adds the socket to a new node and then assigns the
 * handlers. A test drives the socket itself and runs the app with Pump or PumpUntil; the handlers
 * meanwhile fill Calls, OffMainThread and LastBody, which the test reads afterwards.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Game;
using Kranova.Net.Records;
using Kranova.Tests.Net;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>
/// A headless app on a real clock with one <see cref="GameSocket"/> whose every callback is logged as "Name(arg)",
/// together with whether it ran on the main thread.
/// </summary>
public sealed class SocketRig : IDisposable
{
    public SocketRig(string socketUrl, string certificatePath)
    {
        // The app is made before the socket's node and disposed after it, so the component lives
        // wholly inside the app's lifetime.
        App = new NetHarness(new ProductFlavors { m_UrlWs = socketUrl, m_TrustedCertificatePath = certificatePath });
        Socket = new Node("game socket").AddComponent<GameSocket>();
        Wire(Socket);
    }

    public NetHarness App { get; }
    public GameSocket Socket { get; }

    /// <summary>Every callback in the order it ran.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Callbacks that ran off the main thread.</summary>
    public int OffMainThread { get; private set; }

    /// <summary>Bodies given to the whole-object callbacks, last one kept.</summary>
    public JObject? LastBody { get; private set; }

    /// <summary>A booth record pointing at <paramref name="host"/> (empty: the flavour's socket address).</summary>
    public static BoothResultData Record(string host, string token = "play-token", int machineId = 1) => new()
    {
        booth_id = 3,
        prize_id = 11,
        branch_num = "A",
        machine_id = machineId,
        wss = host,
        stream = "127.0.0.1:1",
        token = token,
        data_service = "svc",
    };

    /// <summary>
    /// Passes on the harness's result and does not fail by itself, so a test has to assert it.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 15) => App.PumpUntil(condition, seconds);

    public void Pump(double seconds) => App.Pump(seconds);

    /// <summary>
    /// The thread check runs inside the callback, on the thread that raised it. An off-thread call
    /// is counted and still logged, so the order in Calls stays complete.
    /// </summary>
    void Log(string entry)
    {
        if (!MainThread.IsMainThread) OffMainThread++;
        Calls.Add(entry);
    }

    /// <summary>
    /// Handlers are assigned, not added: a test that sets one of these itself replaces the logging
    /// for that callback. Arguments are formatted by interpolation, so a bool logs as
    /// "Start(True)".
    /// </summary>
    void Wire(GameSocket s)
    {
        s.OnEntryEvent = n => Log($"Entry({n})");
        s.OnAudienceEvent = n => Log($"Audience({n})");
        s.OnPointEvent = n => Log($"Point({n})");
        s.OnStateEvent = n => Log($"State({n})");
        s.OnContinueLimitEvent = n => Log($"ContinueLimit({n})");
        // The body is stored before the entry is logged, so LastBody already belongs to the newest
        // such entry when that entry appears in Calls.
        s.OnAssistRatioEvent = o => { LastBody = o; Log("AssistRatio"); };
        s.OnVipStateEvent = o => { LastBody = o; Log("Vip"); };
        s.OnBoothPlayStateEvent = n => Log($"BoothPlay({n})");
        s.OnCameraErrorEvent = n => Log($"CameraError({n})");
        s.OnCameraSuccessEvent = n => Log($"CameraSuccess({n})");
        s.OnStockEvent = n => Log($"Stock({n})");
        s.OnPlayStartEvent = b => Log($"Start({b})");
        s.OnPlayStartReadyEvent = b => Log($"StartReady({b})");
        s.OnPlayStartingEvent = b => Log($"Starting({b})");
        s.OnSuccessEvent = () => Log("Success");
        s.OnEndEvent = () => Log("End");
        s.OnTimeoutEvent = () => Log("Timeout");
        s.OnReserveChanged = b => Log($"Reserve({b})");
        s.OnGameAssist = b => Log($"Assist({b})");
        s.OnAlertEvent = t => Log($"Alert({t})");
        s.OnButtonEvent = o => { LastBody = o; Log($"Button({o.GetString("event")})"); };
        s.OnReserveOrderEvent = n => Log($"ReserveOrder({n})");
        s.OnDisconnect = () => Log("Disconnect");
        s.OnBoothKeep = b => Log($"Keep({b})");
        s.OnPlayStartingErrorEvent = () => Log("StartingError");
        s.OnContinueTimeEvent = f => Log($"ContinueTime({f})");
        s.OnBoothKeepTimeEvent = f => Log($"KeepTime({f})");
        s.OnGameStartReadyTimeEvent = f => Log($"StartReadyTime({f})");
    }

    public void Dispose()
    {
        Socket.Node.Destroy();
        App.Dispose();
    }
}
