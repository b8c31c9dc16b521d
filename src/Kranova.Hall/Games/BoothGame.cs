using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

/// <summary>
/// The game server of one booth: its watchers, its queue, the user who holds it, the simulated crane and the booth's
/// faults. Every change happens under one lock, driven by the apps' messages and by a clock that ticks in real time.
/// </summary>
public sealed partial class BoothGame : IDisposable
{
    // The app reads play ids as 32-bit ints.
    private static long s_nextPlayId;

    private readonly object _gate = new();
    private readonly IGameHall _hall;
    private readonly GameOptions _options;
    private readonly ILogger _logger;
    private readonly Random _random;
    private readonly List<GameViewer> _viewers = [];
    private readonly List<QueueEntry> _queue = [];
    private readonly Queue<BoothEvent> _journal = new();
    private readonly SortedSet<int> _brokenCameras = [];
    private readonly Dictionary<long, double> _assistRatios = [];
    private readonly CraneModel _crane;
    // The booth's clock: made when first needed, asleep while nothing happens at the booth (a hall of many booths
    // has most of them idle).
    private ITimer? _timer;
    private DateTimeOffset _lastTick;
    private BoothTurn? _turn;
    private int _stock;
    private bool _maintenance;
    private DateTimeOffset? _replenishUntil;
    private bool _failNextStart;
    private long? _assistUser;
    private DateTimeOffset _assistUntil;
    private bool _disposed;
    private bool _ticking;

    /// <summary>Starts the simulation of <paramref name="booth"/>.</summary>
    public BoothGame(GameBooth booth, IGameHall hall, GameOptions options, ILogger? logger = null)
    {
        Booth = booth;
        Kind = ControllerKinds.ForMachine(booth.MachineId);
        _hall = hall;
        _options = options;
        _logger = logger ?? NullLogger.Instance;
        _random = options.RandomFor(booth.BoothId);
        _crane = new CraneModel(Kind, _random);
        _stock = Math.Max(0, booth.Stock);
        if (_stock == 0) _crane.Deliver();
        foreach (var camera in booth.BrokenCameras ?? []) if (camera is >= 1 and <= 3) _brokenCameras.Add(camera);
        _lastTick = Now;
    }

    /// <summary>The booth this server runs.</summary>
    public GameBooth Booth { get; }

    /// <summary>The booth's controls.</summary>
    public ControllerKind Kind { get; }

    /// <summary>Counts of what happened, for the operator page and the load checks.</summary>
    public BoothCounters Counters { get; } = new();

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    private bool IsPlayable => !_maintenance && _stock > 0 && _replenishUntil is null;

    private bool IsLimitedNow => Booth.IsLimited || _assistUser is not null;

    /// <summary>True while staff keep the booth in maintenance (its cabinet lights are off).</summary>
    public bool InMaintenance
    {
        get { lock (_gate) return _maintenance; }
    }

    /// <summary>A picture of the crane for the cameras.</summary>
    public CraneSnapshot Crane
    {
        get { lock (_gate) return _crane.Snapshot(); }
    }

    /// <summary>Adds a viewer; false when the booth already has as many sockets as it takes.</summary>
    internal bool Join(GameViewer viewer)
    {
        lock (_gate)
        {
            if (_disposed) { viewer.Socket.Disconnect(); return true; }
            if (_viewers.Count >= _options.MaxSocketsPerBooth) return false;
            _viewers.Add(viewer);
            Wake();
            viewer.Socket.Emit("get_init");
            // The newcomer learns the audience at once; the others with the next gathering.
            viewer.Socket.Emit("audience", _viewers.Count);
            BroadcastAudience();
            return true;
        }
    }

    internal void Leave(GameViewer viewer)
    {
        lock (_gate)
        {
            if (!_viewers.Remove(viewer)) return;
            BroadcastAudience();
            if (_viewers.Any(v => v.UserId == viewer.UserId)) return;
            // The app has no reconnection: a user whose last socket closed has left the booth.
            var index = _queue.FindIndex(q => q.UserId == viewer.UserId);
            if (index >= 0) RemoveFromQueue(index, refund: true);
            if (_turn?.UserId == viewer.UserId)
            {
                switch (_turn.Phase)
                {
                    case TurnPhase.Offered or TurnPhase.Starting:
                        RefundTurnPayment();
                        EndTurn();
                        break;
                    case TurnPhase.Deciding or TurnPhase.Keeping:
                        EndTurn();
                        break;
                        // A running play goes on to its end; the end then closes the turn.
                }
            }
        }
    }

    internal void Init(GameViewer viewer, JToken? body)
    {
        lock (_gate)
        {
            if (!_viewers.Contains(viewer)) return;
            viewer.Initialised = true;
            var language = body is JObject init && init["languages"] is { Type: JTokenType.String } l ? (string?)l : null;
            viewer.Language = Alerts.Languages.Contains(language) ? language : null;
            var s = viewer.Socket;
            s.Emit("data_info", new JObject { ["continue_limit"] = Booth.ContinueLimit });
            s.Emit("entries", _queue.Count);
            s.Emit("point", new JObject { ["point"] = _hall.Points(viewer.UserId) });
            s.Emit("booth_status", new JObject { ["maintenance"] = _maintenance });
            s.Emit("count", CountBody());
            if (_maintenance) s.Emit("status", new JObject { ["status"] = "maintenance" });
            else if (_stock <= 0) s.Emit("status", new JObject { ["status"] = "sold_out" });
            else if (_replenishUntil is not null) s.Emit("status", new JObject { ["status"] = "replenish" });
            foreach (var camera in _brokenCameras) s.Emit("status", CameraBody("error", camera));
            s.Emit("changed_status", ChangedStatusBody());
        }
    }

    internal void DataInfo(GameViewer viewer, string? what)
    {
        lock (_gate)
        {
            var s = viewer.Socket;
            switch (what)
            {
                case "point":
                    s.Emit("point", new JObject { ["point"] = _hall.Points(viewer.UserId) });
                    break;
                case "reserve_order":
                    var index = _queue.FindIndex(q => q.UserId == viewer.UserId);
                    s.Emit("reserve_order", index >= 0 ? index : _queue.Count);
                    break;
                case "assist_ratio":
                    s.Emit("data_info", AssistRatioBody(viewer.UserId));
                    break;
                case "continue_time":
                    s.Emit("data_info", new JObject { ["continue_time"] = (long)_options.ContinueTime.TotalMilliseconds });
                    break;
                case "keep_time":
                    s.Emit("data_info", new JObject { ["keep_time"] = (long)_options.KeepTime.TotalMilliseconds });
                    break;
                case "start_ready_time":
                    s.Emit("data_info", new JObject { ["start_ready_time"] = (long)_options.StartReadyTime.TotalMilliseconds });
                    break;
            }
        }
    }

    internal void Play(GameViewer viewer, JObject body)
    {
        var ev = body["event"]?.Type == JTokenType.String ? (string?)body["event"] : null;
        var user = viewer.UserId;
        lock (_gate)
        {
            if (_disposed || !_viewers.Contains(viewer)) return;
            switch (ev)
            {
                case "reserve": Reserve(user, Tickets(body), PrizeOf(body)); break;
                case "continue": Continue(user, Tickets(body)); break;
                case "keep_reserve": KeepReserve(user, Tickets(body), PrizeOf(body), body["firstId"]?.ToString() ?? ""); break;
                case "continue_cancel": GiveUp(user, TurnPhase.Deciding); break;
                case "keep_cancel": GiveUp(user, TurnPhase.Keeping); break;
                case "keep": Keep(user); break;
                case "start_ready_cancel": CancelStartOrQueue(user); break;
                case "start": Start(user); break;
                case "starting": Starting(user); break;
                case "game_assist": Assist(user); break;
                case "move": Move(user, body["button"]); break;
                case "stop": StopButton(user, body["button"]); break;
            }
        }
    }

    /// <summary>Stops the simulation; queued and offered users, and a play cut short, get their payments back.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _timer?.Dispose();
            while (_queue.Count > 0) RemoveFromQueue(0, refund: true);
            if (_turn?.Phase is TurnPhase.Offered or TurnPhase.Starting) RefundTurnPayment();
            // The booth stopped under the player: the machine failed, not the player.
            if (_turn?.Running is { } running)
            {
                _turn.Running = null;
                Refund(_turn.UserId, running);
            }
            _turn = null;
        }
    }

    /// <summary>The ticket ids a request names (none when it names none), or null when the list is not a list of ids.</summary>
    private static List<long>? Tickets(JObject body)
    {
        var list = new List<long>();
        switch (body["tickets"])
        {
            case null or { Type: JTokenType.Null }:
                return list;
            case JArray array:
                foreach (var t in array)
                {
                    if (t.Type is not (JTokenType.Integer or JTokenType.String)
                        || !long.TryParse(t.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                        return null;
                    list.Add(id);
                }
                return list;
            default:
                return null;
        }
    }

    /// <summary>The prize a request names, or null when it names none readable.</summary>
    private static long? PrizeOf(JObject body) =>
        body["prizeId"] is { Type: JTokenType.Integer or JTokenType.String } p
        && long.TryParse(p.ToString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;

    /// <summary>Starts the booth's clock if it sleeps (under the lock).</summary>
    private void Wake()
    {
        if (_ticking || _disposed) return;
        _ticking = true;
        _lastTick = Now;
        if (_timer is null) _timer = _options.Clock.CreateTimer(_ => Tick(), null, _options.Tick, _options.Tick);
        else _timer.Change(_options.Tick, _options.Tick);
    }

    // Nobody watches, holds or waits for the booth and no refill or assist runs out: the clock may sleep (under the lock).
    private void SleepIfIdle()
    {
        if (_viewers.Count > 0 || _turn is not null || _queue.Count > 0 || _replenishUntil is not null || _assistUser is not null) return;
        _ticking = false;
        _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private void EmitUser(long userId, string eventName, params object?[] args)
    {
        foreach (var v in _viewers)
            if (v.UserId == userId) v.Socket.Emit(eventName, args);
    }

    private void EmitAll(string eventName, params object?[] args)
    {
        foreach (var v in _viewers) v.Socket.Emit(eventName, args);
    }

    private void PlayTo(long userId, string ev, bool? result = null, Action<JObject>? more = null)
    {
        var body = new JObject { ["event"] = ev };
        if (result is not null) body["result"] = result.Value;
        more?.Invoke(body);
        EmitUser(userId, "play", body);
    }

    private void SendPoints(long userId) =>
        EmitUser(userId, "point", new JObject { ["point"] = _hall.Points(userId) });

    // Audience and queue changes are sent gathered, at most once per AudienceInterval (see FlushGathered): a crowd
    // joining one by one would otherwise cost a message to every viewer for every one of them.
    private void BroadcastAudience() => _audienceChanged = true;

    private void BroadcastQueue()
    {
        _queueChanged = true;
        Report();
    }

    private bool _audienceChanged;
    private bool _queueChanged;
    private DateTimeOffset _nextGathered;

    private void FlushGathered(DateTimeOffset now)
    {
        if (!(_audienceChanged || _queueChanged) || now < _nextGathered) return;
        _nextGathered = now + _options.AudienceInterval;
        if (_audienceChanged)
        {
            _audienceChanged = false;
            EmitAll("audience", _viewers.Count);
        }
        if (_queueChanged)
        {
            _queueChanged = false;
            EmitAll("entries", _queue.Count);
            if (_queue.Count == 0) return;
            var place = new Dictionary<long, int>(_queue.Count);
            for (var i = 0; i < _queue.Count; i++) place.TryAdd(_queue[i].UserId, i);
            foreach (var v in _viewers)
                if (place.TryGetValue(v.UserId, out var order)) v.Socket.Emit("reserve_order", order);
        }
    }

    private JObject CountBody() => new()
    {
        ["branch_prize"] = new JObject { [Booth.Branch] = new JObject { ["prize_stock"] = _stock } },
    };

    private static JObject CameraBody(string status, int camera) =>
        new() { ["status"] = status, ["data"] = "camera", ["cameraNo"] = camera };

    private IReadOnlyList<long> Members()
    {
        if (_assistUser is { } assisted) return [assisted];
        if (!Booth.IsLimited) return [];
        try
        {
            return WithMemberships((Booth.Members ?? []).Concat(_hall.LimitedMembers(Booth.BoothId))).Distinct().ToArray();
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Booth {Booth}: members of the limited booth unknown", Booth.BoothId);
            return WithMemberships(Booth.Members ?? []).Distinct().ToArray();
        }
    }

    private JObject ChangedStatusBody()
    {
        var members = Members();
        return new JObject
        {
            ["vip_booth_status"] = IsLimitedNow,
            ["assist_booth_status"] = _assistUser is not null,
            ["vip_user_id"] = new JArray(members.Select(m => (object)m).ToArray()),
            ["play_id"] = _turn?.Phase is TurnPhase.Playing or TurnPhase.Resolving ? _turn.PlayId : 0,
        };
    }

    private bool IsMember(long userId) => !IsLimitedNow || Members().Contains(userId);

    private void Report()
    {
        var status = _maintenance ? "mente"
            : _stock <= 0 ? "sold_out"
            : _replenishUntil is not null ? "get"
            : _turn is not null ? "play"
            : "";
        try
        {
            _hall.ReportLive(Booth.BoothId, new BoothLiveState(status, _stock, _queue.Count, _brokenCameras.ToArray()));
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Booth {Booth}: live state not reported", Booth.BoothId);
        }
    }

    /// <summary>The booth's recent events, oldest first (the last <see cref="JournalLength"/>).</summary>
    public IReadOnlyList<BoothEvent> Journal()
    {
        lock (_gate) return _journal.ToArray();
    }

    /// <summary>How many events <see cref="Journal"/> keeps.</summary>
    public const int JournalLength = 2000;

    private void Note(string what, long userId, long playId = 0)
    {
        if (_journal.Count == JournalLength) _journal.Dequeue();
        _journal.Enqueue(new BoothEvent(Now, what, userId, playId));
    }

    private sealed record QueueEntry(long UserId, GamePayment Payment);
}
