/*
 * Turns what the game server sends into state changes and typed callbacks on the main thread.
 * RegisterHandlers hooks a connection's lifecycle events and the table of named events; a handler
 * checks the shape of its argument, updates the play flags where needed, then hands the value over
 * through Send, which waits for the callback. Some handlers also answer the server or request more
 * data. The flags m_IsReserve and m_IsContinue block repeated outbound requests while set, so
 * clearing them here reopens those requests. The link is passed along with the event, which lets a
 * late event from a replaced connection be told from a current one.
 */
using Kranova.App;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;

namespace Kranova.Game;

public sealed partial class GameSocket
{
    /// <summary>The handlers of the server's events, by event name; each takes the event's first argument.</summary>
    internal IReadOnlyDictionary<string, Action<SocketLink, JToken?>> InboundHandlers => m_Handlers ??= new Dictionary<string, Action<SocketLink, JToken?>>
    {
        ["close"] = (link, _) => OnClosed(link),
        [DFSocketEvent.WS_GAME_GET_INIT] = (link, _) => OnGetInit(link),
        [DFSocketEvent.WS_GAME_DATA_INFO] = OnDataInfo,
        [DFSocketEvent.WS_GAME_ENTRIES] = OnEntries,
        [DFSocketEvent.WS_GAME_AUDIENCE] = (link, arg) => Send(link, OnAudienceEvent, IntOf(arg)),
        [DFSocketEvent.WS_GAME_POINT] = OnPoint,
        [DFSocketEvent.WS_GAME_BOOTH_STATUS] = OnBoothStatus,
        [DFSocketEvent.WS_GAME_COUNT] = OnCount,
        [DFSocketEvent.WS_GAME_STATUS] = OnStatus,
        [DFSocketEvent.WS_GAME_ALERT] = OnAlert,
        [DFSocketEvent.WS_GAME_PLAY] = OnPlay,
        [DFSocketEvent.WS_GAME_CHANGED_STATUS] = OnChangedStatus,
        [DFSocketEvent.WS_GAME_RESERVE_ORDER] = (link, arg) => Send(link, OnReserveOrderEvent, IntOf(arg)),
    };

    /// <summary>
    /// Built on first use and kept across connections; this works because the handlers receive the
    /// link as an argument instead of capturing one.
    /// </summary>
    Dictionary<string, Action<SocketLink, JToken?>>? m_Handlers;

    /// <summary>
    /// Initialize calls this before Connect, so no early event is missed.
    /// </summary>
    void RegisterHandlers(SocketLink link)
    {
        var socket = link.Socket;
        socket.OnConnected += (_, _) => Guard(link, () => link.Emit(DFSocketEvent.EMIT_USER_TOKEN, m_Token));
        // A reconnect ends the session just as a disconnect does: the link is given up, not
        // resumed.
        socket.OnReconnected += (_, _) => Guard(link, () => OnClosed(link));
        socket.OnDisconnected += (_, _) => Guard(link, () => OnClosed(link));
        // "connect_error" and "error" are left alone: a failed connection shows through "close" or "disconnect".
        foreach (var (name, handler) in InboundHandlers)
            link.On(name, r => handler(link, SocketLink.FirstArgument(r)));
    }

    /// <summary>
    /// Keeps an exception in a lifecycle handler from reaching the client library's thread, and
    /// drops events that arrive after the link was closed.
    /// </summary>
    static void Guard(SocketLink link, Action action)
    {
        if (link.IsClosed) return;
        try { action(); }
        catch (Exception e) { Kranova.Engine.Logging.Log.Warning($"A game socket event failed: {e.GetType().Name}: {e.Message}"); }
    }

    void OnClosed(SocketLink link) => link.SendToMain(() =>
    {
        // Compared on the main thread, where a newer link may already be in place; a late close of
        // the old one must not tear that down. It also makes "close" followed by a disconnect
        // raise OnDisconnect once, since the first clears m_SocketIo.
        if (m_SocketIo == link) Disconnect();
    });

    void OnGetInit(SocketLink link)
    {
        var language = "";
        // The language is read on the main thread; SendToMain waits, so the variable is filled
        // before the body is built. False means it did not run, and nothing is sent.
        if (!link.SendToMain(() => language = Environment.Instance.GetLanguageCode())) return;
        link.Emit(DFSocketEvent.WS_GAME_GET_INIT, GetInitBody(language));
        // The reply to this first request arrives in OnPoint, which keeps the polling going.
        link.Emit(DFSocketEvent.WS_GAME_DATA_INFO, "point");
    }

    void OnDataInfo(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body) return;
        // The first field present wins: a body with both continue_limit and keep_time reports just
        // the continue limit. A body with none of these fields is ignored.
        if (body.SafeGetValue("continue_limit") != null) Send(link, OnContinueLimitEvent, body.GetInt("continue_limit"));
        else if (body.SafeGetValue("assist_ratio") != null) Send(link, OnAssistRatioEvent, body);
        else if (body.SafeGetValue("continue_time") != null) Send(link, OnContinueTimeEvent, body.GetFloat("continue_time"));
        else if (body.SafeGetValue("keep_time") != null) Send(link, OnBoothKeepTimeEvent, body.GetFloat("keep_time"));
        else if (body.SafeGetValue("start_ready_time") != null) Send(link, OnGameStartReadyTimeEvent, body.GetFloat("start_ready_time"));
    }

    void OnEntries(SocketLink link, JToken? arg)
    {
        Send(link, OnEntryEvent, IntOf(arg));
        link.Emit(DFSocketEvent.WS_GAME_DATA_INFO, "reserve_order");
    }

    void OnPoint(SocketLink link, JToken? arg)
    {
        // Both shapes are accepted: {"point": 120} and a bare 120 give 120.
        var point = arg is JObject body ? body.GetInt("point") : IntOf(arg);
        Send(link, OnPointEvent, point);
        // This departs from "every point reply schedules exactly one further request": the server also pushes
        // "point" unasked (on joining, a charge, a refund), and each of those would start one more chain of polls
        // that never ends. At most one poll is pending per socket; a "point" arriving meanwhile schedules nothing.
        // The poll belongs to this connection: after a disconnect, or once another booth's socket is open, it does nothing.
        link.PostToMain(() =>
        {
            if (m_PointPollOf == link) return;
            m_PointPollOf = link;
            SceneManager.Instance.DelayAction(() =>
            {
                // The mark is cleared before the request so that its reply can schedule the next
                // poll. If a newer link has taken the mark meanwhile, it stays.
                if (m_PointPollOf == link) m_PointPollOf = null;
                if (m_SocketIo == link) link.Emit(DFSocketEvent.WS_GAME_DATA_INFO, "point");
            }, POINT_POLL_SECONDS);
        });
    }

    /// <summary>The socket whose point poll is pending, or none (main thread only).</summary>
    SocketLink? m_PointPollOf;

    void OnBoothStatus(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body) return;
        if (body.GetBool("maintenance"))
        {
            Send(link, OnEntryEvent, 0);
            Send(link, OnStateEvent, GameState.MAINTENANCE);
        }
        else
        {
            Send(link, OnStateEvent, GameState.NONE);
        }
    }

    void OnCount(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body) return;
        if (body.SafeGetValue("branch_prize") is not JObject branches) return;
        // Stock is nested by branch: with DataBranch "A", {"branch_prize":{"A":{"prize_stock":3}}}
        // reports 3. When the branch is absent no callback runs, so a missing entry is not
        // reported as zero.
        if (branches.SafeGetValue(DataBranch) is not JObject branch) return;
        Send(link, OnStockEvent, branch.GetInt("prize_stock"));
    }

    void OnStatus(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body || body.SafeGetValue("status") == null) return;
        var status = body.GetString("status");
        var data = body.GetString("data");
        var cameraNo = body.GetInt("cameraNo");
        // The camera cases need data to be "camera"; an "error" with other data falls to the
        // default and reports NONE.
        switch (status)
        {
            case "error" when data == "camera":
                if (cameraNo != 0) Send(link, OnCameraErrorEvent, cameraNo);
                break;
            case "success" when data == "camera":
                if (cameraNo != 0) Send(link, OnCameraSuccessEvent, cameraNo);
                break;
            case "maintenance" or "sys_maintenance":
                ClosedBooth(link, GameState.MAINTENANCE);
                break;
            case "sold_out":
                ClosedBooth(link, GameState.SOLD_OUT);
                break;
            case "replenish":
                ClosedBooth(link, GameState.REPLENISH);
                break;
            default:
                Send(link, OnStateEvent, GameState.NONE);
                break;
        }
    }

    void ClosedBooth(SocketLink link, GameState state)
    {
        // Cleared before the callbacks, so a callback that reserves again is not stopped by the
        // guard in GameReserve.
        m_IsReserve = false;
        m_IsStartReady = false;
        Send(link, OnEntryEvent, 0);
        Send(link, OnStateEvent, state);
    }

    void OnAlert(SocketLink link, JToken? arg)
    {
        // An alert ends a pending reservation or offered start; m_IsContinue is left as it is.
        m_IsReserve = false;
        m_IsStartReady = false;
        Send(link, OnAlertEvent, TextOf(arg));
    }

    void OnPlay(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body) return;
        var ev = body.GetString("event");
        if (ev.Length == 0) return;
        var result = body.GetBool("result");
        switch (ev)
        {
            case "reserve":
                // A refusal (false) reopens GameReserve and GameKeepReserve, which return early
                // while this is set.
                m_IsReserve = result;
                Send(link, OnReserveChanged, m_IsReserve);
                break;
            case "start_ready":
                m_IsStartReady = result;
                Send(link, OnPlayStartReadyEvent, m_IsStartReady);
                break;
            case "keep":
                m_IsKeep = result;
                // Stored before the callback because GameKeepReserve sends it back as firstId.
                m_First_Play_Id = body.GetString("firstPlayId");
                Send(link, OnBoothKeep, m_IsKeep);
                break;
            case "game_assist":
                Send(link, OnGameAssist, result);
                break;
            case "start":
                // The flags are reset whatever the result says, so the next reservation or
                // continue can be sent.
                m_IsReserve = false;
                m_IsContinue = false;
                m_IsStartReady = false;
                if (m_MachineId == SWEET_LAND_MACHINE_ID) GameMode = body.GetString("mode");
                // Confirmed to the server before the callback runs, and directly on the link, so
                // PlaySent is not raised for it.
                link.Emit(DFSocketEvent.WS_GAME_PLAY, PlayBody("starting"));
                Send(link, OnPlayStartEvent, result);
                break;
            case "starting":
                Send(link, OnPlayStartingEvent, result);
                break;
            case "starting_error":
                Send(link, OnPlayStartingErrorEvent);
                break;
            case "success":
                Send(link, OnSuccessEvent);
                break;
            case "end":
                Send(link, OnEndEvent);
                break;
            case "play_timeout":
                Send(link, OnTimeoutEvent);
                break;
            // Four events share one callback, which gets the whole body and can tell them apart by
            // "event".
            case "move" or "stop" or "time" or "move_timeout":
                Send(link, OnButtonEvent, body);
                break;
        }
    }

    void OnChangedStatus(SocketLink link, JToken? arg)
    {
        if (arg is not JObject body) return;
        Send(link, OnVipStateEvent, body);
        Send(link, OnBoothPlayStateEvent, body.GetInt("play_id"));
    }

    // A bare value read by the same rules as an object's field.
    static int IntOf(JToken? value) => Wrap(value).GetInt("v");

    static string TextOf(JToken? value) => Wrap(value).GetString("v");

    /// <summary>
    /// A null argument becomes a JSON null, so "v" is present either way; a bare 5 becomes {"v":5}.
    /// The clone leaves the received token attached to its own parent.
    /// </summary>
    static JObject Wrap(JToken? value) => new() { ["v"] = value?.DeepClone() ?? JValue.CreateNull() };
}
