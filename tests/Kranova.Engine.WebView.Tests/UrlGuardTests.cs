/*
 * Drives real pages against the test site to check what happens to links that are hooked, denied
 * or allowed, and to tabs that get stuck. Most tests open a page of links with patterns already
 * set, click or navigate by script, then wait for the recorder to receive the address. They finish
 * with a ping click, which proves that the page still runs scripts and has kept its address. The
 * site's request log shows whether a stopped address was ever fetched. The site comes from a
 * shared fixture, so page paths carry a random id.
 */
namespace Kranova.Engine.WebView.Tests;

[Collection(BrowserCollection.Name)]
public sealed class UrlGuardTests(BrowserFixture fixture)
{
    readonly TestSite _site = fixture.Site;

    /// <summary>
    /// The id returned is part of each path set here, so a test can ask the site about its own
    /// requests only. The caller has to dispose the page.
    /// </summary>
    async Task<(WebPage Page, Recorder Recorder, string Id)> OpenLinksPage()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/links-{id}", $"""
            <a id=hooked href="{_site.Url($"/outside-{id}")}" style="display:block;height:40px">outside</a>
            <a id=custom href="myapp://charge?from=page" style="display:block;height:40px">custom</a>
            <a id=blank href="{_site.Url($"/outside-{id}")}" target=_blank style="display:block;height:40px">outside in a new window</a>
            <a id=redirect href="/redirect-{id}" style="display:block;height:40px">redirect</a>
            <a id=denied href="/denied-{id}" style="display:block;height:40px">denied</a>
            <button id=ping style="width:200px;height:40px" onclick="AppBridge.call('ping')">ping</button>
            """);
        _site.Page($"/outside-{id}", "<p>should not load</p>");
        _site.Page($"/denied-{id}", "<p>should not load</p>");
        // The target carries a query, but Seen compares paths only, so following the redirect
        // would still show up under the /outside- path.
        _site.Redirect($"/redirect-{id}", _site.Url($"/outside-{id}?via=redirect"));
        var recorder = new Recorder();
        var page = await fixture.Open(recorder);
        // The arguments are allow, deny and hook, in that order. They are set before the load, and
        // the address of the links page matches none of them, so it opens normally.
        Assert.True(await page.SetUrlPatternAsync("", "/denied-", "/outside-"));
        await page.LoadAndWait(recorder, _site.Url($"/links-{id}"));
        return (page, recorder, id);
    }

    /// <summary>
    /// Shows that the page still handles input and did not navigate. Pings are counted before the
    /// click, so one left from an earlier call cannot satisfy the wait.
    /// </summary>
    async Task AssertStillUsable(WebPage page, Recorder recorder, string url)
    {
        var before = recorder.Messages.Count(m => m == "ping");
        await page.Click("#ping");
        await Wait.Until(() => recorder.Messages.Count(m => m == "ping") > before, "the page to answer a click");
        Assert.Equal(url, page.CurrentUrl);
    }

    /// <summary>
    /// Each row reaches the guard by another route: a plain link, a custom scheme that no pattern
    /// names, a new window, and a server redirect. In the redirect row the clicked address itself
    /// matches no pattern; only the address it leads to does.
    /// </summary>
    [Theory]
    [InlineData("#hooked", "/outside-")]
    [InlineData("#custom", "myapp://charge?from=page")]
    [InlineData("#blank", "/outside-")]
    [InlineData("#redirect", "/outside-")]
    public async Task Hooked_links_reach_the_app_and_the_page_stays_usable(string link, string expected)
    {
        var (page, recorder, id) = await OpenLinksPage();
        await using var _ = page;

        await page.Click(link);

        await Wait.Until(() => recorder.Hooked.Any(h => h.Contains(expected)), "the hooked link");
        await AssertStillUsable(page, recorder, _site.Url($"/links-{id}"));
        // Checked after the ping round trip, so a request started by the click has had time to
        // arrive. The tab count then shows that the new-window link left no extra tab.
        Assert.Empty(_site.Seen($"/outside-{id}"));
        Assert.Equal(1, page.TabCount);
    }

    [Fact]
    public async Task Script_navigation_to_a_custom_scheme_is_handed_over_and_the_page_stays_usable()
    {
        var (page, recorder, id) = await OpenLinksPage();
        await using var _ = page;

        // The timer lets this evaluation return its result before the navigation begins.
        await page.EvaluateAsync("setTimeout(() => { location.href = 'myapp://freepoint' }, 0)");

        await Wait.Until(() => recorder.Hooked.Contains("myapp://freepoint"), "the hooked scheme");
        await AssertStillUsable(page, recorder, _site.Url($"/links-{id}"));
    }

    [Fact]
    public async Task A_custom_scheme_navigation_the_page_script_misses_replaces_the_stuck_tab()
    {
        // With the page script blind to script navigations (as where the browser lacks the
        // Navigation API), the browser-side guard must hand the link over and replace the tab.
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/stuck-{id}", "<button id=ping style='width:200px;height:40px' onclick=\"AppBridge.call('ping')\">ping</button>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder, new WebPageOptions { MessageOrigins = [_site.Origin], ScriptWatchesNavigations = false });
        await page.LoadAndWait(recorder, _site.Url($"/stuck-{id}"));

        await page.EvaluateAsync("setTimeout(() => { location.href = 'myapp://missed' }, 0)");

        await Wait.Until(() => recorder.Hooked.Contains("myapp://missed"), "the hooked scheme");
        await Wait.Until(() => page.ReplacedTabs == 1, "the tab to be replaced");
        // A higher replacement count does not prove that the new tab has loaded its document, so
        // the button is looked for before it is clicked. Script results come back as text, hence
        // the comparison with "true".
        await Wait.Until(async () => await page.EvaluateAsync("!!document.getElementById('ping')") == "true", "the page to come back");
        await AssertStillUsable(page, recorder, _site.Url($"/stuck-{id}"));
    }

    [Fact]
    public async Task A_crashed_or_hung_page_is_replaced_by_a_fresh_tab_at_the_same_address()
    {
        var id = Guid.NewGuid().ToString("N");
        _site.Page($"/fragile-{id}", "<button id=ping style='width:200px;height:40px' onclick=\"AppBridge.call('ping')\">ping</button>");
        var recorder = new Recorder();
        // The short time-out bounds how long a command waits on the endless loop below before the
        // page is taken for hung.
        await using var page = await fixture.Open(recorder, new WebPageOptions { MessageOrigins = [_site.Origin], CommandTimeout = TimeSpan.FromSeconds(3) });
        await page.LoadAndWait(recorder, _site.Url($"/fragile-{id}"));

        // Sends the browser's own protocol command that crashes the tab's renderer, something page
        // script cannot do by itself.
        await page.SendToPageAsync("Page.crash");
        await Wait.Until(() => page.ReplacedTabs == 1, "the crashed tab to be replaced");
        await Wait.Until(async () => await page.EvaluateAsync("!!document.getElementById('ping')") == "true", "the page to come back");
        await AssertStillUsable(page, recorder, _site.Url($"/fragile-{id}"));

        // The loop starts from a timer and the script's value is a plain 1, so this call can
        // finish before the page locks up.
        await page.EvaluateAsync("setTimeout(() => { for (;;) {} }, 0), 1");
        // The next command may run before the timer fires; keep asking until one meets the endless loop.
        for (var i = 0; i < 5 && page.ReplacedTabs < 2; i++)
        {
            // The answer does not matter here, and a command caught in the loop may fail. The
            // replacement count alone decides whether to go on.
            try { await page.EvaluateAsync("1"); }
            catch (Exception) { }
            await Task.Delay(100);
        }
        // The count is 2 because the crash above already used the first replacement.
        await Wait.Until(() => page.ReplacedTabs == 2, "the hung tab to be replaced");
        await Wait.Until(async () => await page.EvaluateAsync("!!document.getElementById('ping')") == "true", "the page to come back");
        await AssertStillUsable(page, recorder, _site.Url($"/fragile-{id}"));
        Assert.Contains(recorder.Errors, e => e.Contains("stopped working"));
    }

    [Fact]
    public async Task Script_navigation_to_a_hooked_address_is_stopped()
    {
        var (page, recorder, id) = await OpenLinksPage();
        await using var _ = page;

        // The query marks this navigation, so the wait below recognises it by its ending and
        // cannot mistake another hooked address for it.
        await page.EvaluateAsync($"location.href = '{_site.Url($"/outside-{id}?by=script")}'");

        await Wait.Until(() => recorder.Hooked.Any(h => h.EndsWith("?by=script")), "the hooked address");
        await AssertStillUsable(page, recorder, _site.Url($"/links-{id}"));
        Assert.Empty(_site.Seen($"/outside-{id}"));
    }

    [Fact]
    public async Task Denied_links_are_dropped_silently_unless_allowed()
    {
        var (page, recorder, id) = await OpenLinksPage();
        await using var _ = page;

        await page.Click("#denied");
        // Nothing reports a dropped link, so the ping round trip serves as the wait before
        // checking that neither the site nor the app heard of it.
        await AssertStillUsable(page, recorder, _site.Url($"/links-{id}"));
        Assert.Empty(_site.Seen($"/denied-{id}"));
        Assert.Empty(recorder.Hooked);

        // The same text now stands in both allow and deny. Allow overrides deny, so the link that
        // was just dropped opens.
        Assert.True(await page.SetUrlPatternAsync("/denied-", "/denied-", "/outside-"));
        await page.Click("#denied");
        await Wait.Until(() => page.CurrentUrl == _site.Url($"/denied-{id}"), "the allowed page");
    }

    [Fact]
    public async Task Loading_a_hooked_address_hands_it_over_instead()
    {
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.SetUrlPatternAsync(null, null, "^https://video\\.example/");

        await page.LoadUrlAsync("https://video.example/watch?v=1");

        // There is no wait here: the address must have been handed over by the time LoadUrlAsync
        // returns. The page stays on its blank document.
        Assert.Equal(["https://video.example/watch?v=1"], recorder.Hooked);
        Assert.Equal("about:blank", page.CurrentUrl);
    }

    [Fact]
    public async Task An_invalid_pattern_is_refused_and_the_old_ones_stay()
    {
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);
        await page.SetUrlPatternAsync(null, null, "/outside-");

        // The call is all or nothing. One bad pattern refuses the whole set, so the null passed
        // for the hook does not clear the hook set before.
        Assert.False(await page.SetUrlPatternAsync(null, "([unclosed", null));

        Assert.Equal("/outside-", page.Patterns.Hook);
        Assert.Contains(recorder.Errors, e => e.Contains("([unclosed"));
    }
}
