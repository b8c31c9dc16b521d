/*
 * Starts a real hall inside the bench process, signs guests in and lets them play, then compares
 * what the clients saw with what the hall recorded. RunAsync keeps a fixed order: prepare booths
 * and users, connect all clients, Begin, wait, Finish, drain the queues, and only then read the
 * counts. A LoadClient is a state machine driven by socket events and delayed actions, which share
 * its state under one lock. QueueViolations replays each booth's journal on its own. The exit code
 * is 0 only when all the mismatch counts add up to zero.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Reflection;
using System.Text.Json;
using Kranova.Hall;
using Kranova.Hall.Games;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kranova.Bench;

/// <summary>
/// A bounded load run on loopback: booths x clients of SocketIOClient 3.0.6 against the real hall for a fixed time,
/// reserving, declining, playing every kind of controls, continuing and giving up at random. Afterwards it checks
/// that every request got its answer and every started play its end (no lost event), that each booth offered its
/// turns in the order of the reservations (queue order), and that every balance equals its ledger and fell by
/// exactly the price of the plays started (ledger balanced). Arguments: seconds (300), booths (10), clients per booth (50).
/// </summary>
public static class HallLoadBench
{
    /// <summary>
    /// Each user is brought to exactly this balance before connecting, so the points spent are this
    /// number minus the final balance.
    /// </summary>
    private const int StartPoints = 1_000_000;

    /// <summary>
    /// Blocks until the run is over and returns its exit code. The arguments "60 2 5" give 60
    /// seconds with 2 x 5 = 10 clients; text that is not a whole number throws from int.Parse.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var boothCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var perBooth = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 50;
        return RunAsync(seconds, boothCount, perBooth).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Replaces the game's waiting times with short ones through the service container, so that
    /// many turns fit into one run. It adds no routes of its own.
    /// </summary>
    private sealed class Fast : IHallModule
    {
        public void AddServices(IServiceCollection services, HallOptions options) => services.AddSingleton(new GameOptions
        {
            StartReadyTime = TimeSpan.FromSeconds(5),
            ContinueTime = TimeSpan.FromSeconds(3),
            KeepTime = TimeSpan.FromSeconds(5),
            DecisionGrace = TimeSpan.FromSeconds(2),
            PlayTime = TimeSpan.FromSeconds(3),
            MoveMaxTime = TimeSpan.FromSeconds(1),
            CatchMaxTime = TimeSpan.FromSeconds(1),
            CraneSpeed = 1,
            DropTime = TimeSpan.FromMilliseconds(300),
            CarryTime = TimeSpan.FromMilliseconds(300),
            ScoopTime = TimeSpan.FromMilliseconds(300),
            ReplenishTime = TimeSpan.FromSeconds(1),
            Tick = TimeSpan.FromMilliseconds(20),
        });

        public void Map(WebApplication app)
        {
        }
    }

    private static async Task<int> RunAsync(int seconds, int boothCount, int perBooth)
    {
        // A new folder name for each run keeps accounts, ledgers and journals of earlier runs out
        // of the comparison.
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-load", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the clients must take the address from
        // host.BaseAddress.
        var options = new HallOptions { Port = 0, DataDirectory = folder, PasswordHashIterations = 1000 };
        options.Modules.Add(new Fast());
        await using var host = await HallHost.StartAsync(options);
        var games = host.Services.GetRequiredService<GameServer>();
        var tokens = host.Services.GetRequiredService<Kranova.Hall.Plays.PlayTokens>();
        // A booth without a price would leave balances unchanged and make the ledger check say
        // nothing. Fewer booths than asked may pass the filter, so later code uses the list and
        // not boothCount.
        var booths = host.Catalogue.Booths.Where(b => b.PlayPoint > 0 && !b.IsLimited && !b.IsAssist).Take(boothCount).ToList();
        foreach (var b in booths)
        {
            // A booth that reports itself sold out or in maintenance only sends its clients round
            // the retry in OnStatus, so stock is set high and maintenance is switched off first.
            games.Find(b.Id)!.SetStock(100_000);
            games.Find(b.Id)!.SetMaintenance(false);
        }

        var clients = new List<LoadClient>();
        // The fixed seed gives each client the same random sequence in every run; the timing of
        // the hall's answers still varies.
        var random = new Random(7);
        foreach (var b in booths)
            for (var i = 0; i < perBooth; i++)
            {
                var (user, key) = host.Accounts.CreateGuest("ja");
                var signIn = host.Accounts.LoginWithAppKey($"{Guid.NewGuid()}-{key}", "ja");
                // Granting the difference, after the sign-in, makes the start exact whatever the
                // guest already holds: with 500 points present, 999,500 are added.
                host.Ledger.Grant(user, StartPoints - host.Ledger.Points(user), "load");
                clients.Add(new LoadClient(user, b.Id, b.PrizeId, ControllerKinds.ForMachine(b.MachineId), tokens.Issue(user, b.Id, signIn.Token), random.Next()));
            }

        // The baseline is taken before connecting, so the CPU share covers connecting, playing and
        // draining, and includes the clients because they run in this process.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // ConnectAsync completes only once the hall has reported a status, so no client reserves
        // before all of them are in place.
        await Task.WhenAll(clients.Select(c => c.ConnectAsync(host.BaseAddress)));
        Console.Error.WriteLine($"hall-load: {clients.Count} clients on {booths.Count} booths for {seconds} s");
        foreach (var c in clients) c.Begin();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        foreach (var c in clients) c.Finish();

        // Let every turn run out: nobody reserves any more.
        var drained = Stopwatch.StartNew();
        // Polls every 200 ms until no booth has a player or a waiting user, for 60 seconds at
        // most. A booth whose snapshot is null counts as drained.
        while (drained.Elapsed < TimeSpan.FromSeconds(60)
            && booths.Any(b => games.Find(b.Id)!.Snapshot() is { } r && (r.Player is not null || r.Queue.Count > 0)))
            await Task.Delay(200);
        // The hall can be idle while its last messages are still on their way, so the clients get
        // one more second before their counts are read.
        await Task.Delay(1000);
        // A fraction of the whole machine: 40 CPU seconds over 100 seconds on 8 processors give 40
        // / 100 / 8 = 0.05.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds / System.Environment.ProcessorCount;

        // No lost event: every request answered, every start ended, the hall's counts equal the clients'.
        var unanswered = clients.Sum(c => c.Unanswered);
        var unended = clients.Sum(c => c.Started - c.Ended);
        long serverPlays = 0, serverWins = 0, queueViolations = 0, ledgerMismatches = 0;
        // Plays per user as the journals tell them, a third source beside the client's own count
        // and the points spent.
        var startedByUser = new Dictionary<long, int>();
        foreach (var b in booths)
        {
            var game = games.Find(b.Id)!;
            serverPlays += game.Counters.Plays;
            serverWins += game.Counters.Wins;
            var journal = game.Journal();
            if (journal.Count >= BoothGame.JournalLength) Console.Error.WriteLine($"hall-load: journal of booth {b.Id} wrapped; queue order checked on its tail");
            queueViolations += QueueViolations(journal);
            foreach (var e in journal.Where(e => e.What == "started"))
                startedByUser[e.UserId] = startedByUser.GetValueOrDefault(e.UserId) + 1;
        }
        var clientPlays = clients.Sum(c => c.Started);
        var clientWins = clients.Sum(c => c.Wins);
        // Absolute values keep a surplus in plays from cancelling a shortage in wins: 2 plays too
        // many and 2 wins too few make 4, not 0.
        var countMismatch = Math.Abs(serverPlays - clientPlays) + Math.Abs(serverWins - clientWins);
        foreach (var c in clients)
        {
            var price = booths.First(b => b.Id == c.BoothId).PlayPoint;
            var points = host.Ledger.Points(c.UserId);
            // Three accounts of the same plays must agree. At a price of 100 and 7 plays the
            // balance is 999,300, the ledger adds up to the same, and the journal holds 7 starts.
            // A user counts once, however many of the tests fail.
            if (points != host.Ledger.PointLedgerSum(c.UserId) || StartPoints - points != price * c.Started
                || startedByUser.GetValueOrDefault(c.UserId) != c.Started)
                ledgerMismatches++;
        }
        var events = clients.Sum(c => c.EventsReceived);
        // Disconnecting comes after all counts are taken and before the hall itself is disposed at
        // the end of the method.
        foreach (var c in clients) await c.DisposeAsync();

        Console.WriteLine($"hall_load_clients: {clients.Count}");
        Console.WriteLine($"hall_load_seconds: {seconds}");
        Console.WriteLine($"hall_load_events_received: {events}");
        Console.WriteLine($"hall_load_plays: {serverPlays}");
        Console.WriteLine($"hall_load_wins: {serverWins}");
        Console.WriteLine($"hall_load_refusals: {booths.Sum(b => games.Find(b.Id)!.Counters.Refusals)}");
        Console.WriteLine($"hall_load_cpu_share: {cpu.ToString("0.000", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"hall_load_unanswered_requests: {unanswered}");
        Console.WriteLine($"hall_load_plays_without_end: {unended}");
        Console.WriteLine($"hall_load_count_mismatches: {countMismatch}");
        Console.WriteLine($"hall_load_queue_order_violations: {queueViolations}");
        Console.WriteLine($"hall_load_ledger_mismatches: {ledgerMismatches}");
        var failures = unanswered + unended + countMismatch + queueViolations + ledgerMismatches;
        Console.WriteLine($"hall_load_failures: {failures}");
        // A folder that cannot be removed because of an IOException stays behind without changing
        // the result.
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    // Replays the journal against a plain first-in first-out queue: each offer must go to the longest waiting user.
    private static int QueueViolations(IReadOnlyList<BoothEvent> journal)
    {
        var queue = new List<long>();
        var violations = 0;
        // A journal at full length may have dropped its oldest entries, so an offer can appear
        // whose reservation is no longer listed.
        var wrapped = journal.Count >= BoothGame.JournalLength;
        foreach (var e in journal)
        {
            switch (e.What)
            {
                case "reserved":
                    queue.Add(e.UserId);
                    break;
                case "offered":
                    // An offer to the head is correct. An offer to someone further back is a
                    // violation in either case; an offer to a user not in the list is one only
                    // when the journal is complete. Removing the user at once keeps one wrong
                    // offer from being counted again later.
                    if (queue.Count > 0 && queue[0] == e.UserId) queue.RemoveAt(0);
                    else if (!wrapped || queue.Contains(e.UserId)) { violations++; queue.Remove(e.UserId); }
                    break;
                case "refunded":
                    // A refunded user leaves from any position, so that later offers are compared
                    // with those still waiting. Nothing happens if the user is no longer listed.
                    queue.Remove(e.UserId);
                    break;
            }
        }
        return violations;
    }

    /// <summary>One app: reserves, plays its booth's controls as the app's controller does, continues or leaves at random.</summary>
    private sealed class LoadClient(long userId, int boothId, int prizeId, ControllerKind kind, string token, int seed) : IAsyncDisposable
    {
        /// <summary>
        /// The library's wrapper keeps its ClientWebSocket in a private field, so the options are
        /// reached by reflection. This depends on the field's exact name: if it changes, the lookup
        /// yields null and connecting fails.
        /// </summary>
        private static readonly FieldInfo s_inner = typeof(SystemNetWebSocketsClientWebSocket).GetField("_ws", BindingFlags.NonPublic | BindingFlags.Instance)!;
        private readonly Random _random = new(seed);
        /// <summary>
        /// Held by the socket handlers and by the actions Later runs, which arrive on different
        /// threads and share the random source, the flags and the counters.
        /// </summary>
        private readonly object _gate = new();
        /// <summary>
        /// Open requests by the name of the event that answers them, which is not always the
        /// request's own name: "continue" is entered under "start". Whatever is left at the end is
        /// reported as unanswered.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> _pending = new();
        private SocketIO? _io;
        /// <summary>
        /// Volatile because Finish sets it without taking the lock while handlers on other threads
        /// read it.
        /// </summary>
        private volatile bool _running;
        private bool _playing;
        /// <summary>
        /// True from sending a reservation until it is refused, offered or dropped by a status or
        /// alert; meanwhile Reserve sends no second one.
        /// </summary>
        private bool _queued;
        private int _continues;
        /// <summary>
        /// Buttons already finished in the current play, used by the Normal and Triple sequences to
        /// ignore a second event for the same button.
        /// </summary>
        private int _stage;
        private long _events;

        public long UserId => userId;
        public int BoothId => boothId;
        public int Started { get; private set; }
        public int Ended { get; private set; }
        public int Wins { get; private set; }
        public long EventsReceived => Interlocked.Read(ref _events);
        public int Unanswered => _pending.Values.Sum();

        /// <summary>
        /// Completes when the first "changed_status" arrives, which follows an exchange: the client
        /// sends its token on connecting, the hall asks with "get_init", and the client names its
        /// booth. No status within 60 seconds throws and ends the run.
        /// </summary>
        public async Task ConnectAsync(Uri hall)
        {
            // With reconnection off, a dropped connection stays dropped and can show up in the
            // counts of missing answers and ends.
            var io = new SocketIO(hall.ToString(), new SocketIOOptions
            {
                EIO = 3,
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
                Path = "/socketio",
                Reconnection = false,
                ConnectionTimeout = TimeSpan.FromSeconds(30),
            });
            io.ClientWebSocketProvider = () =>
            {
                var w = new SystemNetWebSocketsClientWebSocket(3);
                ((ClientWebSocket)s_inner.GetValue(w)!).Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
                return w;
            };
            // Continuations run elsewhere, so the code awaiting this does not take over the thread
            // that delivers socket events.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            io.OnAny((_, _) => Interlocked.Increment(ref _events));
            io.OnConnected += (_, _) => _ = io.EmitAsync("user_token", token);
            // The handler returns at once and the two messages go out from a pool thread, one
            // after the other, so waiting for them does not hold up event delivery.
            io.On("get_init", r => _ = Task.Run(async () =>
            {
                await io.EmitAsync("get_init", new { boothId, languages = "ja", stream = "", prizeId, branch = "", fromService = "", platform = 2 });
                await io.EmitAsync("data_info", "point");
            }));
            // The status can arrive more than once; TrySetResult accepts repeats where SetResult
            // would throw.
            io.On("changed_status", _ => ready.TrySetResult());
            io.On("play", r => OnPlay(JsonDocument.Parse(r.GetValue(0).GetRawText()).RootElement));
            io.On("alert", _ => OnAlert());
            io.On("status", r => OnStatus(r.GetValue(0)));
            // Set before connecting, because Send uses this field and events may arrive as soon as
            // the connection is up.
            _io = io;
            await io.ConnectAsync();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        public void Begin()
        {
            _running = true;
            // Spreads the first reservations over 0 to 1,999 ms.
            Later(_random.Next(0, 2000), Reserve);
        }

        /// <summary>
        /// Stops new reservations and continues and makes the client decline an offered turn. A
        /// play under way goes on to its end, so it can still be counted.
        /// </summary>
        public void Finish() => _running = false;

        /// <summary>
        /// The action runs under the lock but some time later, so it must test the state again:
        /// Reserve checks its three flags, and the delayed stop checks that a play is still on.
        /// </summary>
        private void Later(int ms, Action action) => _ = Task.Delay(ms).ContinueWith(_ => { lock (_gate) action(); }, TaskScheduler.Default);

        private void Send(string answer, object body)
        {
            // Counted before sending, so that a fast answer cannot come in ahead of its own
            // request.
            _pending.AddOrUpdate(answer, 1, (_, n) => n + 1);
            _ = _io!.EmitAsync("play", body);
        }

        private void Answered(string ev)
        {
            // The floor at zero keeps an event nobody asked for from going negative and hiding a
            // later missing answer.
            _pending.AddOrUpdate(ev, 0, (_, n) => Math.Max(0, n - 1));
        }

        private void Reserve()
        {
            // Several retries may be scheduled at once; the first to run sets _queued and the
            // others return here.
            if (!_running || _queued || _playing) return;
            _queued = true;
            Send("reserve", new { @event = "reserve", prizeId, branch = "" });
        }

        /// <summary>
        /// The button is an object because it goes out as a number for 1 to 3 and as text for
        /// "catch".
        /// </summary>
        private void Move(object button) => Send("move", new { @event = "move", button });

        private void Stop(object button) => Send("stop", new { @event = "stop", button });

        private void OnStatus(JsonElement body)
        {
            var status = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("status", out var s) ? s.GetString() : null;
            // The client treats its reservation as gone in these states and tries again after a
            // second. During a play that attempt does nothing, because Reserve sees _playing.
            if (status is "maintenance" or "sold_out" or "replenish")
                lock (_gate) { _queued = false; Later(1000, Reserve); }
        }

        private void OnAlert()
        {
            lock (_gate)
            {
                // An alert answers a refused continue.
                if (_pending.GetValueOrDefault("start") > 0) Answered("start");
                _playing = false;
                _queued = false;
                Later(500, Reserve);
            }
        }

        /// <summary>
        /// The normal path is reserve, start_ready, start, starting, then pairs of move and stop,
        /// perhaps success, and end. A missing result reads as false, and a button sent as 1 or "1"
        /// becomes the same text.
        /// </summary>
        private void OnPlay(JsonElement body)
        {
            var ev = body.GetProperty("event").GetString();
            var result = body.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.True;
            var button = body.TryGetProperty("button", out var b) ? b.ToString() : "";
            lock (_gate)
            {
                switch (ev)
                {
                    case "reserve":
                        Answered("reserve");
                        if (!result) { _queued = false; Later(300 + _random.Next(700), Reserve); }
                        break;
                    case "start_ready":
                        if (!result) { _queued = false; Later(500, Reserve); break; }
                        _queued = false;
                        // Declines one offer in ten, and every offer once the run is finishing.
                        // The cancel goes out without Send because no answer to it is awaited.
                        if (!_running || _random.NextDouble() < 0.1)
                        {
                            _ = _io!.EmitAsync("play", new { @event = "start_ready_cancel" });
                            Later(500 + _random.Next(1500), Reserve);
                            break;
                        }
                        Send("start", new { @event = "start" });
                        break;
                    case "start":
                        // Reached after a first start and after a continue alike. The result is
                        // not looked at here: a play counts only once "starting" is accepted.
                        Answered("start");
                        // The app confirms every start answer.
                        Send("starting", new { @event = "starting" });
                        break;
                    case "starting":
                        Answered("starting");
                        if (!result) { _playing = false; Later(500, Reserve); break; }
                        _playing = true;
                        Started++;
                        // Must be reset before the first button, or Normal and Triple would not
                        // match their first step.
                        _stage = 0;
                        FirstButton();
                        break;
                    case "move":
                        Answered("move");
                        if (!result || !_playing) break;
                        if (kind == ControllerKind.SweetLand) break; // the hall ends it
                        var held = 100 + _random.Next(900);
                        // Turned back into a number so that the stop carries the same kind of
                        // value as the move it ends.
                        object which = button == "catch" ? "catch" : int.Parse(button, CultureInfo.InvariantCulture);
                        // The play may have ended while the button was held for its 100 to 999 ms.
                        Later(held, () => { if (_playing) Stop(which); });
                        break;
                    case "stop":
                        // A SweetLand client sends no stop requests, so its stop events answer
                        // nothing and must not touch the pending counts.
                        if (kind != ControllerKind.SweetLand) Answered("stop");
                        if (result && _playing) NextButton(button);
                        break;
                    case "move_timeout":
                        // A timeout takes the place of the stop. If both arrive for button 1, the
                        // first raises _stage to 1 and the second no longer matches.
                        if (_playing && kind is ControllerKind.Normal or ControllerKind.Triple) NextButton(button);
                        break;
                    case "success":
                        // Counted only before "end", which clears _playing.
                        if (_playing) Wins++;
                        break;
                    case "end":
                        if (!_playing) break;
                        _playing = false;
                        Ended++;
                        // At most two continues in a row, each with a chance of 30 percent, so one
                        // reservation leads to three plays at most.
                        if (_running && _continues < 2 && _random.NextDouble() < 0.3)
                        {
                            _continues++;
                            Send("start", new { @event = "continue" });
                        }
                        else
                        {
                            _continues = 0;
                            _ = _io!.EmitAsync("play", new { @event = "continue_cancel" });
                            Later(300 + _random.Next(2000), Reserve);
                        }
                        break;
                }
            }
        }

        private void FirstButton()
        {
            switch (kind)
            {
                case ControllerKind.Lever: Move(3); break;
                default: Move(1); break;
            }
        }

        /// <summary>
        /// The order of buttons by kind: Normal 1, 2; Triple 1, 2, 3; Lever 3, then catch;
        /// SweetLand 1 and 2 in turn until the play ends. A button that fits no case sends nothing,
        /// which is how a sequence finishes.
        /// </summary>
        private void NextButton(string button)
        {
            switch (kind)
            {
                case ControllerKind.Normal when button == "1" && _stage == 0: _stage = 1; Move(2); break;
                // For button 2 the stage must be 1 (2 - 1); it becomes 2 and button 3 is pressed.
                case ControllerKind.Triple when button is "1" or "2" && _stage == int.Parse(button, CultureInfo.InvariantCulture) - 1:
                    _stage++;
                    Move(_stage + 1);
                    break;
                case ControllerKind.Lever when button == "3": Move("catch"); break;
                case ControllerKind.SweetLand when button == "1": Move(2); break;
                case ControllerKind.SweetLand when button == "2": Move(1); break;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_io is null) return;
            // Disconnected, not disposed: SocketIOClient 3.0.6 disposed during its disconnect handling throws from a
            // thread-pool callback and ends the process.
            try { await _io.DisconnectAsync(); } catch (Exception) { }
        }
    }
}
