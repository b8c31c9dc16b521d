/*
 * Reads one client's WebSocket messages in a single loop until either side closes, the client
 * falls silent or the transport fails. Each complete message is sorted by its first character or
 * byte: pings are answered, packets are decoded and dispatched, and a packet with attachments
 * waits until its binary frames have arrived. Handlers run inside the loop, one packet at a time.
 * The loop shares _state (0 while open) and _closeReason with the closing code, and _bufferedBytes
 * mirrors what this connection has taken from the shared budget.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Sockets;

// The receiving side: frames in, heartbeat, binary attachments joined, packets dispatched to the handlers.
public sealed partial class SocketIoSocket
{
    private async Task ReceiveLoopAsync()
    {
        try
        {
            await ReceiveMessagesAsync().ConfigureAwait(false);
        }
        finally
        {
            // Whatever an unfinished packet held goes back to the shared budget.
            _options.Budget?.Release(Interlocked.Exchange(ref _bufferedBytes, 0));
        }
    }

    /// <summary>
    /// Total size of the attachments waiting in the receive loop. It grows only after the budget
    /// has granted the bytes, so releasing this figure returns exactly what was taken.
    /// </summary>
    private long _bufferedBytes;

    /// <summary>
    /// The exchange reads and zeroes the counter in one step, so a repeated call, or the one at the
    /// end of the loop, releases 0 and nothing is given back twice.
    /// </summary>
    private void DropBuffered(List<byte[]> pendingAttachments)
    {
        _options.Budget?.Release(Interlocked.Exchange(ref _bufferedBytes, 0));
        pendingAttachments.Clear();
    }

    // Closes the connection because the client broke one of the server's limits; one line says which.
    private void Overstep(string what)
    {
        _logger.LogWarning("Socket {Sid} ({Path}): {What}, closing", Id, Path, what);
        BeginClose("parse error", sendDisconnectPacket: false);
    }

    private async Task ReceiveMessagesAsync()
    {
        // With the default options this is 25 s + 5 s = 30 s of allowed silence.
        var heartbeat = _options.PingInterval + _options.PingTimeout;
        // Linked to _closing, so one token ends a pending receive both on silence and on shutdown;
        // the catch below tells the two apart.
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        silence.CancelAfter(heartbeat);
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        var pendingAttachments = new List<byte[]>();
        SocketIoPacket? pendingBinary = null;

        while (true)
        {
            // A large message leaves no large buffer behind.
            if (message.Capacity > 64 * 1024) { message.SetLength(0); message.Capacity = 8192; }
            ValueWebSocketReceiveResult result;
            // Shortening the stream also moves its position back to 0, so every message starts at
            // index 0 of GetBuffer().
            message.SetLength(0);
            try
            {
                do
                {
                    result = await _ws.ReceiveAsync(buffer.AsMemory(), silence.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    // Tested before the write, so the stream never holds more than the limit
                    // however many fragments arrive. A message of exactly MaxMessageBytes passes.
                    if (message.Length + result.Count > _options.MaxMessageBytes)
                    {
                        Overstep($"message over {_options.MaxMessageBytes} bytes");
                        await CloseInputAfterCloseAsync().ConfigureAwait(false);
                        return;
                    }
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
            }
            catch (OperationCanceledException)
            {
                // If _closing was not cancelled, the silence timer must have fired. A reason that
                // is already set is kept, so the first cause is the one reported.
                var reason = _closing.IsCancellationRequested ? _closeReason ?? "transport close" : "ping timeout";
                _closeReason ??= reason;
                Interlocked.Exchange(ref _state, 2);
                _ws.Abort();
                return;
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
            {
                _closeReason ??= "transport error";
                Interlocked.Exchange(ref _state, 2);
                return;
            }

            // The state moves from 0 to 1 only if the socket was still open; when the server began
            // the close, its own reason stays.
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client closed first (or answered our close): finish the handshake.
                if (Interlocked.CompareExchange(ref _state, 1, 0) == 0) _closeReason = "transport close";
                Enqueue(new Outgoing(null, [], IsClose: true));
                return;
            }

            // Any complete message restarts the timer, not just a ping. Single fragments do not,
            // so a message sent too slowly still times out.
            silence.CancelAfter(heartbeat);
            // Once closing has begun, messages are read and dropped so that the client's close
            // frame can still be reached.
            if (Volatile.Read(ref _state) != 0) continue;

            if (result.MessageType == WebSocketMessageType.Binary)
            {
                // The leading byte 4 is the binary form of the '4' prefix on text packets and is
                // left out of the size. Frames that no header is waiting for are skipped.
                if (pendingBinary is null || message.Length == 0 || message.GetBuffer()[0] != 4) continue;
                var size = message.Length - 1;
                // The connection's own limit is tested first, so a frame it rejects never touches
                // the shared budget. With the default 16,777,216 bytes and 16,000,000 held,
                // 777,216 more fit and 777,217 do not.
                if (Interlocked.Read(ref _bufferedBytes) + size > _options.MaxBufferedBytes)
                {
                    // Releases the bytes before waiting for the client's close, which would
                    // otherwise keep them from other connections.
                    DropBuffered(pendingAttachments);
                    Overstep($"binary attachments over {_options.MaxBufferedBytes} bytes");
                    await CloseInputAfterCloseAsync().ConfigureAwait(false);
                    return;
                }
                if (_options.Budget is { } budget && !budget.TryTake(size))
                {
                    DropBuffered(pendingAttachments);
                    Overstep($"binary attachments over the shared budget of {budget.MaxBytes} bytes");
                    await CloseInputAfterCloseAsync().ConfigureAwait(false);
                    return;
                }
                Interlocked.Add(ref _bufferedBytes, size);
                // Copied because the next message overwrites the stream's buffer. A frame holding
                // only the prefix gives an empty attachment, which still counts towards the
                // announced number.
                pendingAttachments.Add(message.GetBuffer().AsSpan(1, (int)size).ToArray());
                if (pendingAttachments.Count == pendingBinary.AttachmentCount)
                {
                    var packet = pendingBinary;
                    pendingBinary = null;
                    // Resolving must come before DropBuffered, which empties the list. The arrays
                    // live on inside the resolved data, but the budget no longer counts them while
                    // the handler runs.
                    var data = packet.Data is null ? null : SocketIoPacketCodec.ResolvePlaceholders(packet.Data, pendingAttachments);
                    DropBuffered(pendingAttachments);
                    if (data is null) { ProtocolError("bad placeholder"); continue; }
                    Dispatch(packet with { Data = data, AttachmentCount = 0 });
                }
                continue;
            }

            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            if (text.Length == 0) continue;
            switch (text[0])
            {
                // The pong repeats the ping's payload: 2probe is answered with 3probe.
                case '2':
                    Enqueue(Outgoing.Text("3" + text[1..]));
                    break;
                case '1':
                    BeginClose("transport close", sendDisconnectPacket: false);
                    break;
                case '4':
                    var packet = SocketIoPacketCodec.Decode(text[1..], _options.MaxAttachments);
                    if (packet is null) { ProtocolError("malformed packet"); break; }
                    if (packet.AttachmentCount > 0)
                    {
                        if (!AcceptsBinary)
                        {
                            DropBuffered(pendingAttachments);
                            pendingBinary = null;
                            Overstep("binary attachment not accepted here");
                            await CloseInputAfterCloseAsync().ConfigureAwait(false);
                            return;
                        }
                        // A new header while attachments of the last one are missing replaces it.
                        DropBuffered(pendingAttachments);
                        pendingBinary = packet;
                    }
                    else
                    {
                        // Also taken by a binary packet that announces 0 attachments. A packet
                        // arriving between a header and its attachments is dispatched at once and
                        // leaves the waiting one as it was.
                        Dispatch(packet);
                    }
                    break;
                case '3': // pong (not expected from a client), upgrade, noop
                case '5':
                case '6':
                    break;
                default:
                    ProtocolError("unknown Engine.IO packet");
                    break;
            }
        }
    }

    /// <summary>
    /// Called after Overstep has begun the close: reads and discards input until the client's close
    /// frame arrives, and aborts the socket if _closing is cancelled or the transport fails first.
    /// </summary>
    private async Task CloseInputAfterCloseAsync()
    {
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                var r = await _ws.ReceiveAsync(buffer.AsMemory(), _closing.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            _ws.Abort();
        }
    }

    /// <summary>
    /// Only logs, so the offending packet is lost but the connection stays open, unlike Overstep.
    /// </summary>
    private void ProtocolError(string what) =>
        _logger.LogDebug("Socket {Sid}: {What} ignored", Id, what);

    private void Dispatch(SocketIoPacket packet)
    {
        // A Connect to /chat is answered with 44/chat,"Invalid namespace": the first 4 marks a
        // message, the second is the Error type. Other packets for such a namespace are dropped
        // without an answer.
        if (packet.Namespace != "/")
        {
            // Only the default namespace exists.
            if (packet.Type == SocketIoPacketType.Connect)
                Enqueue(Outgoing.Text("4" + SocketIoPacketCodec.EncodeControl(SocketIoPacketType.Error, packet.Namespace, "Invalid namespace")));
            return;
        }

        switch (packet.Type)
        {
            case SocketIoPacketType.Disconnect:
                BeginClose("client namespace disconnect", sendDisconnectPacket: false);
                break;
            case SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent:
                var all = (JArray)packet.Data!;
                var name = all[0].Value<string>()!;
                // From ["chat","hi",5] the name is chat and the arguments are ["hi",5].
                var args = new JArray(all.Skip(1));
                // An event without a registered handler ends here, so a client that asked for an
                // acknowledgement gets none.
                if (!_handlers.TryGetValue(name, out var handler)) return;
                try
                {
                    // Runs inline, so no frame is read and no ping answered until the handler
                    // returns. If it blocks past the heartbeat, the next receive ends with a ping
                    // timeout.
                    handler(new SocketIoEvent(this, name, args, packet.Id));
                }
                catch (Exception ex)
                {
                    // Caught here because an escaping exception would end the receive loop for
                    // this client.
                    _logger.LogError(ex, "Socket {Sid}: handler of \"{Event}\" failed", Id, name);
                }
                break;
            case SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck:
                // Removing the entry lets only the first answer to an id complete its waiter; a
                // repeated or unknown id finds nothing and is ignored.
                if (_pendingAcks.TryRemove(packet.Id!.Value, out var tcs)) tcs.TrySetResult((JArray)packet.Data!);
                break;
        }
    }
}
