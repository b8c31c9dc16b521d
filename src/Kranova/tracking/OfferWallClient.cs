using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Net;

namespace Kranova.Tracking;

/// <summary>Where the offer service is: its address (".../offers") and the certificate to pin, or "" for the system's roots.</summary>
public sealed record OfferServiceTarget(string ServiceUrl, string PinnedCertificatePath);

/// <summary>
/// The offer wall's client for the offer service: it connects by itself with the SDK key (retried with a growing
/// pause), takes the user id, and makes placements whose content is the offers open to that user. Ready content is
/// the wall page loaded, hidden, in <see cref="View"/>; showing it shows that page, and closing it is the dismissal.
/// Requests run off the main thread; every notice is raised on the main thread. The SDK key, the user's wall ticket
/// and the wall's address never reach the log.
/// </summary>
public sealed class OfferWallClient : IOfferWallClient, IDisposable
{
    readonly Func<OfferServiceTarget?> _target;
    readonly string _sdkKey;
    readonly CancellationTokenSource _stop = new();
    readonly Lock _transportGate = new();
    ApiTransport? _transport;
    string? _transportPin;
    Task? _connecting;
    string? _userId;
    int _generation;
    OfferPlacement? _shown;

    /// <summary>A client that will find the service through <paramref name="target"/> (null: not known yet, asked again shortly).</summary>
    public OfferWallClient(Func<OfferServiceTarget?> target, string sdkKey, IOfferWallView view)
    {
        _target = target;
        _sdkKey = sdkKey;
        View = view;
    }

    /// <summary>Where ready content is loaded and shown.</summary>
    public IOfferWallView View { get; }

    /// <summary>The pause after the first failed connect; each further failure doubles it up to <see cref="LongestPause"/>.</summary>
    public TimeSpan FirstPause { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest pause between two connects.</summary>
    public TimeSpan LongestPause { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long a loaded page counts as ready: well inside its ticket's hour, so an offer completed on it is paid.</summary>
    public TimeSpan PageFreshFor { get; init; } = TimeSpan.FromMinutes(45);

    /// <summary>How long a request waits for the service's answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connects tried so far (read from any thread).</summary>
    public int ConnectAttempts => Volatile.Read(ref _attempts);
    int _attempts;

    /// <inheritdoc />
    public bool IsConnected { get; private set; }

    /// <summary>The user id given last and not cleared (main thread).</summary>
    public string? UserId => _userId;

    /// <inheritdoc />
    public event Action<OfferWallNotice, IOfferPlacement?>? Notice;

    /// <summary>Starts connecting in the background (once); the outcome arrives as a notice.</summary>
    public void Start()
    {
        MainThread.AssertMainThread();
        _connecting ??= Task.Run(ConnectLoopAsync);
    }

    async Task ConnectLoopAsync()
    {
        var pause = FirstPause;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            var target = _target();
            if (target is null)
            {
                // The service's address is not known yet (a local hall still starting): ask again soon.
                if (!await PauseAsync(TimeSpan.FromMilliseconds(250), token).ConfigureAwait(false)) return;
                continue;
            }
            Interlocked.Increment(ref _attempts);
            var answer = await PostAsync(target, "connect", []).ConfigureAwait(false);
            if (answer is { Accepted: true })
            {
                Log.Info("The offer service took the connect");
                Raise(() => IsConnected = true, OfferWallNotice.ConnectSuccess, null);
                return;
            }
            Log.Info($"The offer service did not take the connect ({answer?.Why ?? "no answer"}); next try in {pause.TotalSeconds:0.#} s");
            Raise(null, OfferWallNotice.ConnectFailure, null);
            if (!await PauseAsync(pause, token).ConfigureAwait(false)) return;
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
        }
    }

    static async Task<bool> PauseAsync(TimeSpan pause, CancellationToken token)
    {
        try
        {
            await Task.Delay(pause, token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public void SetUserId(string userId)
    {
        MainThread.AssertMainThread();
        // Another id is another account: what was placed for the one before is dropped.
        if (userId != _userId) _generation++;
        _userId = userId;
        var generation = _generation;
        _ = Task.Run(async () =>
        {
            var target = await TargetAsync().ConfigureAwait(false);
            var answer = target is null ? null : await PostAsync(target, "user", [("user", userId)]).ConfigureAwait(false);
            Raise(null, answer is { Accepted: true } ? OfferWallNotice.SetUserIdSuccess : OfferWallNotice.SetUserIdFailure, null, generation);
        });
    }

    /// <inheritdoc />
    public void ClearUserId()
    {
        MainThread.AssertMainThread();
        _userId = null;
        _generation++;
        // Whatever was loaded or is showing belongs to the previous account.
        _shown = null;
        View.Close();
    }

    /// <inheritdoc />
    public IOfferPlacement CreatePlacement(string name)
    {
        MainThread.AssertMainThread();
        return new OfferPlacement(this, name, _generation);
    }

    /// <summary>Stops connecting and closes the wall.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        lock (_transportGate)
        {
            _transport?.Dispose();
            _transport = null;
        }
        if (MainThread.IsMainThread) View.Close();
    }

    // The target, waiting a little while it is not known yet.
    async Task<OfferServiceTarget?> TargetAsync()
    {
        for (var i = 0; i < 120 && !_stop.IsCancellationRequested; i++)
        {
            if (_target() is { } target) return target;
            if (!await PauseAsync(TimeSpan.FromMilliseconds(250), _stop.Token).ConfigureAwait(false)) break;
        }
        return null;
    }

    // Hands a notice to the main thread; one about a user id or placement of an earlier account is dropped there.
    void Raise(Action? change, OfferWallNotice notice, OfferPlacement? placement, int generation = -1)
    {
        if (_stop.IsCancellationRequested) return;
        MainThread.Post(() =>
        {
            if (_stop.IsCancellationRequested) return;
            if (generation >= 0 && generation != _generation) return;
            change?.Invoke();
            Notice?.Invoke(notice, placement);
        });
    }

    /// <summary>An answer of the service: whether it said yes, its JSON, and why not.</summary>
    sealed record Answer(bool Accepted, JsonElement Body, string Why);

    async Task<Answer?> PostAsync(OfferServiceTarget target, string call, (string Name, string Value)[] fields)
    {
        ApiTransport transport;
        try { transport = TransportFor(target.PinnedCertificatePath); }
        catch (ObjectDisposedException)
        {
            return new Answer(false, default, "the client was closed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return new Answer(false, default, "the service's certificate could not be read");
        }
        var form = new FormBody().Add("sdkKey", _sdkKey);
        foreach (var (name, value) in fields) form.Add(name, value);
        var request = new ApiRequest(HttpMethod.Post, target.ServiceUrl.TrimEnd('/') + "/" + call, Encoding.UTF8.GetBytes(form.ToString()),
            [new("Content-Type", "application/x-www-form-urlencoded")], RequestTimeout, 64 * 1024);
        var reply = await transport.SendAsync(request).ConfigureAwait(false);
        if (reply.IsConnectionError) return new Answer(false, default, reply.Failure!);
        try
        {
            using var json = JsonDocument.Parse(reply.Body);
            var body = json.RootElement.Clone();
            var accepted = reply.Status == 200 && body.ValueKind == JsonValueKind.Object
                && body.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.True;
            return new Answer(accepted, body, accepted ? "" : "status " + reply.Status);
        }
        catch (JsonException)
        {
            return new Answer(false, default, "status " + reply.Status + ", not JSON");
        }
    }

    ApiTransport TransportFor(string pin)
    {
        lock (_transportGate)
        {
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            if (_transport != null && _transportPin == pin) return _transport;
            _transport?.Dispose();
            _transport = new ApiTransport(pin);
            _transportPin = pin;
            return _transport;
        }
    }

    void RequestContent(OfferPlacement placement)
    {
        MainThread.AssertMainThread();
        var user = _userId;
        var generation = placement.Generation;
        if (user is null || generation != _generation)
        {
            Raise(null, OfferWallNotice.RequestFailure, placement);
            return;
        }
        placement.Forget();
        if (ReferenceEquals(_shown, placement)) _shown = null;
        _ = Task.Run(async () =>
        {
            var target = await TargetAsync().ConfigureAwait(false);
            var answer = target is null ? null : await PostAsync(target, "content", [("user", user), ("placement", placement.Name)]).ConfigureAwait(false);
            MainThread.Post(() =>
            {
                if (_stop.IsCancellationRequested || generation != _generation) return;
                if (answer is not { Accepted: true } || target is null)
                {
                    Notice?.Invoke(OfferWallNotice.RequestFailure, placement);
                    return;
                }
                var available = answer.Body.TryGetProperty("available", out var a) && a.ValueKind == JsonValueKind.True;
                var wall = answer.Body.TryGetProperty("wall", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() ?? "" : "";
                var address = available ? WallAddress(target.ServiceUrl, wall) : null;
                placement.Answered(address != null);
                // A wall showing now stays as it is; its close asks for content again.
                if (address != null && !View.IsShown) Load(placement, address);
                Notice?.Invoke(OfferWallNotice.RequestSuccess, placement);
            });
        });
    }

    // The wall's page lies on the service's own origin; anything else is not loaded.
    static string? WallAddress(string serviceUrl, string wall)
    {
        if (!Uri.TryCreate(serviceUrl, UriKind.Absolute, out var service) || wall.Length == 0) return null;
        if (!Uri.TryCreate(service, wall, out var page)) return null;
        return page.Scheme == service.Scheme && page.Authority == service.Authority ? page.AbsoluteUri : null;
    }

    void Load(OfferPlacement placement, string address)
    {
        var loading = placement.Loading;
        // A page that cannot load never becomes ready: showing the wall then ends in the no-content dialog.
        View.Load(address, () =>
        {
            if (placement.Loading != loading || placement.Generation != _generation) return;
            placement.Ready();
            Notice?.Invoke(OfferWallNotice.ContentReady, placement);
        });
    }

    void ShowContent(OfferPlacement placement)
    {
        MainThread.AssertMainThread();
        if (!placement.IsContentReady || placement.Generation != _generation || _shown != null) return;
        _shown = placement;
        View.Show(() =>
        {
            if (!ReferenceEquals(_shown, placement)) return;
            _shown = null;
            // The page is spent: new content means a new request.
            placement.Forget();
            Notice?.Invoke(OfferWallNotice.ContentDismiss, placement);
        });
        Notice?.Invoke(OfferWallNotice.ContentShow, placement);
    }

    /// <summary>
    /// A placement of the wall; its content is the page loaded for its last answered request. A page older than the
    /// client's <see cref="PageFreshFor"/> is not ready: asked about, it is fetched again (its ticket would lapse while
    /// the user completes an offer).
    /// </summary>
    sealed class OfferPlacement(OfferWallClient client, string name, int generation) : IOfferPlacement
    {
        bool _ready;
        long _answeredAt;
        bool _refreshing;

        public string Name => name;
        public int Generation => generation;
        public bool IsContentAvailable { get; private set; }
        public int Loading { get; private set; }

        public bool IsContentReady
        {
            get
            {
                if (!_ready || generation != client._generation) return false;
                if (Stopwatch.GetElapsedTime(_answeredAt) < client.PageFreshFor) return true;
                if (!_refreshing && MainThread.IsMainThread)
                {
                    _refreshing = true;
                    client.RequestContent(this);
                }
                return false;
            }
        }

        public void RequestContent() => client.RequestContent(this);
        public void ShowContent() => client.ShowContent(this);

        public void Forget()
        {
            IsContentAvailable = false;
            _ready = false;
            Loading++;
        }

        public void Answered(bool available)
        {
            IsContentAvailable = available;
            _answeredAt = Stopwatch.GetTimestamp();
            _refreshing = false;
        }

        public void Ready() => _ready = true;
    }
}

/// <summary>Where the offer wall's page is loaded hidden and then shown over the app.</summary>
public interface IOfferWallView
{
    /// <summary>Loads a page without showing it (replacing any loaded one); <paramref name="onLoaded"/> follows on the main thread once it has loaded.</summary>
    void Load(string url, Action onLoaded);

    /// <summary>Shows the loaded page over the current scene with a close button; <paramref name="onClosed"/> runs when the user closes it.</summary>
    void Show(Action onClosed);

    /// <summary>Hides and drops the page without telling of a close.</summary>
    void Close();

    /// <summary>Whether the page is showing.</summary>
    bool IsShown { get; }
}
