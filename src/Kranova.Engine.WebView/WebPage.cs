using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>
/// A web page shown by the shared browser: loading, cookies, URL patterns, the page-to-app
/// message bridge, scripts, visibility and the latest frame. Every operation is queued and runs in
/// order; none throws: failures go to <see cref="WebPageCallbacks.OnError"/>, and the returned task
/// only tells when the operation is done. Callbacks run through <see cref="WebPageOptions.Post"/>.
/// </summary>
public sealed partial class WebPage : ITabOwner, IAsyncDisposable
{
    readonly BrowserHost _host;
    readonly WebPageCallbacks _callbacks;
    readonly WebPageOptions _options;
    readonly SerialQueue _queue;
    readonly List<PageTab> _tabs = [];
    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly ScreencastDecoder _decoder;
    OriginSet _messageOrigins;
    volatile UrlPatterns _patterns = UrlPatterns.None;
    int _width;
    int _height;
    bool _visible;
    bool _screencasting;
    int _destroyed;
    bool _cameraAllowed;

    WebPage(BrowserHost host, WebPageCallbacks callbacks, WebPageOptions options)
    {
        _host = host;
        _callbacks = callbacks;
        _options = options;
        _queue = new SerialQueue(options.CommandTimeout);
        _messageOrigins = new OriginSet(options.MessageOrigins);
        _width = Math.Max(1, options.Width);
        _height = Math.Max(1, options.Height);
        // The screencast is asked for frames of the page's size, so a frame of another size was
        // drawn before the tab took that size (a new tab at the browser's window size, or the moment
        // before a resize): shown, it would be the page squeezed. A frame of the right size follows.
        _decoder = new ScreencastDecoder(Frames, message => Report(_callbacks.OnError, message), (w, h) => w == _width && h == _height);
    }

    /// <summary>The newest frame of the page.</summary>
    public FrameBuffer Frames { get; } = new();

    /// <summary>The address shown now.</summary>
    public string CurrentUrl => Active?.CurrentUrl ?? "about:blank";

    /// <summary>Whether frames are being produced.</summary>
    public bool IsVisible => _visible;

    /// <summary>The page size in pixels.</summary>
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>Tabs replaced because they had stopped taking input (for diagnostics and tests).</summary>
    public int ReplacedTabs { get; private set; }

    /// <summary>How many tabs (the page and its popups) are open.</summary>
    public int TabCount { get { lock (_tabs) return _tabs.Count; } }

    /// <summary>The patterns in force.</summary>
    public UrlPatterns Patterns => _patterns;

    PageTab? Active { get { lock (_tabs) return _tabs.Count > 0 ? _tabs[^1] : null; } }

    /// <summary>Opens a tab in <paramref name="host"/>'s browser; throws <see cref="BrowserUnavailableException"/> when the browser is gone.</summary>
    public static async Task<WebPage> CreateAsync(BrowserHost host, WebPageCallbacks callbacks, WebPageOptions options)
    {
        var page = new WebPage(host, callbacks, options);
        try
        {
            var tab = await Task.Run(async () => await PageTab.AttachAsync(page, await host.NewPageAsync().ConfigureAwait(false), options,
                page._width, page._height, page._headers).ConfigureAwait(false)).ConfigureAwait(false);
            lock (page._tabs)
                page._tabs.Add(tab);
            host.PageOpened();
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            throw new BrowserUnavailableException("The web view's browser is not running: " + e.Message, e);
        }
        return page;
    }

    /// <summary>Opens a page in the run's browser for <see cref="WebPageOptions.UserAgent"/>, launching it when needed.</summary>
    public static async Task<WebPage> CreateAsync(BrowserService browsers, WebPageCallbacks callbacks, WebPageOptions options) =>
        await CreateAsync(await browsers.GetAsync(options.UserAgent).ConfigureAwait(false), callbacks, options).ConfigureAwait(false);

    /// <summary>Loads <paramref name="url"/>; a hooked address is handed to <see cref="WebPageCallbacks.OnHooked"/> instead.</summary>
    public Task LoadUrlAsync(string url) => Queue(async () =>
    {
        var target = url.Trim();
        switch (_patterns.Decide(target))
        {
            case UrlDecision.Hook:
                Report(_callbacks.OnHooked, target);
                return;
            case UrlDecision.Deny:
                return;
        }
        if (!Uri.TryCreate(target, UriKind.Absolute, out _))
        {
            Report(_callbacks.OnError, $"{target}: not an absolute address");
            return;
        }
        await Require().NavigateAsync(target).ConfigureAwait(false);
    });

    /// <summary>Sets the allow, deny and hook patterns (regular expressions; empty or null for none). False when one is invalid; the old ones then stay.</summary>
    public Task<bool> SetUrlPatternAsync(string? allow, string? deny, string? hook) => Queue(async () =>
    {
        if (!UrlPatterns.TryCreate(allow, deny, hook, out var patterns, out var error))
        {
            Report(_callbacks.OnError, error);
            return false;
        }
        _patterns = patterns;
        foreach (var tab in Tabs())
            await tab.InstallGuardAsync().ConfigureAwait(false);
        return true;
    }, false);

    /// <summary>Runs <paramref name="script"/> in the shown document; its value as text (JSON for non-strings), or null.</summary>
    public Task<string?> EvaluateAsync(string script) => Queue(() => Require().EvaluateAsync(script), null);

    /// <summary>A PNG of the shown page taken on request (slower than the frames; for diagnostics and comparison).</summary>
    public Task<byte[]?> ScreenshotAsync() => Queue<byte[]?>(async () =>
    {
        var tab = Require();
        var png = await tab.Page.ScreenshotDataAsync().ConfigureAwait(false);
        // A screenshot ends the browser's screencast: start it again.
        if (_screencasting)
            await RestartScreencastAsync().ConfigureAwait(false);
        return png;
    }, null);

    /// <summary>Changes the origins whose documents may post messages.</summary>
    public void SetMessageOrigins(IEnumerable<string> origins) => _messageOrigins = new OriginSet(origins);

    /// <summary>Shows or hides the page: frames are produced only while it is shown.</summary>
    public Task SetVisibleAsync(bool visible) => Queue(async () =>
    {
        _visible = visible;
        await UpdateScreencastAsync().ConfigureAwait(false);
    });

    /// <summary>Sets the page size in pixels (the view's rectangle inside its margins).</summary>
    public Task ResizeAsync(int width, int height) => Queue(async () =>
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height)
            return;
        _width = width;
        _height = height;
        foreach (var tab in Tabs())
            await tab.ResizeAsync(width, height).ConfigureAwait(false);
        if (_screencasting)
            await RestartScreencastAsync().ConfigureAwait(false);
    });

    /// <summary>Lets the site's pages (the message origins, or the shown page's origin) use the camera, or takes that back.</summary>
    public Task SetCameraAccessAsync(bool allowed) => Queue(async () =>
    {
        _cameraAllowed = allowed;
        var origins = _messageOrigins.Origins.Count > 0
            ? _messageOrigins.Origins.ToArray()
            : OriginSet.Normalize(CurrentUrl) is { } o ? [o] : [];
        var browser = _host.Browser;
        foreach (var origin in origins)
        {
            if (allowed)
                await browser.DefaultContext.OverridePermissionsAsync(origin, [OverridePermission.Camera]).ConfigureAwait(false);
        }
        if (!allowed)
            await browser.DefaultContext.ClearPermissionOverridesAsync().ConfigureAwait(false);
    });

    /// <summary>Whether camera access was allowed.</summary>
    public bool CameraAllowed => _cameraAllowed;

    /// <summary>Adds a header sent with every request of the page.</summary>
    public Task AddCustomHeaderAsync(string name, string value) => Queue(async () =>
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => char.IsControl(c) || c == ':') || value.Any(char.IsControl))
        {
            Report(_callbacks.OnError, $"Invalid header name or value for '{name}'");
            return;
        }
        _headers[name] = value;
        await ApplyHeadersAsync().ConfigureAwait(false);
    });

    /// <summary>Removes every custom header.</summary>
    public Task ClearCustomHeaderAsync() => Queue(async () =>
    {
        _headers.Clear();
        await ApplyHeadersAsync().ConfigureAwait(false);
    });

    async Task ApplyHeadersAsync()
    {
        foreach (var tab in Tabs())
            await tab.Page.SetExtraHttpHeadersAsync(new Dictionary<string, string>(_headers)).ConfigureAwait(false);
    }

    /// <summary>Closes the page and its popups. Calling it again does nothing.</summary>
    public Task DestroyAsync() => DisposeAsync().AsTask();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _destroyed, 1) != 0)
            return;
        await _queue.Run(async () =>
        {
            foreach (var tab in Tabs().Reverse())
                await tab.DisposeAsync().ConfigureAwait(false);
            lock (_tabs)
                _tabs.Clear();
        }).ConfigureAwait(false);
        _host.PageClosed();
    }

    /// <summary>Whether <see cref="DestroyAsync"/> was called.</summary>
    public bool IsDestroyed => _destroyed != 0;

    async Task UpdateScreencastAsync()
    {
        var want = _visible && !_options.Hidden;
        if (want == _screencasting)
            return;
        var tab = Require();
        // Set first: the first frame can arrive before the start command's reply.
        _screencasting = want;
        try
        {
            if (want)
                await tab.StartScreencastAsync(_width, _height, _options.Transparent).ConfigureAwait(false);
            else
                await tab.StopScreencastAsync().ConfigureAwait(false);
            _screencastRetries = 0;
        }
        catch
        {
            _screencasting = !want;
            // A start that reaches the tab while a navigation commits in another renderer is refused ("Not attached
            // to an active page"), and nothing else would ask again: the page would stay blank however long it is
            // shown. It is asked again shortly, and when the tab next commits a navigation.
            if (want)
                RetryScreencastLater();
            throw;
        }
    }

    int _screencastRetries;

    /// <summary>How many times in a row a refused screencast start is tried again on a timer.</summary>
    const int ScreencastRetryLimit = 8;

    static readonly TimeSpan ScreencastRetryDelay = TimeSpan.FromMilliseconds(250);

    void RetryScreencastLater()
    {
        if (++_screencastRetries > ScreencastRetryLimit)
            return;
        _ = Task.Delay(ScreencastRetryDelay).ContinueWith(_ => Queue(UpdateScreencastAsync), TaskScheduler.Default).Unwrap();
    }

    /// <summary>Stops the screencast as a step of restarting it: a refused stop must not keep it from starting again.</summary>
    async Task RestartScreencastAsync()
    {
        _screencasting = false;
        try { await Require().StopScreencastAsync().ConfigureAwait(false); }
        catch (PuppeteerException) { }
        await UpdateScreencastAsync().ConfigureAwait(false);
    }

    /// <summary>Sends a raw DevTools command to the shown tab (tests use it to break a page on purpose).</summary>
    internal Task SendToPageAsync(string method) => Queue(() => Require().SendAsync(method));

    PageTab Require() => Active ?? throw new InvalidOperationException("The web view has no tab.");

    PageTab[] Tabs() { lock (_tabs) return _tabs.ToArray(); }

    Task Queue(Func<Task> step) => Queue(async () => { await step().ConfigureAwait(false); return true; }, false);

    async Task<T> Queue<T>(Func<Task<T>> step, T failed)
    {
        if (_destroyed != 0)
            return failed;
        try
        {
            return await _queue.Run(step).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever the browser or the page did wrong becomes an error report, never a fault in the caller.
            Report(_callbacks.OnError, e.Message);
            // A page that no longer answers (a script that never ends) is ended: its renderer is
            // crashed, which can be done while it is busy, and the crash replaces the tab.
            if (e is TimeoutException && Active is { } stuck)
                _ = stuck.SendAsync("Page.crash").ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            return failed;
        }
    }

    void Report<T>(Action<T>? callback, T value)
    {
        if (callback is null || _destroyed != 0)
            return;
        void Run()
        {
            if (_destroyed == 0)
                callback(value);
        }
        if (_options.Post is { } post)
            post(Run);
        else
            Run();
    }
}
