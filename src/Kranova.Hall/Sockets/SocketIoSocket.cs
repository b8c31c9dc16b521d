using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Sockets;

/// <summary>
/// One client connected over Engine.IO 3 with the WebSocket transport, joined to the default namespace.
/// Handlers run one at a time on the receiving loop; sends go through one queue so a header and its attachments stay together.
/// </summary>
public sealed partial class SocketIoSocket
{
    private readonly WebSocket _ws;
    private readonly SocketIoOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<string, Action<SocketIoEvent>> _handlers = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JArray>> _pendingAcks = new();
    private readonly CancellationTokenSource _closing = new();
    private int _nextAckId;
    private int _pendingSends;
    private int _state; // 0 open, 1 closing, 2 closed
    private int _finished;
    private string? _closeReason;

    internal SocketIoSocket(string id, WebSocket ws, HttpContext context, SocketIoOptions options, ILogger logger)
    {
        Id = id;
        _ws = ws;
        _options = options;
        _logger = logger;
        Path = context.Request.Path.Value ?? "";
        RouteValues = new RouteValueDictionary(context.Request.RouteValues);
        Query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        RemoteAddress = context.Connection.RemoteIpAddress;
    }

    /// <summary>The session id announced in the open packet.</summary>
    public string Id { get; }

    /// <summary>The request path the client connected to.</summary>
    public string Path { get; }

    /// <summary>Route values of the endpoint the client connected to (for example a station number).</summary>
    public RouteValueDictionary RouteValues { get; }

    /// <summary>The query of the upgrade request.</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>The client's address.</summary>
    public IPAddress? RemoteAddress { get; }

    /// <summary>True until the connection starts closing.</summary>
    public bool IsConnected => Volatile.Read(ref _state) == 0;

    /// <summary>Messages queued and not yet written to the network.</summary>
    public int PendingSends => Volatile.Read(ref _pendingSends);

    /// <summary>Why the connection ended ("ping timeout", "transport close", "client namespace disconnect", ...), or null while open.</summary>
    public string? CloseReason => _closeReason;

    /// <summary>
    /// Whether the client may send binary attachments now; a packet announcing one while this is false closes the
    /// connection. True unless the application says otherwise (for example until the client has signed in).
    /// </summary>
    public bool AcceptsBinary
    {
        get => Volatile.Read(ref _acceptsBinary);
        set => Volatile.Write(ref _acceptsBinary, value);
    }

    private bool _acceptsBinary = true;

    /// <summary>State that the application keeps with the connection.</summary>
    public ConcurrentDictionary<string, object> Items { get; } = new();

    /// <summary>Raised once when the connection has ended, with the reason.</summary>
    public event Action<SocketIoSocket, string>? Disconnected;

    /// <summary>Sets the handler of an event name, replacing any earlier one.</summary>
    public void On(string eventName, Action<SocketIoEvent> handler) => _handlers[eventName] = handler;

    /// <summary>Queues an event. Byte arrays among <paramref name="args"/> (at any depth of a JSON token) go as binary attachments.</summary>
    /// <returns>False when the connection is closing or closed and nothing was queued.</returns>
    public bool Emit(string eventName, params object?[] args) => EmitCore(eventName, args, null);

    /// <summary>Emits an event and waits for the client's acknowledgement.</summary>
    public async Task<JArray> EmitWithAckAsync(string eventName, object?[] args, CancellationToken cancellationToken = default)
    {
        var id = Interlocked.Increment(ref _nextAckId);
        var tcs = new TaskCompletionSource<JArray>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingAcks[id] = tcs;
        try
        {
            if (!EmitCore(eventName, args, id)) throw new InvalidOperationException("The socket is closed.");
            await using (cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken)))
                return await tcs.Task.ConfigureAwait(false);
        }
        finally
        {
            _pendingAcks.TryRemove(id, out _);
        }
    }

    /// <summary>Kicks the client: sends a namespace disconnect and closes the WebSocket properly.</summary>
    public void Disconnect() => BeginClose("server namespace disconnect", sendDisconnectPacket: true);

    internal bool SendAck(int id, JArray args)
    {
        var (text, attachments) = SocketIoPacketCodec.Encode(SocketIoPacketType.Ack, args, id);
        return Enqueue(Outgoing.Message("4" + text, attachments));
    }

    /// <summary>Queues the open packet and the namespace join; called before the application sees the socket.</summary>
    internal void Open()
    {
        var open = new JObject
        {
            ["sid"] = Id,
            ["upgrades"] = new JArray(),
            ["pingInterval"] = (long)_options.PingInterval.TotalMilliseconds,
            ["pingTimeout"] = (long)_options.PingTimeout.TotalMilliseconds,
        };
        Enqueue(Outgoing.Text("0" + open.ToString(Newtonsoft.Json.Formatting.None)));
        Enqueue(Outgoing.Text("4" + SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Connect)));
    }

    internal async Task RunAsync(CancellationToken aborted)
    {
        var sendLoop = Task.Run(SendLoopAsync, CancellationToken.None);
        // The connection itself went away; the receive loop then ends with a transport error of its own.
        using var abortReg = aborted.Register(() => _ws.Abort());
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            // Give queued sends and the close handshake a bounded time, then cut the connection.
            var done = await Task.WhenAny(sendLoop, Task.Delay(_options.CloseTimeout, CancellationToken.None)).ConfigureAwait(false);
            if (done != sendLoop) _ws.Abort();
            await sendLoop.ConfigureAwait(false);
            Finish(_closeReason ?? "transport close");
        }
    }

    private bool EmitCore(string eventName, object?[] args, int? ackId)
    {
        var all = new JArray { eventName };
        foreach (var a in SocketIoPacketCodec.ToArgs(args)) all.Add(a);
        var (text, attachments) = SocketIoPacketCodec.Encode(SocketIoPacketType.Event, all, ackId);
        return Enqueue(Outgoing.Message("4" + text, attachments));
    }

    private bool Enqueue(Outgoing item)
    {
        if (!item.IsClose && Volatile.Read(ref _state) != 0) return false;
        if (Interlocked.Increment(ref _pendingSends) > _options.MaxQueuedMessages && !item.IsClose)
        {
            // A client that stopped reading would hold memory without bound.
            Interlocked.Decrement(ref _pendingSends);
            _logger.LogWarning("Socket {Sid}: {Count} messages unread, dropping the connection", Id, _options.MaxQueuedMessages);
            _closeReason ??= "transport error";
            Interlocked.Exchange(ref _state, 2);
            _closing.Cancel();
            _ws.Abort();
            return false;
        }
        if (_outgoing.Writer.TryWrite(item)) return true;
        Interlocked.Decrement(ref _pendingSends);
        return false;
    }

    private void BeginClose(string reason, bool sendDisconnectPacket)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
        _closeReason = reason;
        if (sendDisconnectPacket)
            Enqueue(new Outgoing("4" + SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Disconnect), [], IsClose: true));
        Enqueue(new Outgoing(null, [], IsClose: true));
        // The client has CloseTimeout to answer the close frame before the connection is cut.
        _closing.CancelAfter(_options.CloseTimeout);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _pendingSends);
                if (item.Header is not null)
                {
                    await _ws.SendAsync(Encoding.UTF8.GetBytes(item.Header), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    foreach (var attachment in item.Attachments)
                    {
                        var frame = new byte[attachment.Length + 1];
                        frame[0] = 4;
                        attachment.CopyTo(frame, 1);
                        await _ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                    }
                }

                if (item.IsClose && item.Header is null)
                {
                    if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            _closeReason ??= "transport error";
            Interlocked.Exchange(ref _state, 2);
            _closing.Cancel();
        }
        finally
        {
            // Nothing further will be written.
            while (_outgoing.Reader.TryRead(out _)) Interlocked.Decrement(ref _pendingSends);
        }
    }

    private void Finish(string reason)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _closeReason ??= reason;
        Interlocked.Exchange(ref _state, 2);
        _closing.Cancel();
        foreach (var pending in _pendingAcks.Values) pending.TrySetCanceled();
        try
        {
            Disconnected?.Invoke(this, _closeReason);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Socket {Sid}: disconnect handler failed", Id);
        }
    }

    private sealed record Outgoing(string? Header, IReadOnlyList<byte[]> Attachments, bool IsClose = false)
    {
        public static Outgoing Text(string text) => new(text, []);

        public static Outgoing Message(string header, IReadOnlyList<byte[]> attachments) => new(header, attachments);
    }
}
