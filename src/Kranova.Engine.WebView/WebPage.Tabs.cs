using PuppeteerSharp;

namespace Kranova.Engine.WebView;

// What the tabs report, popups and the replacement of a stuck tab.
public sealed partial class WebPage
{
    UrlPatterns ITabOwner.Patterns => _patterns;

    bool ITabOwner.IsMessageOrigin(string origin, bool blankDocumentOfFreshTab) =>
        blankDocumentOfFreshTab || _messageOrigins.Contains(origin);

    void ITabOwner.TabMessage(PageTab tab, string message) => Report(_callbacks.OnMessage, message);

    void ITabOwner.TabHooked(PageTab tab, string url)
    {
        // The page script and the request guard may both see one link.
        lock (_recentHooks)
        {
            var now = Environment.TickCount64;
            _recentHooks.RemoveAll(h => now - h.At > 1000);
            if (_recentHooks.Any(h => h.Url == url))
                return;
            _recentHooks.Add((url, now));
        }
        Report(_callbacks.OnHooked, url);
    }

    readonly List<(string Url, long At)> _recentHooks = [];

    void ITabOwner.TabStarted(PageTab tab, string url)
    {
        if (tab == Active)
            Report(_callbacks.OnStarted, url);
    }

    void ITabOwner.TabLoaded(PageTab tab, string url)
    {
        if (tab != Active)
            return;
        // Pictures asked for while a fresh tab swapped its blank page for the loading one were refused ("not
        // attached to an active page"): they start now that the page has loaded.
        if (!_screencasting && _visible && !_options.Hidden)
            _ = Queue(UpdateScreencastAsync);
        Report(_callbacks.OnLoaded, url);
    }

    void ITabOwner.TabHttpError(PageTab tab, int status, string url)
    {
        if (tab == Active)
            Report(_callbacks.OnHttpError, status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void ITabOwner.TabError(PageTab tab, string message) => Report(_callbacks.OnError, message);

    // The page waits for its answer; nobody to ask means the default answer, at once.
    void ITabOwner.TabDialog(PageTab tab, WebPageDialog dialog)
    {
        if (_callbacks.OnDialog is { } ask && _destroyed == 0)
            Report(ask, dialog);
        else
            dialog.AnswerByDefault();
    }

    // A shown page whose screencast start was refused while a navigation committed asks again once it has.
    void ITabOwner.TabCommitted(PageTab tab)
    {
        if (tab == Active && _visible && !_screencasting && _destroyed == 0)
            _ = Queue(UpdateScreencastAsync);
    }

    void ITabOwner.TabFrame(PageTab tab, string base64)
    {
        if (tab == Active && _screencasting)
            _decoder.Submit(base64);
    }

    // A popup takes the view's place until it closes, as on a phone. The browser library can tell
    // of one popup twice, even as two page objects (its target is set up again while it loads):
    // one main frame is shown once.
    void ITabOwner.TabPopup(PageTab tab, IPage popup) => _ = Queue(async () =>
    {
        if (Tabs().Any(t => t.Page == popup || (!t.IsClosed && t.Page.MainFrame?.Id is { } shown && shown == popup.MainFrame?.Id)))
            return;
        PageTab popupTab;
        try
        {
            popupTab = await PageTab.AttachAsync(this, popup, _options, _width, _height, _headers).ConfigureAwait(false);
        }
        catch (Exception) when (popup.IsClosed)
        {
            return; // it closed before it could be shown
        }
        if (popupTab.IsClosed)
            return;
        await SwitchAsync(() => { lock (_tabs) _tabs.Add(popupTab); }).ConfigureAwait(false);
    });

    void ITabOwner.TabClosed(PageTab tab) => _ = Queue(async () =>
    {
        bool wasActive;
        lock (_tabs)
        {
            wasActive = _tabs.Count > 0 && _tabs[^1] == tab;
            if (!_tabs.Contains(tab))
                return;
        }
        var isRoot = Tabs()[0] == tab;
        if (isRoot)
        {
            await ReplaceAsync(tab, tab.LastGoodUrl).ConfigureAwait(false);
            return;
        }
        if (wasActive)
            _screencasting = false;
        await SwitchAsync(() => { lock (_tabs) _tabs.Remove(tab); }).ConfigureAwait(false);
    });

    void ITabOwner.TabStuck(PageTab tab, string url) => _ = Queue(() => ReplaceAsync(tab, tab.LastGoodUrl));

    async Task SwitchAsync(Action change)
    {
        if (_screencasting && Active is { IsClosed: false } old)
        {
            try { await old.StopScreencastAsync().ConfigureAwait(false); }
            catch (PuppeteerException) { }
        }
        _screencasting = false;
        change();
        await UpdateScreencastAsync().ConfigureAwait(false);
    }

    /// <summary>Puts a fresh tab in place of <paramref name="stuck"/> and loads <paramref name="url"/> in it.</summary>
    async Task ReplaceAsync(PageTab stuck, string url)
    {
        int index;
        lock (_tabs)
            index = _tabs.IndexOf(stuck);
        if (index < 0 || _destroyed != 0)
            return;
        var fresh = await PageTab.AttachAsync(this, await _host.NewPageAsync().ConfigureAwait(false), _options, _width, _height, _headers)
            .ConfigureAwait(false);
        await SwitchAsync(() =>
        {
            lock (_tabs)
            {
                var i = _tabs.IndexOf(stuck);
                if (i >= 0)
                    _tabs[i] = fresh;
                else
                    _tabs.Add(fresh);
            }
        }).ConfigureAwait(false);
        ReplacedTabs++;
        await stuck.DisposeAsync().ConfigureAwait(false);
        if (url != "about:blank")
            await fresh.NavigateAsync(url).ConfigureAwait(false);
    }
}
