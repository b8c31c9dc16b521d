using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Net.Records;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;

namespace Kranova.Game;

/// <summary>
/// The real-time channel to the game server of one booth while the game scene is open: reservations, the queue,
/// starts, continues and keeps, crane buttons, and the booth's state, the user's points and each play's outcome.
/// Every inbound event becomes a typed callback, run on the main thread; a missing callback is skipped.
/// </summary>
/// <remarks>
/// The client library calls the handlers on its receiving thread, which waits for each callback to run on the main
/// thread. Leaving (<see cref="Disconnect"/>) never waits for that thread: the connection's hand-offs are released
/// and the socket is closed in the background.
/// </remarks>
public sealed partial class GameSocket : Component
{
    /// <summary>The machine model whose "start" announces a play mode.</summary>
    const int SWEET_LAND_MACHINE_ID = 7;

    /// <summary>Seconds between a "point" and the next "point" request (one request pending at most).</summary>
    const float POINT_POLL_SECONDS = 2f;

    /// <summary>The open connection, or none.</summary>
    internal SocketLink? m_SocketIo;

    /// <summary>Number of users queued for the booth.</summary>
    public Action<int>? OnEntryEvent;

    /// <summary>Number of users watching the booth.</summary>
    public Action<int>? OnAudienceEvent;

    /// <summary>The user's point balance.</summary>
    public Action<int>? OnPointEvent;

    /// <summary>A booth state change.</summary>
    public Action<GameState>? OnStateEvent;

    /// <summary>The continue limit reported by the server.</summary>
    public Action<int>? OnContinueLimitEvent;

    /// <summary>The assist ratio message (whole body).</summary>
    public Action<JObject>? OnAssistRatioEvent;

    /// <summary>The limited-booth state message (whole body).</summary>
    public Action<JObject>? OnVipStateEvent;

    /// <summary>The id of the play now running on the booth, 0 when idle.</summary>
    public Action<int>? OnBoothPlayStateEvent;

    /// <summary>A camera number that failed.</summary>
    public Action<int>? OnCameraErrorEvent;

    /// <summary>A camera number that works again.</summary>
    public Action<int>? OnCameraSuccessEvent;

    /// <summary>The prize stock of the app's branch.</summary>
    public Action<int>? OnStockEvent;

    /// <summary>The server's answer to a start request.</summary>
    public Action<bool>? OnPlayStartEvent;

    /// <summary>The user's turn has come (true) or was lost (false).</summary>
    public Action<bool>? OnPlayStartReadyEvent;

    /// <summary>The play has really started (true) or not.</summary>
    public Action<bool>? OnPlayStartingEvent;

    /// <summary>The play won the prize.</summary>
    public Action? OnSuccessEvent;

    /// <summary>The play is over.</summary>
    public Action? OnEndEvent;

    /// <summary>The play ran out of time.</summary>
    public Action? OnTimeoutEvent;

    /// <summary>The answer to a reservation.</summary>
    public Action<bool>? OnReserveChanged;

    /// <summary>The answer to an assist request.</summary>
    public Action<bool>? OnGameAssist;

    /// <summary>A message to show the user.</summary>
    public Action<string>? OnAlertEvent;

    /// <summary>Crane button feedback (whole body).</summary>
    public Action<JObject>? OnButtonEvent;

    /// <summary>The user's place in the queue.</summary>
    public Action<int>? OnReserveOrderEvent;

    /// <summary>The connection is gone.</summary>
    public Action? OnDisconnect;

    /// <summary>A reservation request is outstanding or granted.</summary>
    public bool m_IsReserve;

    /// <summary>A continue request has been sent.</summary>
    public bool m_IsContinue;

    /// <summary>The server has offered the start.</summary>
    public bool m_IsStartReady;

    /// <summary>The booth id used on the wire.</summary>
    public int DataBooth;

    /// <summary>The prize id used on the wire.</summary>
    public int DataPrize;

    /// <summary>The branch code used on the wire.</summary>
    public string DataBranch = "";

    /// <summary>The server granted a keep.</summary>
    public bool m_IsKeep;

    /// <summary>The first play id of a keep, echoed in a keep reservation.</summary>
    public string m_First_Play_Id = "";

    /// <summary>The answer to a keep.</summary>
    public Action<bool>? OnBoothKeep;

    /// <summary>The start failed on the server.</summary>
    public Action? OnPlayStartingErrorEvent;

    /// <summary>The continue time in milliseconds.</summary>
    public Action<float>? OnContinueTimeEvent;

    /// <summary>The keep time in milliseconds.</summary>
    public Action<float>? OnBoothKeepTimeEvent;

    /// <summary>The start-ready time in milliseconds.</summary>
    public Action<float>? OnGameStartReadyTimeEvent;

    string m_Token = "";
    string m_Stream = "";
    string m_DataService = "";
    int m_MachineId;

    /// <summary>The play mode announced at the start of a play; "" unless a sweet-land booth announced one.</summary>
    public string GameMode { get; private set; } = "";

    /// <summary>True while the connection is up.</summary>
    public bool IsConnected => m_SocketIo?.IsConnected == true;

    /// <inheritdoc />
    protected override void Awake() => Application.Quitting += OnApplicationQuit;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Application.Quitting -= OnApplicationQuit;
        CloseSocket();
    }

    void OnApplicationQuit() => Disconnect();

    /// <summary>
    /// Opens the connection for the booth of <paramref name="boothData"/>, closing any previous one. A failure is
    /// logged and reported through <see cref="OnDisconnect"/>, so the scene shows its disconnected cover.
    /// </summary>
    public void Initialize(BoothResultData boothData)
    {
        try
        {
            CloseSocket();
            var settings = Environment.Instance.GetProductFlavors();
            var url = string.IsNullOrEmpty(boothData.wss) ? settings.UrlWs : "https://" + boothData.wss;
            if (boothData.data_prize != 0)
            {
                DataBooth = boothData.data_booth;
                DataPrize = boothData.data_prize;
                DataBranch = boothData.data_branch ?? "";
            }
            else
            {
                DataBooth = boothData.booth_id;
                DataPrize = boothData.prize_id;
                DataBranch = boothData.branch_num ?? "";
            }
            m_Token = boothData.token ?? "";
            m_Stream = boothData.stream ?? "";
            m_DataService = boothData.data_service ?? "";
            m_MachineId = boothData.machine_id;

            var link = SocketLink.Create(url, "/socketio", settings.TrustedCertificatePath);
            RegisterHandlers(link);
            m_IsReserve = false;
            m_IsContinue = false;
            m_IsStartReady = false;
            m_SocketIo = link;
            link.Connect(e =>
            {
                Log.Warning($"The game socket could not connect: {e.GetType().Name}");
                link.SendToMain(() =>
                {
                    if (m_SocketIo == link) Disconnect();
                });
            });
        }
        catch (Exception e)
        {
            Log.Warning($"The game socket could not be opened: {e.GetType().Name}: {e.Message}");
            CloseSocket();
            OnDisconnect?.Invoke();
        }
    }

    /// <summary>Closes the socket, if any, and raises <see cref="OnDisconnect"/>. Never waits for the socket's thread.</summary>
    public void Disconnect()
    {
        CloseSocket();
        Send(OnDisconnect);
    }

    void CloseSocket()
    {
        var link = m_SocketIo;
        m_SocketIo = null;
        link?.Close();
    }

    /// <summary>Runs the callback, when it is set, on the main thread and waits until it has run.</summary>
    public void Send(Action? action)
    {
        if (action == null) return;
        if (m_SocketIo is { } link) link.SendToMain(action);
        else SceneManager.Instance.SendMainThread(action);
    }

    /// <summary>Runs the callback, when it is set, with <paramref name="arg"/> on the main thread and waits until it has run.</summary>
    public void Send<T>(Action<T>? action, T arg)
    {
        if (action == null) return;
        Send(() => action(arg));
    }

    // The handlers' hand-offs belong to the connection they came from: once it is closed they do nothing.
    static void Send(SocketLink link, Action? action)
    {
        if (action != null) link.SendToMain(action);
    }

    static void Send<T>(SocketLink link, Action<T>? action, T arg)
    {
        if (action != null) link.SendToMain(() => action(arg));
    }
}
