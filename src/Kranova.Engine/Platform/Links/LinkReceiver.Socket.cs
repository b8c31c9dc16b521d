/*
 * Settles at start whether this process passes its link to an instance already listening on the
 * Unix socket or becomes the listener itself. Open tries both in turn; once TryListen succeeds, a
 * background thread runs AcceptLoop, which serves one client at a time. The exchange is one UTF-8
 * line ended by a newline, answered with Ok when accepted. Serve checks the peer and the text,
 * then hands Deliver to _post, so the accept thread itself touches neither _pending nor
 * LinkReceived.
 */
using System.Net.Sockets;
using System.Text;
using Kranova.Engine.Logging;

namespace Kranova.Engine.Platform.Links;

// Handing a link over to the running instance, and listening for them.
public sealed partial class LinkReceiver
{
    void Open(string? link)
    {
        // The two steps can race: if another start binds after our hand-over fails, TryListen
        // fails too, and the next round hands the link to that instance.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // A start without a link still sends an empty line, so the running instance raises
            // LinkReceived with "".
            if (TryHandOver(link ?? ""))
            {
                IsPrimary = false;
                return;
            }
            if (TryListen())
            {
                IsPrimary = true;
                lock (_gate)
                    _pending = link;
                return;
            }
        }
        // Neither could be done (the folder is not ours, say): run alone rather than not at all.
        Log.Warning($"Links: could not listen on {SocketPath}; links opened while the app runs will start another one.");
        IsPrimary = true;
        lock (_gate)
            _pending = link;
    }

    bool TryHandOver(string link)
    {
        if (!File.Exists(SocketPath))
            return false;
        if (Send(link, out var refused))
            return true;
        // Only a refused connection suggests a leftover socket file. After a timeout or another
        // error the file stays, since its owner may still be alive.
        if (!refused)
            return false;
        // Another start may be between binding and listening: ask once more before calling it stale.
#pragma warning disable RS0030 // once, at start, before there is a frame loop: a short pause before asking the other instance again
        Thread.Sleep(100);
#pragma warning restore RS0030
        if (Send(link, out refused))
            return true;
        // Bind fails while the file exists, so it has to go before Open moves on to TryListen.
        if (refused)
            TryDeleteStale();
        return false;
    }

    bool Send(string link, out bool refused)
    {
        refused = false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.SendTimeout = (int)ClientTimeout.TotalMilliseconds;
            socket.ReceiveTimeout = (int)ClientTimeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(SocketPath));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            var reply = new byte[8];
            var n = socket.Receive(reply);
            // A peer that closes without answering gives n = 0 and so "", which counts as not
            // handed over, with refused still false.
            return Encoding.ASCII.GetString(reply, 0, n) == Ok;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable
                                            or SocketError.NotConnected or SocketError.ConnectionReset)
        {
            // Nobody listens: the socket may be left from an instance that was killed.
            refused = e.SocketErrorCode == SocketError.ConnectionRefused;
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    void TryDeleteStale()
    {
        try { File.Delete(SocketPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    bool TryListen()
    {
        var dir = Path.GetDirectoryName(SocketPath)!;
        const UnixFileMode shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        try
        {
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                // CreateDirectory leaves the mode to the umask, for example 0755 under 022, which
                // the check below would reject at the next start.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(dir) & shared) != 0)
            {
                // Another user could reach a socket here; a folder that is not ours is not changed either.
                Log.Warning($"Links: {dir} is open to other users; not listening there.");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Links: cannot prepare {dir}: {e.Message}");
            return false;
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The socket file takes the umask's mode on bind: keep others out from the first moment.
            var old = umask(0x3F);
            // The umask belongs to the whole process, so it is put back even when Bind throws.
            // 0x3F is octal 077, which clears the group and other bits.
            try { listener.Bind(new UnixDomainSocketEndPoint(SocketPath)); }
            finally { umask(old); }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(SocketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
        }
        catch (SocketException)
        {
            listener.Dispose();
            return false;
        }
        // Set before the thread starts, because AcceptLoop reads the field once on entry.
        _listener = listener;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "link receiver" };
        _acceptThread.Start();
        return true;
    }

    void AcceptLoop()
    {
        var listener = _listener!;
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (SocketException)
            {
                // Dispose sets _disposed before closing the listener, so an Accept broken off by
                // the close ends the loop; after other socket errors it goes on.
                if (_disposed)
                    return;
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            using (client)
                Serve(client);
        }
    }

    void Serve(Socket client)
    {
        try
        {
            if (!SameUser(client))
            {
                Log.Warning("Links: refused a connection from another user.");
                return;
            }
            client.ReceiveTimeout = (int)ClientTimeout.TotalMilliseconds;
            client.SendTimeout = (int)ClientTimeout.TotalMilliseconds;
            var text = ReadLine(client);
            if (text is null)
                return;
            if (text.Length > 0 && !LinkText.IsLinkOf(_scheme, text))
            {
                Log.Warning("Links: ignored a message that is not a link of this app.");
                return;
            }
            // Answered before posting: if this send throws, nothing is delivered here, and the
            // other start, lacking its Ok, keeps the link.
            client.Send(Encoding.ASCII.GetBytes(Ok));
            _post(() => Deliver(text));
        }
        catch (SocketException)
        {
            // The other start went away mid-way; it will run on its own.
        }
    }

    static string? ReadLine(Socket client)
    {
        // A UTF-16 character needs at most 3 bytes in UTF-8, so 4096 * 4 + 2 = 16386 bytes hold
        // the longest link and its newline. A full buffer without a newline decodes to at least
        // 5462 characters, which IsLinkOf rejects.
        var buffer = new byte[LinkText.MaxLength * 4 + 2];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0)
                break;
            var newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0)
            {
                // IndexOf returns a position in the whole buffer, so it is the line's length: with
                // 10 bytes read earlier and the newline at index 14, the line is 14 bytes.
                length = newline;
                break;
            }
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    void Deliver(string link)
    {
        // Dispose may have run between posting and this call.
        if (_disposed)
            return;
        if (link.Length > 0)
        {
            lock (_gate)
                _pending = link;
        }
        // Raised after _pending is set and outside the lock, so handlers can query the new link
        // through GetSpecific or GetScheme.
        LinkReceived?.Invoke(link);
    }

    static bool SameUser(Socket client)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } from SO_PEERCRED.
        var cred = new byte[12];
        var n = client.GetRawSocketOption(1, 17, cred);
        // The uid fills bytes 4 to 7, hence at least 8 bytes are required.
        return n >= 8 && BitConverter.ToUInt32(cred, 4) == geteuid();
    }
}
