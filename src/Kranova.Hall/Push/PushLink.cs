using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Kranova.Hall.Push;

/// <summary>
/// One running app's connection to the push service, over a WebSocket of JSON text frames. The hall sends
/// {"type":"hello","token"} first, then {"type":"message","id","title","body","data"} for each waiting message; the
/// app answers each with {"type":"ack","id"}, and only an acknowledged message counts as taken (one that was not is
/// sent again on the next connection).
/// </summary>
internal sealed class PushLink
{
    /// <summary>The largest frame the app may send.</summary>
    public const int MaxFrameBytes = 4096;

    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _end = new();

    /// <summary>Asks the link to look for new messages.</summary>
    public void Wake()
    {
        try { _wake.Release(); }
        catch (ObjectDisposedException) { }
        catch (SemaphoreFullException) { }
    }

    /// <summary>Ends the link: the installation connected again, or the service stops.</summary>
    public void Replace()
    {
        try { _end.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Serves the connection until it closes or is replaced.</summary>
    public async Task ServeAsync(PushService service, long installation, string token, WebSocket ws, CancellationToken aborted)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, _end.Token);
        var stop = linked.Token;
        service.Attach(installation, this);
        try
        {
            await SendAsync(ws, new { type = "hello", token }, stop).ConfigureAwait(false);
            var receiving = ReceiveAsync(service, installation, ws, linked);
            long sent = 0;
            while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                foreach (var message in service.Waiting(installation, sent))
                {
                    await SendAsync(ws, new
                    {
                        type = "message",
                        id = message.Id,
                        title = message.Content.Title,
                        body = message.Content.Body,
                        data = message.Content.Data,
                    }, stop).ConfigureAwait(false);
                    sent = message.Id;
                }
                // Woken by a send; the periodic look also finds what a replaced link left unacknowledged.
                await _wake.WaitAsync(TimeSpan.FromSeconds(30), stop).ConfigureAwait(false);
            }
            await receiving.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            service.Detach(installation, this);
            await CloseAsync(ws, _end.IsCancellationRequested && !aborted.IsCancellationRequested ? "replaced" : "bye").ConfigureAwait(false);
            _end.Dispose();
            _wake.Dispose();
        }
    }

    private static async Task ReceiveAsync(PushService service, long installation, WebSocket ws, CancellationTokenSource linked)
    {
        var buffer = new byte[MaxFrameBytes];
        try
        {
            while (!linked.IsCancellationRequested)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", CancellationToken.None).ConfigureAwait(false);
                        return;
                    }
                    result = await ws.ReceiveAsync(buffer.AsMemory(length), linked.Token).ConfigureAwait(false);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) return;
                if (result.MessageType == WebSocketMessageType.Text && AckOf(buffer.AsSpan(0, length)) is { } id)
                    service.Delivered(installation, id);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        finally
        {
            // The app went (or broke the protocol): the sending side ends too.
            try { await linked.CancelAsync().ConfigureAwait(false); }
            catch (ObjectDisposedException) { }
        }
    }

    // Anything but a well-formed acknowledgement is ignored.
    private static long? AckOf(ReadOnlySpan<byte> frame)
    {
        try
        {
            var reader = new Utf8JsonReader(frame);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                   && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "ack"
                   && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var value)
                ? value
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task SendAsync(WebSocket ws, object frame, CancellationToken stop) =>
        ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(frame), WebSocketMessageType.Text, true, stop);

    private static async Task CloseAsync(WebSocket ws, string reason)
    {
        try
        {
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, grace.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }
}
