namespace Kranova.Engine.WebView;

/// <summary>
/// Keeps the run's browser: launched once (early, with <see cref="Prepare"/>) and shared by every
/// web page. The user agent is a launch flag, so a page asking for another one gets a browser
/// launched with it, and the one no page uses any more is closed.
/// </summary>
public sealed class BrowserService : IAsyncDisposable
{
    static BrowserService? _shared;

    readonly object _lock = new();
    readonly List<(string? UserAgent, Task<BrowserHost> Launch)> _hosts = [];
    bool _disposed;

    BrowserSettings _settings;

    /// <summary>Creates a service that launches with <paramref name="settings"/> (its user agent is replaced per request).</summary>
    public BrowserService(BrowserSettings settings) => _settings = settings;

    /// <summary>The launch settings; a change applies to the browsers launched after it (those running keep theirs).</summary>
    public BrowserSettings Settings
    {
        get { lock (_lock) return _settings; }
        set { lock (_lock) _settings = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>The service of the run, made with default settings unless <see cref="UseShared"/> chose others first.</summary>
    public static BrowserService Shared
    {
        get
        {
            lock (typeof(BrowserService))
                return _shared ??= new BrowserService(new BrowserSettings());
        }
    }

    /// <summary>Makes <paramref name="service"/> the run's shared service.</summary>
    public static void UseShared(BrowserService service)
    {
        lock (typeof(BrowserService))
            _shared = service;
    }

    /// <summary>Why the browser could not be started, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Starts the browser for <paramref name="userAgent"/> now, so that the first page opens without waiting for it.</summary>
    public void Prepare(string? userAgent = null) => _ = GetAsync(userAgent).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);

    /// <summary>The browser for <paramref name="userAgent"/>, launched when needed; throws <see cref="BrowserUnavailableException"/>.</summary>
    public async Task<BrowserHost> GetAsync(string? userAgent)
    {
        var ua = string.IsNullOrEmpty(userAgent) ? null : userAgent;
        Task<BrowserHost> launch;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
#pragma warning disable RS0030 // Result is read only once IsCompletedSuccessfully holds: it never blocks
            var found = _hosts.FindIndex(h => h.UserAgent == ua && !(h.Launch.IsCompletedSuccessfully && !h.Launch.Result.IsConnected) && !h.Launch.IsFaulted);
#pragma warning restore RS0030
            if (found >= 0)
            {
                launch = _hosts[found].Launch;
            }
            else
            {
                _hosts.RemoveAll(h => h.UserAgent == ua);
                launch = BrowserHost.LaunchAsync(_settings with { UserAgent = ua });
                _hosts.Add((ua, launch));
            }
        }
        try
        {
            var host = await launch.ConfigureAwait(false);
            Problem = null;
            await CloseUnusedAsync(host).ConfigureAwait(false);
            return host;
        }
        catch (BrowserUnavailableException e)
        {
            Problem = e.Message;
            lock (_lock)
                _hosts.RemoveAll(h => h.Launch == launch);
            throw;
        }
    }

    async Task CloseUnusedAsync(BrowserHost keep)
    {
        List<BrowserHost> unused = [];
        lock (_lock)
        {
            foreach (var (_, l) in _hosts.ToArray())
            {
#pragma warning disable RS0030 // Result is read only once IsCompletedSuccessfully holds: it never blocks
                if (l.IsCompletedSuccessfully && l.Result != keep && l.Result.OpenPages == 0)
                {
                    unused.Add(l.Result);
                    _hosts.RemoveAll(h => h.Launch == l);
                }
#pragma warning restore RS0030
            }
        }
        foreach (var h in unused)
            await h.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Closes every browser of the service.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<BrowserHost>[] launches;
        lock (_lock)
        {
            _disposed = true;
            launches = _hosts.Select(h => h.Launch).ToArray();
            _hosts.Clear();
        }
        foreach (var l in launches)
        {
            try { await (await l.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
            catch (BrowserUnavailableException) { }
        }
    }
}
