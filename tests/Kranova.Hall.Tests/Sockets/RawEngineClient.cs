/*
 * Exchanges WebSocket messages with no Socket.IO library in between, so tests see the server's
 * packets as they are sent. ConnectAsync opens the socket, after which the server's first two
 * messages are the open packet and the namespace join; ReadHandshakeAsync consumes both and must
 * therefore run before other reads. Nothing here pings by itself, so a test that needs a
 * long-lived connection has to send its own pings.
 */
using System.Net.WebSockets;
using System.Text;

namespace Kranova.Hall.Tests.Sockets;

/// <summary>A bare WebSocket peer that speaks Engine.IO frames by hand, to check the server's side of the wire.</summary>
internal sealed class RawEngineClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();

    public WebSocket Socket => _ws;

    /// <summary>
    /// Throws when the server refuses the upgrade, so the caller gets a client only for an open
    /// connection.
    /// </summary>
    public static async Task<RawEngineClient> ConnectAsync(int port, string path = "/socketio/", string query = "?EIO=3&transport=websocket")
    {
        var client = new RawEngineClient();
        client._ws.Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client._ws.ConnectAsync(new Uri($"wss://127.0.0.1:{port}{path}{query}"), cts.Token);
        return client;
    }

    public Task SendTextAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] data) =>
        _ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next frame: text, binary, or a close (Type Close, with the close status).</summary>
    public async Task<Frame> ReceiveAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            // A message may arrive in several pieces or exceed the 64 KiB buffer, so pieces are
            // collected until EndOfMessage. A close frame returns at once and drops whatever was
            // collected.
            result = await _ws.ReceiveAsync(buffer, cts.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return new Frame(WebSocketMessageType.Close, null, null, result.CloseStatus);
            ms.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return result.MessageType == WebSocketMessageType.Text
            ? new Frame(WebSocketMessageType.Text, Encoding.UTF8.GetString(ms.ToArray()), null, null)
            : new Frame(WebSocketMessageType.Binary, null, ms.ToArray(), null);
    }

    /// <summary>Reads past the open packet and the namespace join.</summary>
    public async Task<string> ReadHandshakeAsync()
    {
        var open = await ReceiveAsync();
        var join = await ReceiveAsync();
        // "40" is Engine.IO message (4) carrying Socket.IO connect (0). The open packet is
        // returned as received, with its leading type digit.
        Assert.Equal("40", join.Text);
        return open.Text!;
    }

    public async ValueTask DisposeAsync()
    {
        // The close handshake is tried only on an open socket and for at most 2 seconds, so a
        // server that has stopped answering cannot hold up the end of a test.
        if (_ws.State == WebSocketState.Open)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception)
            {
                // Already gone.
            }
        }
        _ws.Dispose();
    }

    public sealed record Frame(WebSocketMessageType Type, string? Text, byte[]? Bytes, WebSocketCloseStatus? CloseStatus);
}
