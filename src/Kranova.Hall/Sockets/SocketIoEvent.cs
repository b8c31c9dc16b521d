using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Sockets;

/// <summary>An event received from a client: its name, its arguments (binary values as Bytes tokens) and, when asked for, its acknowledgement.</summary>
public sealed class SocketIoEvent
{
    private readonly SocketIoSocket _socket;
    private readonly int? _ackId;
    private int _acked;

    internal SocketIoEvent(SocketIoSocket socket, string name, JArray args, int? ackId)
    {
        _socket = socket;
        Name = name;
        Args = args;
        _ackId = ackId;
    }

    /// <summary>The event name.</summary>
    public string Name { get; }

    /// <summary>The arguments after the name.</summary>
    public JArray Args { get; }

    /// <summary>The socket the event came from.</summary>
    public SocketIoSocket Socket => _socket;

    /// <summary>True when the client waits for an acknowledgement.</summary>
    public bool WantsAck => _ackId is not null;

    /// <summary>The first argument, or null.</summary>
    public JToken? First => Args.Count > 0 ? Args[0] : null;

    /// <summary>The argument at <paramref name="index"/> as bytes, or null when it is not binary.</summary>
    public byte[]? GetBytes(int index) =>
        index < Args.Count && Args[index] is JValue { Type: JTokenType.Bytes, Value: byte[] bytes } ? bytes : null;

    /// <summary>Answers the client's acknowledgement request; only the first call sends, and nothing is sent when none was asked for.</summary>
    public bool Ack(params object?[] values)
    {
        if (_ackId is null || Interlocked.Exchange(ref _acked, 1) != 0) return false;
        return _socket.SendAck(_ackId.Value, SocketIoPacketCodec.ToArgs(values));
    }
}
