using Kranova.Hall.Sockets;

namespace Kranova.Hall.Games;

/// <summary>One app connected to a booth's game server.</summary>
internal sealed class GameViewer(SocketIoSocket socket, long userId)
{
    public SocketIoSocket Socket { get; } = socket;

    public long UserId { get; } = userId;

    /// <summary>The app has answered "get_init".</summary>
    public bool Initialised { get; set; }

    /// <summary>The language the app asked for in "get_init"; null until then (alerts are then Japanese).</summary>
    public string? Language { get; set; }
}
