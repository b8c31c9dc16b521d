using System.Text.Json;
using Kranova.Hall.Tests.Sockets;
using Newtonsoft.Json.Linq;
using SocketIOClient;

namespace Kranova.Hall.Tests.Games;

/// <summary>
/// The app's side of the game socket on SocketIOClient 3.0.6: sends "user_token" on connect, answers "get_init" as the
/// app does, and records every event so a test can wait for the next one that matches.
/// </summary>
internal sealed class GameClient : IAsyncDisposable
{
    private readonly SocketIO _io;
    private readonly List<(string Event, JToken? Arg)> _events = [];
    private readonly TaskCompletionSource<string> _disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameClient(SocketIO io) => _io = io;

    public Task<string> Disconnected => _disconnected.Task;

    public static async Task<GameClient> ConnectAsync(Uri address, string token, int boothId = 1, string branch = "A", string language = "ja")
    {
        var io = DotNetClient.Create(address.ToString(), "/socketio", reconnection: false);
        var client = new GameClient(io);
        io.OnAny((name, response) =>
        {
            JToken? arg = null;
            if (response.Count > 0)
            {
                var element = response.GetValue(0);
                arg = element.ValueKind == JsonValueKind.Undefined ? null : JToken.Parse(element.GetRawText());
            }
            lock (client._events) client._events.Add((name, arg));
        });
        io.On("get_init", r => _ = Task.Run(async () =>
        {
            await io.EmitAsync("get_init", new { boothId, languages = language, stream = "127.0.0.1", prizeId = 1, branch, fromService = "", platform = 2 });
            await io.EmitAsync("data_info", "point");
        }));
        io.OnConnected += (_, _) => _ = io.EmitAsync("user_token", token);
        io.OnDisconnected += (_, reason) => client._disconnected.TrySetResult(reason);
        await io.ConnectAndWaitAsync();
        return client;
    }

    /// <summary>Waits for the next unconsumed event named <paramref name="name"/> whose argument matches, and consumes it.</summary>
    public async Task<JToken?> WaitAsync(string name, Func<JToken?, bool>? match = null, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            lock (_events)
            {
                var index = _events.FindIndex(e => e.Event == name && (match?.Invoke(e.Arg) ?? true));
                if (index >= 0)
                {
                    var found = _events[index].Arg;
                    _events.RemoveAt(index);
                    return found;
                }
            }
            if (DateTime.UtcNow > until)
            {
                string seen;
                lock (_events) seen = string.Join("\n", _events.Select(e => e.Event + " " + e.Arg?.ToString(Newtonsoft.Json.Formatting.None)));
                Assert.Fail($"no \"{name}\" arrived; unconsumed:\n{seen}");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>Waits for a "play" event with the given <c>event</c> field.</summary>
    public async Task<JObject> WaitPlayAsync(string ev, double seconds = 20) =>
        (JObject)(await WaitAsync("play", a => (string?)a?["event"] == ev, seconds))!;

    /// <summary>True when an event matching was received and not yet consumed.</summary>
    public bool Has(string name, Func<JToken?, bool>? match = null)
    {
        lock (_events) return _events.Any(e => e.Event == name && (match?.Invoke(e.Arg) ?? true));
    }

    /// <summary>The arguments of every unconsumed event named <paramref name="name"/>, oldest first.</summary>
    public List<JToken?> All(string name)
    {
        lock (_events) return _events.Where(e => e.Event == name).Select(e => e.Arg).ToList();
    }

    public void Forget()
    {
        lock (_events) _events.Clear();
    }

    public Task PlayAsync(object body) => _io.EmitAsync("play", body);

    public Task DataInfoAsync(string what) => _io.EmitAsync("data_info", what);

    public Task LeaveAsync() => _io.DisconnectAsync();

    public async ValueTask DisposeAsync()
    {
        try { if (_io.Connected) await _io.DisconnectAsync(); }
        catch (Exception) { /* already gone */ }
        // Not disposed: SocketIOClient 3.0.6 can still run its disconnect handling, which then throws on a
        // disposed token source from a thread-pool callback and ends the process.
    }
}
