namespace Kranova.Hall.Sockets;

/// <summary>
/// Settings of one Socket.IO server: the heartbeat announced to clients and the limits on what a client may send.
/// </summary>
public sealed class SocketIoOptions
{
    /// <summary>How often clients are told to ping.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    /// <summary>How long past the ping interval a silent client is kept before it is dropped.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest single WebSocket message accepted from a client; a larger one closes the connection.</summary>
    public int MaxMessageBytes { get; set; } = 1 << 20;

    /// <summary>The most binary attachments one packet may announce.</summary>
    public int MaxAttachments { get; set; } = 16;

    /// <summary>Bytes of binary attachments one connection may hold while their packet is incomplete; more closes it.</summary>
    public long MaxBufferedBytes { get; set; } = 16L << 20;

    /// <summary>A budget for buffered attachments shared with other connections (and servers); null for none.</summary>
    public SocketIoBudget? Budget { get; set; }

    /// <summary>Clients connected at once beyond which an upgrade is refused with 503; 0 for no limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Messages queued for a client that does not read them, beyond which its connection is cut.</summary>
    public int MaxQueuedMessages { get; set; } = 10_000;

    /// <summary>How long a closing connection waits for the client's half of the close handshake.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(2);
}
