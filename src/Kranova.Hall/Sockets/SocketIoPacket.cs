using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Sockets;

/// <summary>Socket.IO protocol 4 packet types (the protocol of Socket.IO v2).</summary>
public enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    Error = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>One decoded Socket.IO packet; binary attachments are counted here and joined later.</summary>
public sealed record SocketIoPacket(SocketIoPacketType Type, string Namespace, int? Id, JToken? Data, int AttachmentCount = 0);
