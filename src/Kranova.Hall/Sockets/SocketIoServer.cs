using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kranova.Hall.Sockets;

/// <summary>
/// A Socket.IO v2 server (Engine.IO protocol 3) that accepts only the WebSocket transport.
/// Map it onto a path with <see cref="SocketIoEndpoints.MapSocketIo"/>.
/// </summary>
public sealed class SocketIoServer
{
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new();
    private readonly ILogger _logger;

    /// <summary>Creates a server with the given settings.</summary>
    public SocketIoServer(SocketIoOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoOptions();
        _logger = logger ?? NullLogger.Instance;
    }

    /// <summary>The server's settings; read when a client connects.</summary>
    public SocketIoOptions Options { get; }

    /// <summary>
    /// Called for each new client after it has joined the default namespace and before its first packet is read;
    /// register the socket's handlers here.
    /// </summary>
    public Action<SocketIoSocket>? OnConnection { get; set; }

    /// <summary>The clients connected now.</summary>
    public IReadOnlyCollection<SocketIoSocket> Sockets => _sockets.Values.ToArray();

    /// <summary>Kicks every connected client.</summary>
    public void DisconnectAll()
    {
        foreach (var socket in _sockets.Values) socket.Disconnect();
    }

    /// <summary>Handles one request on the server's path: the WebSocket upgrade, then the connection until it ends.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (query["EIO"] != "3" || query["transport"] != "websocket")
        {
            await RefuseAsync(context, 0, "Transport unknown").ConfigureAwait(false);
            return;
        }
        if (query.ContainsKey("sid"))
        {
            await RefuseAsync(context, 1, "Session ID unknown").ConfigureAwait(false);
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 3, "Bad request").ConfigureAwait(false);
            return;
        }

        if (Interlocked.Increment(ref _connections) > Options.MaxConnections && Options.MaxConnections > 0)
        {
            Interlocked.Decrement(ref _connections);
            Interlocked.Increment(ref _refused);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{\"code\":3,\"message\":\"Server full\"}").ConfigureAwait(false);
            return;
        }
        try
        {
            await ServeAsync(context).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    /// <summary>Upgrades refused because <see cref="SocketIoOptions.MaxConnections"/> clients were connected.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private int _connections;
    private long _refused;

    private async Task ServeAsync(HttpContext context)
    {
        WebSocket ws;
        try
        {
            ws = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or InvalidOperationException)
        {
            _logger.LogDebug(ex, "WebSocket upgrade failed");
            return;
        }

        var sid = NewSid();
        using (ws)
        {
            var socket = new SocketIoSocket(sid, ws, context, Options, _logger);
            socket.Open();
            _sockets[sid] = socket;
            try
            {
                try
                {
                    OnConnection?.Invoke(socket);
                }
                catch (Exception ex)
                {
                    _logger.LogError(ex, "Connection handler failed for {Sid}", sid);
                    socket.Disconnect();
                }
                await socket.RunAsync(context.RequestAborted).ConfigureAwait(false);
            }
            finally
            {
                _sockets.TryRemove(sid, out _);
            }
        }
    }

    private static Task RefuseAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(
            new Newtonsoft.Json.Linq.JObject { ["code"] = code, ["message"] = message }.ToString(Newtonsoft.Json.Formatting.None));
    }

    private static string NewSid() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
}
