using Kranova.Hall.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

/// <summary>
/// The hall's game socket ("/socketio"): an app names its user and booth with the booth record's token in "user_token",
/// and from then on talks to that booth's <see cref="BoothGame"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    private const string ViewerKey = "game.viewer";
    private readonly IGameHall _hall;
    private readonly ILogger _logger;
    private readonly Dictionary<int, Lazy<BoothGame>> _booths;
    private readonly GameOptions _options;
    // Sockets open per play token (by the token's hash), for the cap per token.
    private readonly Dictionary<string, int> _perToken = [];

    /// <summary>Starts one simulation per booth of <paramref name="hall"/>.</summary>
    public GameServer(IGameHall hall, GameOptions options, SocketIoOptions? socketOptions = null, ILogger? logger = null)
    {
        _hall = hall;
        _logger = logger ?? NullLogger.Instance;
        _options = options;
        // Each booth's simulation is made when first needed: a hall of many booths has most of them never opened.
        _booths = hall.Booths.ToDictionary(b => b.BoothId, b => new Lazy<BoothGame>(() => new BoothGame(b, hall, options, _logger)));
        Sockets = new SocketIoServer(socketOptions, _logger) { OnConnection = OnConnection };
    }

    /// <summary>The Socket.IO server to map at "/socketio".</summary>
    public SocketIoServer Sockets { get; }

    /// <summary>The booths, by id (every simulation made).</summary>
    public IReadOnlyDictionary<int, BoothGame> Booths => _booths.ToDictionary(b => b.Key, b => b.Value.Value);

    /// <summary>The booth with id <paramref name="boothId"/>, or null.</summary>
    public BoothGame? Find(int boothId) => _booths.TryGetValue(boothId, out var booth) ? booth.Value : null;

    /// <summary>Closes every app's game connection.</summary>
    public void DropAllSockets() => Sockets.DisconnectAll();

    /// <summary>Sockets refused because their play token or their booth had as many as it takes.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private long _refused;

    private void OnConnection(SocketIoSocket socket)
    {
        // Nobody known yet: nothing binary until the play token has been accepted.
        socket.AcceptsBinary = false;
        socket.On("user_token", e => OnUserToken(socket, e));
        socket.On("get_init", e => WithViewer(socket, (booth, viewer) => booth.Init(viewer, e.First)));
        socket.On("data_info", e => WithViewer(socket, (booth, viewer) => booth.DataInfo(viewer, e.First?.Type == JTokenType.String ? (string?)e.First : null)));
        socket.On("play", e =>
        {
            if (e.First is JObject body) WithViewer(socket, (booth, viewer) => booth.Play(viewer, body));
        });
        socket.Disconnected += (s, _) =>
        {
            if (s.Items.TryGetValue(ViewerKey, out var value) && value is (BoothGame booth, GameViewer viewer)) booth.Leave(viewer);
            if (s.Items.TryRemove(TokenKey, out var held) && held is string tokenHash) ReleaseToken(tokenHash);
        };
    }

    private const string TokenKey = "game.token";

    private bool HoldToken(string tokenHash)
    {
        lock (_perToken)
        {
            var open = _perToken.GetValueOrDefault(tokenHash);
            if (open >= _options.MaxSocketsPerToken) return false;
            _perToken[tokenHash] = open + 1;
            return true;
        }
    }

    private void ReleaseToken(string tokenHash)
    {
        lock (_perToken)
        {
            var open = _perToken.GetValueOrDefault(tokenHash) - 1;
            if (open <= 0) _perToken.Remove(tokenHash);
            else _perToken[tokenHash] = open;
        }
    }

    private void Refuse(SocketIoSocket socket, string why)
    {
        Interlocked.Increment(ref _refused);
        _logger.LogInformation("Game socket {Sid}: refused, {Why}", socket.Id, why);
        socket.Emit("alert", BoothGame.Alerts.Full);
        socket.Disconnect();
    }

    private void OnUserToken(SocketIoSocket socket, SocketIoEvent e)
    {
        if (socket.Items.ContainsKey(ViewerKey)) return;
        var token = e.First?.Type == JTokenType.String ? (string?)e.First : null;
        var who = token is null ? null : _hall.ResolveToken(token);
        if (who is null || Find(who.Value.BoothId) is not { } booth)
        {
            // Never log the token itself.
            _logger.LogInformation("Game socket {Sid}: unknown play token", socket.Id);
            socket.Emit("alert", BoothGame.Alerts.BadToken);
            socket.Disconnect();
            return;
        }
        var tokenHash = Kranova.Hall.Accounts.Secrets.HashToken(token!);
        if (!HoldToken(tokenHash))
        {
            Refuse(socket, $"its play token has {_options.MaxSocketsPerToken} sockets open");
            return;
        }
        socket.Items[TokenKey] = tokenHash;
        var viewer = new GameViewer(socket, who.Value.UserId);
        if (!booth.Join(viewer))
        {
            Refuse(socket, $"booth {booth.Booth.BoothId} has {_options.MaxSocketsPerBooth} sockets");
            return;
        }
        socket.Items[ViewerKey] = (booth, viewer);
        socket.AcceptsBinary = true;
    }

    private static void WithViewer(SocketIoSocket socket, Action<BoothGame, GameViewer> action)
    {
        if (socket.Items.TryGetValue(ViewerKey, out var value) && value is (BoothGame booth, GameViewer viewer)) action(booth, viewer);
    }

    /// <summary>Stops every simulation (queued users are refunded) and closes the sockets.</summary>
    public void Dispose()
    {
        Sockets.DisconnectAll();
        foreach (var booth in _booths.Values.Where(b => b.IsValueCreated)) booth.Value.Dispose();
    }
}
