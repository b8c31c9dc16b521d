using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Net;

namespace Kranova.Tracking;

/// <summary>Where a push service is: its address ("https://host/push") and the certificate to pin ("" for the system's trust).</summary>
public sealed record PushTarget(string Url, string PinnedCertificatePath);

/// <summary>
/// The app's connection to the push service. The installation is known by a secret of its own, kept in the user's data
/// folder (0600); the service gives it a token for it (<see cref="GetTokenAsync"/>), and keeps one connection (a
/// WebSocket to "{address}/connect") open per running app, over which messages arrive. The connection lives on a worker
/// of its own and comes back after a growing pause (1 s doubling to a minute, a little shuffled) when it breaks; the
/// notices go to the main thread. The token and the secret never reach a log: only a short fingerprint.
/// </summary>
public sealed class PushServiceClient : IPushService, IDisposable
{
    /// <summary>The header carrying the installation's secret.</summary>
    public const string InstallationHeader = "X-Push-Installation";

    /// <summary>The longest pause between two connection attempts.</summary>
    public static readonly TimeSpan MaxPause = TimeSpan.FromMinutes(1);

    readonly Func<PushTarget?> _target;
    readonly string _secretPath;
    readonly TimeProvider _time;
    readonly Action<Action> _toMain;
    readonly CancellationTokenSource _stop = new();
    readonly Lock _gate = new();
    readonly HashSet<long> _seen = [];
    readonly Queue<long> _seenOrder = new();
    readonly Task _worker;
    string? _secret;
    string? _token;
    string? _announced;
    HttpClient? _http;
    string? _httpPin;
    int _failures;
    bool _loggedAway;
    volatile bool _connected;
    int _connections;

    /// <summary>
    /// Starts the connection's worker; <paramref name="target"/> names the service when a connection is due (null: not
    /// known yet, it waits). <paramref name="toMain"/> hands the notices to the main thread (the main thread's queue
    /// unless told).
    /// </summary>
    public PushServiceClient(Func<PushTarget?> target, string secretPath, TimeProvider? time = null, Action<Action>? toMain = null)
    {
        _target = target;
        _secretPath = secretPath;
        _time = time ?? TimeProvider.System;
        _toMain = toMain ?? MainThread.Post;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>True while the connection is open.</summary>
    public bool IsConnected => _connected;

    /// <summary>Connections opened so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => _stop.IsCancellationRequested;

    /// <summary>The pause before the next attempt after <paramref name="failures"/> failed ones in a row, before shuffling.</summary>
    public static TimeSpan PauseAfter(int failures) =>
        TimeSpan.FromSeconds(Math.Min(MaxPause.TotalSeconds, Math.Pow(2, Math.Clamp(failures - 1, 0, 10))));

    /// <inheritdoc />
    public async Task<string?> GetTokenAsync()
    {
        if (IsDisposed) return null;
        lock (_gate)
            if (_token != null && _connected) return _token;
        var target = TargetOrNull();
        if (target == null || ClientFor(target) is not { } http) return null;
        try
        {
            using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["installation"] = Secret() });
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            using var reply = await http.PostAsync(target.Url.TrimEnd('/') + "/token", content, timeout.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Log.Info($"push: no token (the service answered {(int)reply.StatusCode})");
                return null;
            }
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false));
            if (!json.RootElement.TryGetProperty("token", out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } token)
            {
                Log.Info("push: no token (the reply held none)");
                return null;
            }
            Learn(token);
            return token;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"push: no token ({e.GetType().Name})");
            return null;
        }
    }

    PushTarget? TargetOrNull()
    {
        try { return _target() is { } t && Uri.TryCreate(t.Url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps ? t : null; }
        catch (InvalidOperationException) { return null; }
    }

    // A pinned certificate is read once it exists (a hall writes it as it starts).
    HttpClient? ClientFor(PushTarget target)
    {
        lock (_gate)
        {
            if (_http != null && _httpPin == target.PinnedCertificatePath) return _http;
            if (target.PinnedCertificatePath != "" && !File.Exists(target.PinnedCertificatePath)) return null;
            _http?.Dispose();
            var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(5) };
            if (target.PinnedCertificatePath != "")
            {
                var pin = CertificatePin.Load(target.PinnedCertificatePath);
                handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, c, _, _) => pin.Matches(c) };
            }
            _httpPin = target.PinnedCertificatePath;
            _http = new HttpClient(handler, disposeHandler: true) { Timeout = TimeSpan.FromSeconds(10) };
            _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            return _http;
        }
    }

    /// <summary>The installation's secret: read from its file, or made (and written 0600) when there is none or it is unreadable.</summary>
    string Secret()
    {
        lock (_gate)
        {
            if (_secret != null) return _secret;
            try
            {
                var stored = File.Exists(_secretPath) ? File.ReadAllText(_secretPath).Trim() : "";
                if (IsSecret(stored)) return _secret = stored;
                if (stored.Length > 0) Log.Warning("push: the installation's secret was unreadable; a new one is made (the app registers its new token at the next login)");
            }
            catch (IOException e)
            {
                Log.Warning($"push: the installation's secret could not be read ({e.Message}); a new one is made");
            }
            var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            Write(made);
            return _secret = made;
        }
    }

    static bool IsSecret(string text) =>
        text.Length is >= 32 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    void Write(string secret)
    {
        var folder = Path.GetDirectoryName(_secretPath)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var temporary = _secretPath + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(Encoding.ASCII.GetBytes(secret));
        }
        File.Move(temporary, _secretPath, overwrite: true);
    }

    async Task RunAsync()
    {
        var stop = _stop.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var target = TargetOrNull();
                if (target == null)
                {
                    // Not known yet (the local hall starting) or none at all: look again in a while.
                    await Task.Delay(TimeSpan.FromSeconds(1), _time, stop).ConfigureAwait(false);
                    continue;
                }
                var opened = await ConnectAndServeAsync(target, stop).ConfigureAwait(false);
                if (stop.IsCancellationRequested) break;
                _failures = opened ? 1 : _failures + 1;
                var pause = PauseAfter(_failures);
                // A little shuffled, so apps cut off together do not all come back in the same instant.
                pause += TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * pause.TotalMilliseconds * 0.2);
                await Task.Delay(pause, _time, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // One connection from its opening to its end; true when it opened.
    async Task<bool> ConnectAndServeAsync(PushTarget target, CancellationToken stop)
    {
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        ws.Options.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        if (target.PinnedCertificatePath != "")
        {
            if (!File.Exists(target.PinnedCertificatePath)) return false;
            var pin = CertificatePin.Load(target.PinnedCertificatePath);
            ws.Options.RemoteCertificateValidationCallback = (_, c, _, _) => pin.Matches(c);
        }
        try
        {
            ws.Options.SetRequestHeader(InstallationHeader, Secret());
            var address = new UriBuilder(target.Url.TrimEnd('/') + "/connect");
            address.Scheme = "wss";
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                timeout.CancelAfter(TimeSpan.FromSeconds(10));
                await ws.ConnectAsync(address.Uri, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException or UnauthorizedAccessException)
        {
            if (!stop.IsCancellationRequested && !_loggedAway)
            {
                _loggedAway = true;
                Log.Info($"push: the service is away ({e.GetType().Name}); trying again with growing pauses");
            }
            return false;
        }
        _connected = true;
        _loggedAway = false;
        Interlocked.Increment(ref _connections);
        Log.Info("push: connected");
        try
        {
            await ReceiveAsync(ws, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            _connected = false;
        }
        if (!stop.IsCancellationRequested) Log.Info("push: the connection ended; connecting again");
        else await CloseQuietlyAsync(ws).ConfigureAwait(false);
        return true;
    }

    async Task ReceiveAsync(ClientWebSocket ws, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        while (!stop.IsCancellationRequested && ws.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A frame larger than any message the service sends is a broken connection.
                if (length == buffer.Length) return;
                result = await ws.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                length += result.Count;
            } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close) return;
            if (result.MessageType != WebSocketMessageType.Text) continue;
            var ack = Handle(buffer.AsSpan(0, length));
            if (ack is { } id)
                await ws.SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":\"ack\",\"id\":{id}}}"), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
        }
    }

    // Returns the id to acknowledge, if any. A frame that is not understood is skipped.
    long? Handle(ReadOnlySpan<byte> frame)
    {
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(frame);
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return null;
            switch (type.GetString())
            {
                case "hello" when root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token:
                    Learn(token);
                    return null;
                case "message" when root.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.Number && idValue.TryGetInt64(out var id):
                    var message = MessageOf(root);
                    // One acknowledged late comes again: it shows once.
                    if (message != null && FirstSight(id)) _toMain(() => PushClient.RaiseMessage(message));
                    return id;
                default:
                    return null;
            }
        }
    }

    // The token from the service, by either way: a new one is noticed once (the attribution services are given it).
    void Learn(string token)
    {
        lock (_gate)
        {
            _token = token;
            if (_announced == token) return;
            _announced = token;
        }
        Log.Info($"push: token {Fingerprint.Of(token)}");
        _toMain(() => PushClient.RaiseToken(token));
    }

    static PushMessage? MessageOf(JsonElement root)
    {
        static string Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("data", out var map) && map.ValueKind == JsonValueKind.Object)
            foreach (var entry in map.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.String)
                    data[entry.Name] = entry.Value.GetString()!;
        var title = Text(root, "title");
        var body = Text(root, "body");
        return title.Length == 0 && body.Length == 0 ? null : new PushMessage(title, body, data, false);
    }

    bool FirstSight(long id)
    {
        lock (_gate)
        {
            if (!_seen.Add(id)) return false;
            _seenOrder.Enqueue(id);
            while (_seenOrder.Count > 512) _seen.Remove(_seenOrder.Dequeue());
            return true;
        }
    }

    static async Task CloseQuietlyAsync(ClientWebSocket ws)
    {
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", grace.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes the connection and stops the worker (without waiting for it).</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _ = _worker.ContinueWith(_ =>
        {
            lock (_gate) _http?.Dispose();
        }, TaskScheduler.Default);
    }
}
