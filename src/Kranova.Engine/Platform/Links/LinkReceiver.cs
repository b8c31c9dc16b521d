using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Kranova.Engine.Platform.Links;

/// <summary>
/// The app's link receiver, with one running instance per user. The first instance listens on a
/// Unix socket (mode 0600, in a folder of mode 0700); a later start hands its link to it and should
/// exit. Links reach the running instance on the main thread. The four calls
/// <see cref="GetSpecific"/>, <see cref="GetScheme"/>, <see cref="isOpenScheme"/> and
/// <see cref="resetParam"/> answer for the link that is pending.
/// </summary>
public sealed partial class LinkReceiver : IDisposable
{
    const string Ok = "ok\n";
    static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(5);

    readonly string _scheme;
    readonly Action<Action> _post;
    readonly object _gate = new();
    Socket? _listener;
    Thread? _acceptThread;
    string? _pending;
    volatile bool _disposed;

    LinkReceiver(string scheme, string socketPath, Action<Action> post)
    {
        _scheme = scheme.ToLowerInvariant();
        SocketPath = socketPath;
        _post = post;
    }

    /// <summary>The socket the running instance listens on.</summary>
    public string SocketPath { get; }

    /// <summary>True for the running instance; false when another one took the link and this start should end.</summary>
    public bool IsPrimary { get; private set; }

    /// <summary>A link reached the running app (on the main thread; it is also pending now). Empty when a start brought no link.</summary>
    public event Action<string>? LinkReceived;

    /// <summary>
    /// Starts the receiver for links of <paramref name="scheme"/>. When another instance listens on
    /// <paramref name="socketPath"/>, the link among <paramref name="args"/> (if any) is handed to it
    /// and <see cref="IsPrimary"/> is false. Otherwise this instance listens and the link among the
    /// arguments is pending. <paramref name="post"/> hands work to the main thread
    /// (<see cref="MainThread.Post"/> when null).
    /// </summary>
    public static LinkReceiver Start(string scheme, string socketPath, IEnumerable<string> args, Action<Action>? post = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        if (Encoding.UTF8.GetByteCount(socketPath) > 100)
            throw new ArgumentException($"The socket path '{socketPath}' is too long for a Unix socket.", nameof(socketPath));
        var receiver = new LinkReceiver(scheme, socketPath, post ?? MainThread.Post);
        var link = args.FirstOrDefault(a => LinkText.IsLinkOf(receiver._scheme, a));
        receiver.Open(link);
        return receiver;
    }

    /// <summary>The socket for <paramref name="appName"/> in the user's runtime folder.</summary>
    public static string DefaultSocketPath(string appName)
    {
        var path = Path.Combine(PlatformServices.GetFolders(appName).Runtime, "links.sock");
        if (Encoding.UTF8.GetByteCount(path) <= 100)
            return path;
        return Path.Combine(Path.GetTempPath(), $"{appName}-{geteuid()}", "links.sock");
    }

    /// <summary>The scheme-specific part of the pending link ("//charge" for "kranova://charge"), or null.</summary>
    public string? GetSpecific()
    {
        lock (_gate)
            return _pending is null ? null : LinkText.SpecificPartOf(_pending);
    }

    /// <summary>The scheme of the pending link, or null.</summary>
    public string? GetScheme()
    {
        lock (_gate)
            return _pending is null ? null : LinkText.SchemeOf(_pending);
    }

    /// <summary>Whether a link is pending.</summary>
    public bool isOpenScheme()
    {
        lock (_gate)
            return _pending is not null;
    }

    /// <summary>
    /// A link of this app's scheme raised inside the running app (a picture's or a page's link): it becomes pending
    /// and is told of on the main thread, as a link handed over by a later start is. False, and nothing done, for
    /// any other text.
    /// </summary>
    public bool Receive(string link)
    {
        if (_disposed || !LinkText.IsLinkOf(_scheme, link))
            return false;
        _post(() => Deliver(link));
        return true;
    }

    /// <summary>Forgets the pending link.</summary>
    public void resetParam()
    {
        lock (_gate)
            _pending = null;
    }

    /// <summary>Stops listening and removes the socket.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_listener is { } l)
        {
            l.Dispose();
            TryDeleteStale();
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [LibraryImport("libc")]
    private static partial uint umask(uint mask);
}
