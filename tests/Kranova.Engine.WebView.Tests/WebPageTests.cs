/*
 * Exercises a page's public operations in a real browser: cookies, headers, camera permission,
 * popups, dialogs, scripts, load reports and destruction. A test usually registers content under a
 * random path, opens a page with a recorder for its callbacks, loads the address and compares what
 * the page, the recorder and the site each saw. Callbacks and popups arrive on their own time, so
 * tests poll for them before asserting. Settings that affect a request are made before the load
 * that should show them.
 */
namespace Kranova.Engine.WebView.Tests;

[Collection(BrowserCollection.Name)]
public sealed class WebPageTests(BrowserFixture fixture)
{
    readonly TestSite _site = fixture.Site;

    // A popup is shown by one queued step of the page, which may take up to the page's own
    // command time-out before the page calls it hung: waiting less would fail a slow machine,
    // not a broken page.
    static readonly int PopupSeconds = (int)new WebPageOptions().CommandTimeout.TotalSeconds + 10;

    [Fact]
    public async Task Cookie_set_before_loading_arrives_with_the_first_request()
    {
        var path = "/cookie-" + Guid.NewGuid().ToString("N");
        _site.Page(path, "<p>cookie</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.AcceptCookiesAsync(true);
        // Clears what is already stored, so the cookie set next is the only one the request can
        // carry.
        await page.RemoveAllCookiesAsync();
        Assert.True(await page.SetCookieAsync("127.0.0.1", "session_id=abc123"));
        await page.FlushCookiesAsync();

        await page.LoadAndWait(recorder, _site.Url(path));

        // The very first request has to carry the cookie; one that turned up only on a later
        // request would not be enough.
        var first = _site.Seen(path).First();
        Assert.Contains("session_id=abc123", first.Cookie);

        await page.RemoveAllCookiesAsync();
        Assert.Empty(await page.GetCookiesAsync(_site.Url(path)));
    }

    [Fact]
    public async Task User_agent_is_sent_with_every_request_popups_included()
    {
        var id = Guid.NewGuid().ToString("N");
        // The page opens its popup while loading, so no click is needed. The image adds a request
        // for a subresource, which has to carry the same agent.
        _site.Page($"/ua-{id}", $"<img src='/ua-img-{id}'><script>window.open('/ua-popup-{id}')</script>");
        _site.Page($"/ua-popup-{id}", "<p>popup</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);

        await page.LoadUrlAsync(_site.Url($"/ua-{id}"));
        await Wait.Until(() => _site.Seen($"/ua-popup-{id}").Length > 0 && _site.Seen($"/ua-img-{id}").Length > 0, "popup and image requests");

        // The id is part of all three paths, so this gathers the page, its image and its popup but
        // leaves out the requests of other tests.
        var seen = _site.Requests.Where(r => r.Path.Contains(id)).ToArray();
        Assert.True(seen.Length >= 3);
        Assert.All(seen, r => Assert.Equal(BrowserFixture.UserAgent, r.UserAgent));
        Assert.Equal(BrowserFixture.UserAgent, await page.EvaluateAsync("navigator.userAgent"));
        // The popup's request can reach the site before the page counts the new tab, so the tab
        // count needs a wait of its own.
        await Wait.Until(() => page.TabCount == 2, "the popup to take the view", () => page.State(fixture.Host, recorder), PopupSeconds);
    }

    [Fact]
    public async Task Refused_cookies_are_removed_and_scripts_cannot_set_them()
    {
        var path = "/nocookie-" + Guid.NewGuid().ToString("N");
        _site.Page(path, "<p>no cookies</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        // Stored while cookies are still accepted, so the empty header checked below proves that
        // refusing them also removes the old ones.
        await page.SetCookieAsync("127.0.0.1", "before=1");

        await page.AcceptCookiesAsync(false);
        Assert.False(await page.SetCookieAsync("127.0.0.1", "refused=1"));
        await page.LoadAndWait(recorder, _site.Url(path));

        Assert.Equal("", _site.Seen(path).Single().Cookie);
        // The comma expression writes a cookie and then reads the list back; an empty result means
        // the write had no effect.
        Assert.Equal("", await page.EvaluateAsync("document.cookie = 'script=1', document.cookie"));
        await page.AcceptCookiesAsync(true);
    }

    [Fact]
    public async Task Custom_headers_are_sent_until_cleared()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/h1-{id}", "<p>one</p>");
        _site.Page($"/h2-{id}", "<p>two</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);

        await page.AddCustomHeaderAsync("X-Test-Header", "sample-value");
        // The line break makes this name invalid. It is reported as an error and left out, while
        // the valid header added before it is still sent.
        await page.AddCustomHeaderAsync("Bad\nName", "x");
        await page.LoadAndWait(recorder, _site.Url($"/h1-{id}"));
        await page.ClearCustomHeaderAsync();
        await page.LoadAndWait(recorder, _site.Url($"/h2-{id}"));

        Assert.Equal("sample-value", _site.Seen($"/h1-{id}").Single().TestHeader);
        Assert.Equal("", _site.Seen($"/h2-{id}").Single().TestHeader);
        Assert.Contains(recorder.Errors, e => e.Contains("Invalid header"));
    }

    [Fact]
    public async Task Camera_access_is_granted_to_the_sites_origins_only_when_allowed()
    {
        var path = "/camera-" + Guid.NewGuid().ToString("N");
        _site.Page(path, "<p>camera</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.LoadAndWait(recorder, _site.Url(path));
        // Gives a promise, whose settled value EvaluateAsync returns as text.
        const string query = "navigator.permissions.query({ name: 'camera' }).then(s => s.state)";

        await page.SetCameraAccessAsync(true);
        Assert.Equal("granted", await page.EvaluateAsync(query));

        await page.SetCameraAccessAsync(false);
        // Without the grant the browser may answer either "prompt" or "denied", so the test only
        // rules out "granted".
        Assert.NotEqual("granted", await page.EvaluateAsync(query));
    }

    [Fact]
    public async Task A_popup_that_closes_itself_gives_the_view_back_to_its_opener()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/opener-{id}", "<p>opener</p>");
        // The popup merely defines the function, so the test decides when it closes. The timer
        // lets the closing call return before its window is gone.
        _site.Page($"/closing-{id}", "<script>window.closeSoon = () => setTimeout(() => window.close(), 0)</script>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.LoadAndWait(recorder, _site.Url($"/opener-{id}"));
        await page.SetVisibleAsync(true);

        // The trailing 1 becomes the script's result, so the window object itself does not have to
        // be passed back.
        await page.EvaluateAsync($"window.popup = window.open('/closing-{id}'), 1");
        await Wait.Until(() => page.TabCount == 2, "the popup", () => page.State(fixture.Host, recorder), PopupSeconds);
        // Scripts now run in the popup, because the newest tab holds the view. Its function exists
        // only once its document has loaded.
        await Wait.Until(async () => await page.EvaluateAsync("typeof window.closeSoon") == "function", "the popup's page");
        // The browser library may tell of the same popup again: it stays one tab.
        var popup = await fixture.Host.Browser.Targets().Single(t => t.Url == _site.Url($"/closing-{id}")).PageAsync();
        ((ITabOwner)page).TabPopup(null!, popup);
        // One more command gives the repeated report time to be handled before the tabs are
        // counted.
        await page.EvaluateAsync("1");
        Assert.Equal(2, page.TabCount);

        await page.EvaluateAsync("window.closeSoon()");
        await Wait.Until(() => page.TabCount == 1, "the popup to close", () => page.State(fixture.Host, recorder), PopupSeconds);

        Assert.Equal(_site.Url($"/opener-{id}"), page.CurrentUrl);
        // The same call that ran in the popup a moment ago now reads the opener's text, so scripts
        // follow the view back.
        Assert.Equal("opener", await page.EvaluateAsync("document.body.textContent"));
    }

    [Fact]
    public async Task Page_callbacks_report_start_load_and_http_errors()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/ok-{id}", "<p>ok</p>");
        _site.Status($"/gone-{id}", 404, "<p>missing</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);

        await page.LoadAndWait(recorder, _site.Url($"/ok-{id}"));
        Assert.Contains(_site.Url($"/ok-{id}"), recorder.Started);

        // A 404 still has a response, so it goes to HttpErrors. The next address has no listener
        // and gets no response, so it is reported through Errors with the address in the text.
        await page.LoadUrlAsync(_site.Url($"/gone-{id}"));
        await Wait.Until(() => recorder.HttpErrors.Contains("404"), "the 404 report");

        await page.LoadUrlAsync("https://127.0.0.1:1/nothing-listens");
        await Wait.Until(() => !recorder.Errors.IsEmpty, "the load error");
        Assert.Contains(recorder.Errors, e => e.Contains("127.0.0.1:1"));
    }

    [Fact]
    public async Task Scripts_run_in_the_page_and_errors_become_reports()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/js-{id}", "<p id=p>日本語のページ</p>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.LoadAndWait(recorder, _site.Url($"/js-{id}"));

        Assert.Equal("日本語のページ", await page.EvaluateAsync("document.getElementById('p').textContent"));
        // A promise is awaited and its value comes back as text, so 40 + 2 gives "42".
        Assert.Equal("42", await page.EvaluateAsync("Promise.resolve(40 + 2)"));
        // A bare statement is accepted as well as an expression. An uncaught error gives null
        // here, and its message goes to the recorder.
        Assert.Null(await page.EvaluateAsync("throw new Error('broken script')"));
        Assert.Contains(recorder.Errors, e => e.Contains("broken script"));
    }

    [Fact]
    public async Task Dialogs_do_not_block_the_page_and_questions_are_refused_unless_the_app_answers()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/dialog-{id}", "<p>dialogs</p>");
        // The alert runs first and its result is thrown away; the array then collects both answers
        // in one string.
        const string script = "alert('hi'), JSON.stringify([confirm('sure?'), prompt('name?', 'default')])";
        var recorder = new Recorder();
        await using (var page = await fixture.Open(recorder))
        {
            await page.LoadAndWait(recorder, _site.Url($"/dialog-{id}"));
            // With no answer from the app, confirm gives false and prompt gives null, and the
            // script still runs to its end.
            Assert.Equal("[false,null]", await page.EvaluateAsync(script));
        }

        var asked = new System.Collections.Concurrent.ConcurrentQueue<(WebDialogKind, string)>();
        // Only the load callback is passed on to this recorder, because LoadAndWait depends on it.
        var loaded = new Recorder();
        var callbacks = new WebPageCallbacks
        {
            OnLoaded = loaded.Loaded.Enqueue,
            OnDialog = d =>
            {
                asked.Enqueue((d.Kind, d.Message));
                // Answered later, as an app's own dialog would.
                _ = Task.Delay(50).ContinueWith(_ => d.Accept(d.Kind == WebDialogKind.Prompt ? "名前" : null));
            },
        };
        await using var answered = await WebPage.CreateAsync(fixture.Host, callbacks, new WebPageOptions());
        await answered.LoadAndWait(loaded, _site.Url($"/dialog-{id}"));
        Assert.Equal("[true,\"名前\"]", await answered.EvaluateAsync(script));
        // The order is fixed too: each dialog holds up the script until it is answered, so the
        // next one cannot be asked before that.
        Assert.Equal([(WebDialogKind.Alert, "hi"), (WebDialogKind.Confirm, "sure?"), (WebDialogKind.Prompt, "name?")], asked);
    }

    [Fact]
    public async Task Hidden_page_runs_a_script_and_its_blank_document_may_post()
    {
        var recorder = new Recorder();
        // Nothing is loaded, so the scripts below run in the page's initial blank document.
        await using var page = await fixture.Open(recorder, new WebPageOptions { Hidden = true });

        Assert.Equal(BrowserFixture.UserAgent, await page.EvaluateAsync("navigator.userAgent"));
        await page.EvaluateAsync("AppBridge.call('ua=' + navigator.userAgent)");
        await Wait.Until(() => recorder.Messages.Contains("ua=" + BrowserFixture.UserAgent), "the bridge message");

        await page.SetVisibleAsync(true);
        // A hidden page produces no frames, even after it is asked to become visible, so the
        // sequence stays at 0.
        Assert.Equal(0, page.Frames.Sequence);
    }

    [Fact]
    public async Task Operations_after_destroy_do_nothing()
    {
        var recorder = new Recorder();
        var page = await fixture.Open(recorder);
        await page.DestroyAsync();
        // Destroying twice is allowed, and the second call must not throw.
        await page.DestroyAsync();

        await page.LoadUrlAsync(_site.Url("/anything"));
        // After destruction a script gives null, and neither this call nor the load before it adds
        // an error report.
        Assert.Null(await page.EvaluateAsync("1"));
        Assert.Empty(recorder.Errors);
    }
}
