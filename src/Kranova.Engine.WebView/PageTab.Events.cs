/*
 * Turns the DevTools messages of one tab into state changes and calls on its owner. OnMessage
 * passes each message to Handle, which picks the work by method name and leaves bridge calls to
 * OnBinding and paused requests to OnRequestPaused. Context events keep _contexts up to date, and
 * OnBinding needs that record to tell which origin and frame a call came from. A main-frame commit
 * sets _mainFrameId, which later events are compared with to separate the page itself from its
 * subframes.
 */
using System.Text.Json;
using PuppeteerSharp;

namespace Kranova.Engine.WebView;

// The DevTools events of one tab: frames, execution contexts and the bridge, the request guard, navigations.
internal sealed partial class PageTab
{
    /// <summary>
    /// GetProperty throws when a field is missing, so a message of unexpected shape ends up as a
    /// TabError. The tasks returned by Fire are discarded, so a fault stored in one of them does
    /// not reach this catch.
    /// </summary>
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
                // Chromium holds back further screencast frames until earlier ones are
                // acknowledged, so the reply goes out before the owner handles the picture.
                _ = Fire("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = data.GetProperty("sessionId").GetInt32() });
                _owner.TabFrame(this, data.GetProperty("data").GetString() ?? "");
                break;
            case "Runtime.executionContextCreated":
                {
                    var ctx = data.GetProperty("context");
                    // auxData is optional; a context without a frame id is kept with an empty one,
                    // so its origin can still be looked up.
                    var frameId = ctx.TryGetProperty("auxData", out var aux) && aux.TryGetProperty("frameId", out var fid) ? fid.GetString() ?? "" : "";
                    _contexts[ctx.GetProperty("id").GetInt32()] = (ctx.GetProperty("origin").GetString() ?? "", frameId);
                    break;
                }
            case "Runtime.executionContextDestroyed":
                // Once the entry is gone, a late binding call from this context is dropped by
                // OnBinding.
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
                    // Only a subframe has a parentId; its navigation must not change the tab's
                    // address or main frame id.
                    if (frame.TryGetProperty("parentId", out _))
                        break;
                    _mainFrameId = frame.GetProperty("id").GetString() ?? _mainFrameId;
                    var url = frame.GetProperty("url").GetString() ?? "";
                    // DevTools reports the fragment apart from the address: "/x" and "#top" are
                    // joined to "/x#top".
                    if (frame.TryGetProperty("urlFragment", out var frag))
                        url += frag.GetString();
                    CurrentUrl = url;
                    if (url != "about:blank")
                        _navigated = true;
                    // unreachableUrl marks a browser error page standing in for a failed load.
                    // LastGoodUrl then keeps its earlier value, while the commit is still
                    // reported.
                    if (frame.TryGetProperty("unreachableUrl", out var unreachable))
                        _owner.TabError(this, $"{unreachable.GetString()}: the page could not be loaded");
                    else if (url != "about:blank")
                        LastGoodUrl = url;
                    _owner.TabCommitted(this);
                    break;
                }
            case "Page.navigatedWithinDocument":
                // Fragment changes and history.pushState load no new document, so the addresses
                // are updated here, without a TabCommitted call.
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

    /// <summary>
    /// The origin comes from the browser's own context record, not from the payload, so a script
    /// cannot claim another one. A call from an unknown context is ignored.
    /// </summary>
    void OnBinding(JsonElement data)
    {
        var name = data.GetProperty("name").GetString();
        var payload = data.GetProperty("payload").GetString() ?? "";
        var contextId = data.GetProperty("executionContextId").GetInt32();
        if (!_contexts.TryGetValue(contextId, out var ctx))
            return;
        if (name == _sendBinding)
        {
            // All three conditions must hold: nothing navigated yet, the main frame, and one of
            // the three listed origin texts. After the first real navigation the same "null"
            // origin no longer counts as a fresh tab.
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

    /// <summary>
    /// A paused request waits until it is answered, so each path sends a continue or a fail
    /// command. A status code in the event means the response has arrived; without one the request
    /// has not been sent yet.
    /// </summary>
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
            // A redirect is judged by its target before the browser follows it. For example, a 302
            // from "/a/b" with location "c" is checked as "/a/c"; a 304 without a location simply
            // continues.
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
            // The response still continues after this report, so the server's own error page can
            // be shown.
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
        // Both outcomes stop the request, but only a hooked address is reported to the owner; a
        // denied one just fails.
        _ = Fire("Fetch.failRequest", new Dictionary<string, object>
        {
            ["requestId"] = requestId,
            ["errorReason"] = what == UrlDecision.Hook ? "Aborted" : "BlockedByClient",
        });
        if (what == UrlDecision.Hook)
            _owner.TabHooked(this, url);
    }

    /// <summary>
    /// Header names are compared without regard to case and the first match wins. Null, also
    /// returned when there are no headers, makes the caller skip the redirect check.
    /// </summary>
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

    /// <summary>
    /// When the parts do not combine into an absolute address, the raw location is returned, so the
    /// patterns still get something to judge.
    /// </summary>
    static string Resolve(string baseUrl, string location) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, location, out var abs) ? abs.AbsoluteUri : location;
}
