using System.Net.WebSockets;
using System.Reflection;
using System.Text.Json;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Net;
using Kranova.Net.Records;
using Newtonsoft.Json.Linq;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kranova.Game;

/// <summary>
/// One Socket.IO connection to a booth server (Engine.IO 3, WebSocket only, no upgrade), with what the game and
/// stream channels need around the client library: certificate checks (pinned to one certificate, or the system's
/// roots), sends kept in order and never throwing, and hand-offs to the main thread that end with the connection.
/// Closing never waits: a receiving thread blocked in a hand-off is released, the socket is shut in the background,
/// and a hand-off that was still queued does nothing when it finally runs.
/// </summary>
internal sealed class SocketLink
{
    static readonly FieldInfo? InnerWebSocket =
        typeof(SystemNetWebSocketsClientWebSocket).GetField("_ws", BindingFlags.NonPublic | BindingFlags.Instance);

    readonly CancellationTokenSource _life = new();
    readonly object _sendGate = new();
    Task _sendChain = Task.CompletedTask;
    int _closed;

    SocketLink(SocketIO socket)
    {
        Socket = socket;
        // A connection attempt still under way when closed must not stay connected.
        socket.OnConnected += (_, _) =>
        {
            if (IsClosed) Task.Run(async () =>
            {
                try { await socket.DisconnectAsync().ConfigureAwait(false); }
                catch (Exception) { /* disposed meanwhile */ }
            });
        };
    }

    /// <summary>The client socket.</summary>
    public SocketIO Socket { get; }

    /// <summary>True once <see cref="Close"/> ran: nothing more is sent or handed over.</summary>
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>True while the client library reports the connection up and it was not closed.</summary>
    public bool IsConnected => !IsClosed && Socket.Connected;

    /// <summary>
    /// Makes a connection that is not yet started. <paramref name="pinnedCertificatePath"/> names a PEM certificate
    /// the server must present exactly; empty means the system's trusted roots decide.
    /// </summary>
    public static SocketLink Create(string url, string path, string? pinnedCertificatePath)
    {
        var socket = new SocketIO(url, new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Path = path,
        });
        if (!string.IsNullOrEmpty(pinnedCertificatePath))
        {
            var pin = CertificatePin.Load(pinnedCertificatePath);
            var inner = InnerWebSocket ?? throw new InvalidOperationException(
                "SocketIOClient's WebSocket wrapper is not the one this build knows; the pinned certificate cannot be applied.");
            socket.ClientWebSocketProvider = () =>
            {
                var wrapper = new SystemNetWebSocketsClientWebSocket(3);
                ((ClientWebSocket)inner.GetValue(wrapper)!).Options.RemoteCertificateValidationCallback =
                    (_, certificate, _, _) => pin.Matches(certificate);
                return wrapper;
            };
        }
        return new SocketLink(socket);
    }

    /// <summary>Starts connecting in the background; <paramref name="onFailed"/> runs (off the main thread) when the client gives up.</summary>
    public void Connect(Action<Exception> onFailed)
    {
        Task.Run(async () =>
        {
            try
            {
                await Socket.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!IsClosed) onFailed(e);
            }
        });
    }

    /// <summary>Registers a handler that never lets an exception into the client library.</summary>
    public void On(string eventName, Action<SocketIOResponse> handler)
    {
        Socket.On(eventName, response =>
        {
            if (IsClosed) return;
            try { handler(response); }
            catch (Exception e) { Log.Warning($"The socket handler of \"{eventName}\" failed: {e.GetType().Name}: {e.Message}"); }
        });
    }

    /// <summary>
    /// Queues one event with its arguments behind the ones queued before. Nothing is sent once closed or while the
    /// connection is down (the client library would throw); a failed send is dropped.
    /// </summary>
    public void Emit(string eventName, params object[] args)
    {
        if (!IsConnected) return;
        lock (_sendGate)
        {
            _sendChain = _sendChain.ContinueWith(_ => SendAsync(eventName, args), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    async Task SendAsync(string eventName, object[] args)
    {
        if (!IsConnected) return;
        try
        {
            await Socket.EmitAsync(eventName, args).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection went down between the check and the send: the message is lost, as on a closed socket.
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and waits for it (at once on the main thread). Returns
    /// false without running it once the connection is closed or the app quits, so no thread waits on a closing frame.
    /// </summary>
    public bool SendToMain(Action action)
    {
        if (IsClosed) return false;
        try
        {
            return MainThread.Send(() =>
            {
                if (!IsClosed) action();
            }, _life.Token);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; it does nothing if the connection is closed by then.</summary>
    public void PostToMain(Action action) => MainThread.Post(() =>
    {
        if (!IsClosed) action();
    });

    /// <summary>Closes the connection without waiting for it. Closing twice is harmless.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _life.Cancel();
        var socket = Socket;
        // The client library restarts a dropped connection from a fire-and-forget step that fails on a disposed
        // client, ending the process: stop it reconnecting first, and dispose only once such a step is long over.
        socket.Options.Reconnection = false;
        Task.Run(async () =>
        {
            try { await socket.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
            catch (Exception) { /* already down */ }
            await Task.Delay(DisposeDelay).ConfigureAwait(false);
            try
            {
                // A connection attempt that was under way may have succeeded meanwhile.
                if (socket.Connected) await socket.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                socket.Dispose();
            }
            catch (Exception) { /* already disposed */ }
        });
    }

    static readonly TimeSpan DisposeDelay = TimeSpan.FromSeconds(2);

    /// <summary>The first argument of an event as JSON, or null when there is none or it is not JSON.</summary>
    public static JToken? FirstArgument(SocketIOResponse response)
    {
        if (response.Count == 0) return null;
        var element = response.GetValue(0);
        return element.ValueKind == JsonValueKind.Undefined ? null : JsonRecord.Parse(element.GetRawText());
    }

    /// <summary>The first argument of an event when it is a binary attachment; null for anything else.</summary>
    public static byte[]? FirstBinary(SocketIOResponse response)
    {
        if (response.Count == 0 || response.InComingBytes.Count == 0) return null;
        var element = response.GetValue(0);
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("_placeholder", out var placeholder) || placeholder.ValueKind != JsonValueKind.True
            || !element.TryGetProperty("num", out var num) || !num.TryGetInt32(out var index)
            || index < 0 || index >= response.InComingBytes.Count)
            return null;
        return response.InComingBytes[index];
    }
}
