/*
 * Wraps one browser tab and the raw DevTools session through which its commands go. AttachAsync is
 * the way in: it builds the tab, then runs the setup that subscribes to page events, opens the
 * session, installs the page script and turns on interception of document requests. Callers then
 * navigate, evaluate, resize or stream through that session, while dialogs, popups, failures and
 * closing are passed to the ITabOwner. Members that send commands throw until setup has created
 * the session, and DisposeAsync detaches the message handler before it closes the page.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>
/// One browser tab with a DevTools session of its own: the bridge bindings and origin check, the
/// document-request guard (Fetch), the screencast and raw input.
/// </summary>
internal sealed partial class PageTab : IAsyncDisposable
{
    readonly ITabOwner _owner;
    /// <summary>
    /// The random part makes these names differ from tab to tab. The same two strings are
    /// registered as bindings during setup and written into the page script, so both sides must use
    /// these fields or the script would call functions that do not exist.
    /// </summary>
    readonly string _sendBinding = "__wv_send_" + Guid.NewGuid().ToString("N")[..12];
    readonly string _hookBinding = "__wv_hook_" + Guid.NewGuid().ToString("N")[..12];
    readonly ConcurrentDictionary<int, (string Origin, string FrameId)> _contexts = new();
    ICDPSession? _session;
    string? _guardScriptId;
    string _mainFrameId = "";
    volatile bool _navigated;
    /// <summary>
    /// Zero while open, 1 once closed. It is an int so that Interlocked.Exchange can let a single
    /// path win: the Close handler tells the owner only if it was the one that changed 0 to 1.
    /// </summary>
    int _closed;
    string _bridgeName = "AppBridge";
    bool _watchNavigations = true;

    PageTab(ITabOwner owner, IPage page)
    {
        _owner = owner;
        Page = page;
    }

    public IPage Page { get; }

    /// <summary>The main frame's committed address.</summary>
    public string CurrentUrl { get; private set; } = "about:blank";

    /// <summary>The last address that committed without an error, for replacing a stuck tab.</summary>
    public string LastGoodUrl { get; private set; } = "about:blank";

    public bool IsClosed => _closed != 0 || Page.IsClosed;

    ICDPSession Session => _session ?? throw new InvalidOperationException("The tab is not set up.");

    public static async Task<PageTab> AttachAsync(ITabOwner owner, IPage page, WebPageOptions options, int width, int height,
        IReadOnlyDictionary<string, string> headers)
    {
        var tab = new PageTab(owner, page);
        await tab.SetUpAsync(options, width, height, headers).ConfigureAwait(false);
        return tab;
    }

    async Task SetUpAsync(WebPageOptions options, int width, int height, IReadOnlyDictionary<string, string> headers)
    {
        Page.Dialog += OnDialog;
        Page.Popup += (_, e) => { if (e.PopupPage is { } p) _owner.TabPopup(this, p); };
        Page.Close += (_, _) => { if (Interlocked.Exchange(ref _closed, 1) == 0) _owner.TabClosed(this); };
        Page.RequestFailed += OnRequestFailed;
        Page.Error += (_, e) =>
        {
            // The page's renderer crashed: the tab shows nothing and takes no input any more.
            _owner.TabError(this, "The page stopped working: " + e.Error);
            _owner.TabStuck(this, LastGoodUrl);
        };

        _session = await Page.CreateCDPSessionAsync().ConfigureAwait(false);
        // Subscribed before any domain is enabled, because Runtime.enable at once reports the
        // script contexts that already exist; a later subscription would miss them.
        _session.MessageReceived += OnMessage;
        CurrentUrl = Page.Url;
        // A popup may already have an address when it is attached, and then counts as navigated
        // without a call to NavigateAsync.
        _navigated = CurrentUrl != "about:blank";
        await Session.SendAsync("Page.enable").ConfigureAwait(false);
        var tree = await Session.SendAsync("Page.getFrameTree").ConfigureAwait(false);
        if (tree is { } t && t.TryGetProperty("frameTree", out var ft) && ft.TryGetProperty("frame", out var f))
            _mainFrameId = f.GetProperty("id").GetString() ?? "";
        await Session.SendAsync("Runtime.addBinding", new Dictionary<string, object> { ["name"] = _sendBinding }).ConfigureAwait(false);
        await Session.SendAsync("Runtime.addBinding", new Dictionary<string, object> { ["name"] = _hookBinding }).ConfigureAwait(false);
        await Session.SendAsync("Runtime.enable").ConfigureAwait(false);
        // Must be assigned before the guard is installed, since the script text is built from it.
        _watchNavigations = options.ScriptWatchesNavigations;
        await InstallGuardAsync(options.BridgeName).ConfigureAwait(false);
        // Holds each document request twice, before it is sent and again when its response headers
        // arrive; a held request stays paused until a Fetch command answers it. Frames load
        // documents too, so they are included, while images, scripts and styles pass without a
        // stop.
        await Session.SendAsync("Fetch.enable", new Dictionary<string, object>
        {
            ["patterns"] = new object[]
            {
                new Dictionary<string, object> { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" },
                new Dictionary<string, object> { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Response" },
            },
        }).ConfigureAwait(false);
        await Session.SendAsync("Emulation.setAutoDarkModeOverride", new Dictionary<string, object> { ["enabled"] = options.ForceDarkMode }).ConfigureAwait(false);
        if (options.Transparent)
        {
            // Alpha 0 leaves the page without its default white backing. Only a PNG screencast
            // carries that transparency, as JPEG has no alpha channel.
            await Session.SendAsync("Emulation.setDefaultBackgroundColorOverride", new Dictionary<string, object>
            {
                ["color"] = new Dictionary<string, object> { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 },
            }).ConfigureAwait(false);
        }
        await ResizeAsync(width, height).ConfigureAwait(false);
        if (headers.Count > 0)
            await Page.SetExtraHttpHeadersAsync(new Dictionary<string, string>(headers)).ConfigureAwait(false);
    }

    /// <summary>(Re)installs the page script with the current patterns, for new documents and the current one.</summary>
    public async Task InstallGuardAsync(string? bridgeName = null)
    {
        // Null keeps the name from the last call, so a caller can reinstall after a pattern change
        // without knowing it.
        if (bridgeName is not null)
            _bridgeName = bridgeName;
        var source = PageScripts.Guard(_bridgeName, _sendBinding, _hookBinding, _owner.Patterns, _watchNavigations);
        // Without this removal, new documents would run the old script, with its outdated
        // patterns, as well as the new one.
        if (_guardScriptId is { } old)
            await Session.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new Dictionary<string, object> { ["identifier"] = old }).ConfigureAwait(false);
        var added = await Session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new Dictionary<string, object>
        {
            ["source"] = source,
            ["runImmediately"] = true,
        }).ConfigureAwait(false);
        _guardScriptId = added?.GetProperty("identifier").GetString();
        try
        {
            // Registration serves future documents; this puts the new source into the one now
            // showing, where on a reinstall an earlier copy has already run.
            await Session.SendAsync("Runtime.evaluate", new Dictionary<string, object> { ["expression"] = source }).ConfigureAwait(false);
        }
        catch (PuppeteerException)
        {
            // A document that is going away takes the script from the new-document list instead.
        }
    }

    /// <summary>
    /// The protocol reads a width or height of 0 as "no override", so a collapsed view of 0 by 0 is
    /// sent as 1 by 1. Scale factor 1 keeps one page pixel equal to one image pixel.
    /// </summary>
    public Task ResizeAsync(int width, int height) =>
        Session.SendAsync("Emulation.setDeviceMetricsOverride", new Dictionary<string, object>
        {
            ["width"] = Math.Max(1, width),
            ["height"] = Math.Max(1, height),
            ["deviceScaleFactor"] = 1,
            ["mobile"] = false,
        });

    /// <summary>
    /// The size is an upper bound that keeps the page's proportions, and quality affects JPEG only.
    /// </summary>
    public Task StartScreencastAsync(int width, int height, bool png) =>
        Session.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = png ? "png" : "jpeg",
            ["quality"] = 80,
            ["maxWidth"] = Math.Max(1, width),
            ["maxHeight"] = Math.Max(1, height),
            ["everyNthFrame"] = 1,
        });

    public Task StopScreencastAsync() => Session.SendAsync("Page.stopScreencast");

    public Task<JsonElement?> SendAsync(string method, Dictionary<string, object>? args = null) => Session.SendAsync(method, args);

    /// <summary>
    /// Returns strings without quotes and other values as JSON text: 'a' gives a, 1+1 gives 2,
    /// ({a:1}) gives {"a":1}. Both null and undefined give null. A promise is awaited first, so the
    /// call lasts until it settles.
    /// </summary>
    public async Task<string?> EvaluateAsync(string script)
    {
        var reply = await Session.SendAsync("Runtime.evaluate", new Dictionary<string, object>
        {
            ["expression"] = script,
            ["returnByValue"] = true,
            ["awaitPromise"] = true,
            ["userGesture"] = true,
        }).ConfigureAwait(false);
        if (reply is not { } r)
            return null;
        // Checked before the result, because a reply for a script that threw carries both. An
        // Error object has a description with its stack; a thrown plain string has none, so the
        // general text is used instead.
        if (r.TryGetProperty("exceptionDetails", out var ex))
        {
            var text = ex.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d)
                ? d.GetString() : ex.TryGetProperty("text", out var tx) ? tx.GetString() : "script failed";
            throw new WebPageScriptException(text ?? "script failed");
        }
        // Undefined comes back as a result without a value, which is no error.
        if (!r.TryGetProperty("result", out var result) || !result.TryGetProperty("value", out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => value.GetRawText(),
        };
    }

    public async Task NavigateAsync(string url)
    {
        _navigated = true;
        var reply = await Session.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = url }).ConfigureAwait(false);
        // A failed load arrives as errorText in a normal reply, not as an exception. The two
        // excluded codes mean the navigation was cancelled or blocked, which is not reported as a
        // page error.
        if (reply is { } r && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text
            && text != "net::ERR_ABORTED" && text != "net::ERR_BLOCKED_BY_CLIENT")
            _owner.TabError(this, $"{url}: {text}");
    }

    void OnDialog(object? sender, DialogEventArgs e) => _owner.TabDialog(this, new WebPageDialog(e.Dialog));

    void OnRequestFailed(object? sender, RequestEventArgs e)
    {
        try
        {
            var r = e.Request;
            // Only a failed load of the main document concerns the owner; a missing image or a
            // broken inner frame does not.
            if (!r.IsNavigationRequest || r.Frame is null || r.Frame != Page.MainFrame)
                return;
            var reason = r.FailureText ?? "";
            if (reason is "net::ERR_ABORTED" or "net::ERR_BLOCKED_BY_CLIENT" or "")
                return;
            _owner.TabError(this, $"{r.Url}: {reason}");
        }
        catch (Exception)
        {
            // Never let a handler fault reach the browser connection: it would drop it.
        }
    }

    /// <summary>
    /// Sends a command and waits for its reply, but never throws, so a caller may leave the task
    /// unawaited. The fallback runs only when the command fails, and its own failure is swallowed
    /// too.
    /// </summary>
    async Task Fire(string method, Dictionary<string, object> args, Func<Task>? fallback = null)
    {
        try
        {
            await Session.SendAsync(method, args, waitForCallback: true).ConfigureAwait(false);
        }
        catch (Exception) when (fallback is not null)
        {
            try { await fallback().ConfigureAwait(false); }
            catch (Exception) { }
        }
        catch (Exception)
        {
            // The request or frame went away meanwhile; nothing is waiting for it.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Set before closing, so the Close event that follows finds 1 and the owner is not told of
        // a closure made through disposal.
        Interlocked.Exchange(ref _closed, 1);
        if (_session is { } s)
            s.MessageReceived -= OnMessage;
        try
        {
            // An unresponsive browser can delay disposal here by five seconds at most; the
            // time-out then ends in the catch below.
            if (!Page.IsClosed)
                await Page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Closing a tab of a browser that is gone has nothing left to do.
        }
    }
}
