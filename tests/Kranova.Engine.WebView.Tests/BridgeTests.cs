/*
 * Tests the AppBridge object through which page scripts send messages to the app. One test loads
 * pages and frames from two origins and checks whose messages get through; the other holds back
 * the callbacks given to Post and checks their order. Both use the shared browser and sites of
 * BrowserFixture, with a fresh id in each path so that pages of different tests do not collide.
 */
namespace Kranova.Engine.WebView.Tests;

[Collection(BrowserCollection.Name)]
public sealed class BridgeTests(BrowserFixture fixture)
{
    [Fact]
    public async Task Only_the_sites_own_origins_may_post_messages()
    {
        var id = Guid.NewGuid().ToString("N");
        var site = fixture.Site;
        var other = fixture.Other;
        other.Page($"/frame-{id}", "<script>AppBridge.call('from-other-frame'); window.AppBridge || parent.postMessage('no bridge', '*')</script>");
        site.Page($"/main-{id}", $"""
            <iframe src="{other.Url($"/frame-{id}")}"></iframe>
            <iframe srcdoc="<script>AppBridge.call('from-own-srcdoc')</script>"></iframe>
            <script>AppBridge.call('from-main'); AppBridge.postMessage('second form')</script>
            """);
        other.Page($"/top-{id}", "<script>AppBridge.call('from-other-top')</script>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder);

        await page.LoadAndWait(recorder, site.Url($"/main-{id}"));
        // Without this wait the foreign frame's silence could simply mean that it had not been
        // fetched yet.
        await Wait.Until(() => other.Seen($"/frame-{id}").Length > 0, "the other origin's frame");
        await page.LoadAndWait(recorder, other.Url($"/top-{id}"));
        await page.LoadAndWait(recorder, site.Url($"/main-{id}"));

        // The main page is loaded twice, so each of its three messages is expected twice. The
        // srcdoc frame counts as the site's own because it inherits its parent's origin. Sorting
        // removes the timing between frames from the comparison.
        Assert.Equal(["from-main", "from-main", "from-own-srcdoc", "from-own-srcdoc", "second form", "second form"],
            recorder.Messages.Order(StringComparer.Ordinal));
        Assert.DoesNotContain("from-other-frame", recorder.Messages);
        Assert.DoesNotContain("from-other-top", recorder.Messages);
    }

    [Fact]
    public async Task Messages_arrive_in_order_through_the_given_dispatcher()
    {
        var id = Guid.NewGuid().ToString("N");
        fixture.Site.Page($"/burst-{id}", "<script>for (let i = 0; i < 50; i++) AppBridge.call('m' + i)</script>");
        var posted = new List<Action>();
        var received = new List<string>();
        var options = new WebPageOptions
        {
            MessageOrigins = [fixture.Site.Origin],
            Post = a => { lock (posted) posted.Add(a); },
        };
        await using var page = await WebPage.CreateAsync(fixture.Host, new WebPageCallbacks { OnMessage = received.Add }, options);

        await page.LoadUrlAsync(fixture.Site.Url($"/burst-{id}"));
        await Wait.Until(() => { lock (posted) return posted.Count >= 50; }, "the messages to be posted");
        Assert.Empty(received);

        // The callbacks run here on the test's own thread, in the order they were posted, so
        // received should read m0 to m49.
        lock (posted)
            posted.ForEach(a => a());
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "m" + i), received.Where(m => m.StartsWith('m')));
    }
}
