using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>What a tab reports to the page that owns it; called on the browser's event thread.</summary>
internal interface ITabOwner
{
    UrlPatterns Patterns { get; }
    bool IsMessageOrigin(string origin, bool blankDocumentOfFreshTab);
    void TabMessage(PageTab tab, string message);
    void TabHooked(PageTab tab, string url);
    void TabStarted(PageTab tab, string url);
    void TabLoaded(PageTab tab, string url);
    void TabHttpError(PageTab tab, int status, string url);
    void TabError(PageTab tab, string message);
    void TabFrame(PageTab tab, string base64);
    void TabPopup(PageTab tab, IPage popup);
    void TabStuck(PageTab tab, string url);
    void TabClosed(PageTab tab);
}

/// <summary>
/// One browser tab with a DevTools session of its own: the bridge bindings and origin check, the
/// document-request guard (Fetch), the screencast and raw input.
/// </summary>
internal sealed class PageTab : IAsyncDisposable
{
    readonly ITabOwner _owner;
    readonly string _sendBinding = "__wv_send_" + Guid.NewGuid().ToString("N")[..12];
    readonly string _hookBinding = "__wv_hook_" + Guid.NewGuid().ToString("N")[..12];
    readonly ConcurrentDictionary<int, (string Origin, string FrameId)> _contexts = new();
    ICDPSession? _session;
    string? _guardScriptId;
    string _mainFrameId = "";
    volatile bool _navigated;
    int _closed;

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

        _session = await Page.CreateCDPSessionAsync().ConfigureAwait(false);
        _session.MessageReceived += OnMessage;
        CurrentUrl = Page.Url;
        _navigated = CurrentUrl != "about:blank";
        await Session.SendAsync("Page.enable").ConfigureAwait(false);
        var tree = await Session.SendAsync("Page.getFrameTree").ConfigureAwait(false);
        if (tree is { } t && t.TryGetProperty("frameTree", out var ft) && ft.TryGetProperty("frame", out var f))
            _mainFrameId = f.GetProperty("id").GetString() ?? "";
        await Session.SendAsync("Runtime.addBinding", new Dictionary<string, object> { ["name"] = _sendBinding }).ConfigureAwait(false);
        await Session.SendAsync("Runtime.addBinding", new Dictionary<string, object> { ["name"] = _hookBinding }).ConfigureAwait(false);
        await Session.SendAsync("Runtime.enable").ConfigureAwait(false);
        _watchNavigations = options.ScriptWatchesNavigations;
        await InstallGuardAsync(options.BridgeName).ConfigureAwait(false);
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
            await Session.SendAsync("Emulation.setDefaultBackgroundColorOverride", new Dictionary<string, object>
            {
                ["color"] = new Dictionary<string, object> { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 },
            }).ConfigureAwait(false);
        }
        await ResizeAsync(width, height).ConfigureAwait(false);
        if (headers.Count > 0)
            await Page.SetExtraHttpHeadersAsync(new Dictionary<string, string>(headers)).ConfigureAwait(false);
    }

    string _bridgeName = "AppBridge";
    bool _watchNavigations = true;

    /// <summary>(Re)installs the page script with the current patterns, for new documents and the current one.</summary>
    public async Task InstallGuardAsync(string? bridgeName = null)
    {
        if (bridgeName is not null)
            _bridgeName = bridgeName;
        var source = PageScripts.Guard(_bridgeName, _sendBinding, _hookBinding, _owner.Patterns, _watchNavigations);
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
            await Session.SendAsync("Runtime.evaluate", new Dictionary<string, object> { ["expression"] = source }).ConfigureAwait(false);
        }
        catch (PuppeteerException)
        {
            // A document that is going away takes the script from the new-document list instead.
        }
    }

    public Task ResizeAsync(int width, int height) =>
        Session.SendAsync("Emulation.setDeviceMetricsOverride", new Dictionary<string, object>
        {
            ["width"] = Math.Max(1, width),
            ["height"] = Math.Max(1, height),
            ["deviceScaleFactor"] = 1,
            ["mobile"] = false,
        });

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
        if (r.TryGetProperty("exceptionDetails", out var ex))
        {
            var text = ex.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d)
                ? d.GetString() : ex.TryGetProperty("text", out var tx) ? tx.GetString() : "script failed";
            throw new WebPageScriptException(text ?? "script failed");
        }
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
        if (reply is { } r && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text
            && text != "net::ERR_ABORTED" && text != "net::ERR_BLOCKED_BY_CLIENT")
            _owner.TabError(this, $"{url}: {text}");
    }

    void OnDialog(object? sender, DialogEventArgs e)
    {
        // Nobody can answer a page's alert, confirm or prompt inside the view, so each is accepted
        // (a prompt with its default text); leaving one open would block the page.
        _ = AnswerDialogAsync(e.Dialog);
    }

    static async Task AnswerDialogAsync(Dialog dialog)
    {
        try { await dialog.Accept(dialog.DefaultValue ?? "").ConfigureAwait(false); }
        catch (PuppeteerException) { }
    }

    void OnRequestFailed(object? sender, RequestEventArgs e)
    {
        try
        {
            var r = e.Request;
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

    void OnMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            Handle(e.MessageID, e.MessageData);
        }
        catch (Exception ex)
        {
            // A fault here would close the browser connection; report it and go on.
            _owner.TabError(this, $"web view: {e.MessageID} failed: {ex.Message}");
        }
    }

    void Handle(string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                _ = Fire("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = data.GetProperty("sessionId").GetInt32() });
                _owner.TabFrame(this, data.GetProperty("data").GetString() ?? "");
                break;
            case "Runtime.executionContextCreated":
            {
                var ctx = data.GetProperty("context");
                var frameId = ctx.TryGetProperty("auxData", out var aux) && aux.TryGetProperty("frameId", out var fid) ? fid.GetString() ?? "" : "";
                _contexts[ctx.GetProperty("id").GetInt32()] = (ctx.GetProperty("origin").GetString() ?? "", frameId);
                break;
            }
            case "Runtime.executionContextDestroyed":
                _contexts.TryRemove(data.GetProperty("executionContextId").GetInt32(), out _);
                break;
            case "Runtime.executionContextsCleared":
                _contexts.Clear();
                break;
            case "Runtime.bindingCalled":
                OnBinding(data);
                break;
            case "Fetch.requestPaused":
                OnRequestPaused(data);
                break;
            case "Page.frameNavigated":
            {
                var frame = data.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _))
                    break;
                _mainFrameId = frame.GetProperty("id").GetString() ?? _mainFrameId;
                var url = frame.GetProperty("url").GetString() ?? "";
                if (frame.TryGetProperty("urlFragment", out var frag))
                    url += frag.GetString();
                CurrentUrl = url;
                if (url != "about:blank")
                    _navigated = true;
                if (frame.TryGetProperty("unreachableUrl", out var unreachable))
                    _owner.TabError(this, $"{unreachable.GetString()}: the page could not be loaded");
                else if (url != "about:blank")
                    LastGoodUrl = url;
                break;
            }
            case "Page.navigatedWithinDocument":
                if (data.GetProperty("frameId").GetString() == _mainFrameId)
                {
                    CurrentUrl = data.GetProperty("url").GetString() ?? CurrentUrl;
                    LastGoodUrl = CurrentUrl;
                }
                break;
            case "Page.loadEventFired":
                _owner.TabLoaded(this, CurrentUrl);
                break;
            case "Page.frameRequestedNavigation":
            {
                var url = data.GetProperty("url").GetString() ?? "";
                _navigated = true;
                if (!UrlPatterns.IsWebScheme(url))
                {
                    // The page script could not stop it (a script set location): the tab stops
                    // taking input after such a navigation, so the owner replaces it.
                    _owner.TabHooked(this, url);
                    if (data.GetProperty("frameId").GetString() == _mainFrameId)
                        _owner.TabStuck(this, url);
                }
                break;
            }
        }
    }

    void OnBinding(JsonElement data)
    {
        var name = data.GetProperty("name").GetString();
        var payload = data.GetProperty("payload").GetString() ?? "";
        var contextId = data.GetProperty("executionContextId").GetInt32();
        if (!_contexts.TryGetValue(contextId, out var ctx))
            return;
        if (name == _sendBinding)
        {
            var freshBlank = !_navigated && ctx.FrameId == _mainFrameId && ctx.Origin is "://" or "null" or "";
            if (_owner.IsMessageOrigin(ctx.Origin, freshBlank))
                _owner.TabMessage(this, payload);
        }
        else if (name == _hookBinding)
        {
            // The page only reports; the link is handed over only if it really is hooked.
            if (_owner.Patterns.Decide(payload) == UrlDecision.Hook)
                _owner.TabHooked(this, payload);
        }
    }

    void OnRequestPaused(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString() ?? "";
        var request = data.GetProperty("request");
        var url = request.GetProperty("url").GetString() ?? "";
        if (request.TryGetProperty("urlFragment", out var frag))
            url += frag.GetString();
        var isMain = data.TryGetProperty("frameId", out var fid) && fid.GetString() == _mainFrameId;
        if (data.TryGetProperty("responseStatusCode", out var statusElement))
        {
            var status = statusElement.GetInt32();
            if (status is >= 300 and < 400 && Header(data, "location") is { } location)
            {
                var target = Resolve(url, location);
                var decision = _owner.Patterns.Decide(target);
                if (decision != UrlDecision.Allow)
                {
                    _ = Fire("Fetch.failRequest", new Dictionary<string, object> { ["requestId"] = requestId, ["errorReason"] = "Aborted" });
                    if (decision == UrlDecision.Hook)
                        _owner.TabHooked(this, target);
                    return;
                }
            }
            if (status >= 400 && isMain)
                _owner.TabHttpError(this, status, url);
            _ = Fire("Fetch.continueResponse", new Dictionary<string, object> { ["requestId"] = requestId },
                () => Fire("Fetch.continueRequest", new Dictionary<string, object> { ["requestId"] = requestId }));
            return;
        }
        var what = _owner.Patterns.Decide(url);
        if (what == UrlDecision.Allow)
        {
            _ = Fire("Fetch.continueRequest", new Dictionary<string, object> { ["requestId"] = requestId });
            if (isMain)
                _owner.TabStarted(this, url);
            return;
        }
        _ = Fire("Fetch.failRequest", new Dictionary<string, object>
        {
            ["requestId"] = requestId,
            ["errorReason"] = what == UrlDecision.Hook ? "Aborted" : "BlockedByClient",
        });
        if (what == UrlDecision.Hook)
            _owner.TabHooked(this, url);
    }

    static string? Header(JsonElement data, string name)
    {
        if (!data.TryGetProperty("responseHeaders", out var headers))
            return null;
        foreach (var h in headers.EnumerateArray())
        {
            if (string.Equals(h.GetProperty("name").GetString(), name, StringComparison.OrdinalIgnoreCase))
                return h.GetProperty("value").GetString();
        }
        return null;
    }

    static string Resolve(string baseUrl, string location) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, location, out var abs) ? abs.AbsoluteUri : location;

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
        Interlocked.Exchange(ref _closed, 1);
        if (_session is { } s)
            s.MessageReceived -= OnMessage;
        try
        {
            if (!Page.IsClosed)
                await Page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Closing a tab of a browser that is gone has nothing left to do.
        }
    }
}

/// <summary>A script run in a page threw; the message is the page's error.</summary>
public sealed class WebPageScriptException(string message) : Exception(message);
