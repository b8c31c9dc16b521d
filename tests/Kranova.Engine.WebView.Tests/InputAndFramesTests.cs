/*
 * Tests a page in a real browser from both sides: input sent in, and frames coming out. The input
 * tests and the show-and-hide test share FormPage, which OpenForm serves under a fresh path and
 * loads. The others serve small pages of a known colour and read pixels from page.Frames to tell
 * when the right content has been painted. Frames are expected after SetVisibleAsync(true), so
 * each frame test calls it before waiting for one.
 */
namespace Kranova.Engine.WebView.Tests;

[Collection(BrowserCollection.Name)]
public sealed class InputAndFramesTests(BrowserFixture fixture)
{
    /// <summary>
    /// The field and button have fixed positions and stay put when the page scrolls; the tall div
    /// gives it something to scroll. The background colour is what the frame test samples, and the
    /// two handlers report clicks and Enter through AppBridge.
    /// </summary>
    const string FormPage = """
        <!doctype html><meta charset=utf-8>
        <style>body{margin:0;background:rgb(200,30,40)} #tall{height:3000px}</style>
        <input id=field style="position:fixed;top:10px;left:10px;width:300px;height:30px">
        <button id=go style="position:fixed;top:60px;left:10px;width:120px;height:40px"
          onclick="AppBridge.call('clicked:' + document.getElementById('field').value)">送信</button>
        <div id=tall></div>
        <script>document.getElementById('field').addEventListener('keydown', e => { if (e.key === 'Enter') AppBridge.call('enter') })</script>
        """;

    /// <summary>
    /// Leaves the page hidden and loaded at 400x300. The caller owns it and must dispose it.
    /// </summary>
    async Task<(WebPage Page, Recorder Recorder)> OpenForm()
    {
        var path = "/form-" + Guid.NewGuid().ToString("N");
        fixture.Site.Page(path, FormPage);
        var recorder = new Recorder();
        var page = await fixture.Open(recorder, new WebPageOptions { MessageOrigins = [fixture.Site.Origin], Width = 400, Height = 300 });
        await page.LoadAndWait(recorder, fixture.Site.Url(path));
        return (page, recorder);
    }

    [Fact]
    public async Task Japanese_text_keys_and_clicks_reach_the_page()
    {
        var (page, recorder) = await OpenForm();
        await using var _ = page;

        await page.Click("#field");
        page.CommitText("こんにちは");
        // The trailing x is there for Backspace to delete, so the field should end as こんにちは世界.
        // That proves that committed text and key presses act on the same field in the order sent.
        page.CommitText("世界x");
        page.KeyDown(WebKey.Backspace);
        page.KeyUp(WebKey.Backspace);
        page.KeyDown(WebKey.Enter);
        page.KeyUp(WebKey.Enter);
        await page.Click("#go");

        await Wait.Until(() => recorder.Messages.Contains("clicked:こんにちは世界"), "the click with the typed text");
        // No wait is needed: Enter was pressed before the click, so its message precedes the one
        // just seen.
        Assert.Contains("enter", recorder.Messages);
    }

    [Fact]
    public async Task The_wheel_scrolls_the_page()
    {
        var (page, recorder) = await OpenForm();
        await using var _ = page;

        page.PointerMove(200, 200);
        page.Wheel(200, 200, 0, 400);
        await page.FlushInputAsync();

        // The scroll may still be moving when it is read, so the test polls for any position past
        // 100 and does not expect the full 400. A null result counts as 0.
        await Wait.Until(async () => int.Parse(await page.EvaluateAsync("String(Math.round(scrollY))") ?? "0") > 100, "the page to scroll");
    }

    [Fact]
    public async Task Frames_arrive_while_shown_and_stop_while_hidden()
    {
        var (page, recorder) = await OpenForm();
        await using var _ = page;
        // A loaded page that was never shown must not have produced a frame.
        Assert.Equal(0, page.Frames.Sequence);

        await page.SetVisibleAsync(true);
        await Wait.Until(() => page.Frames.Sequence > 0, "the first frame");
        var frame = page.Frames.Snapshot()!.Value;
        Assert.Equal((400, 300), (frame.Width, frame.Height));
        // Byte offset of pixel (390, 290), near the bottom right corner and clear of the field and
        // button: (290 * 400 + 390) * 4 = 465560. The background there is rgb(200, 30, 40), give
        // or take 20 for lossy encoding.
        var at = (290 * frame.Width + 390) * 4;
        Assert.InRange(frame.Rgba[at], 180, 220);
        Assert.InRange(frame.Rgba[at + 1], 10, 50);
        Assert.InRange(frame.Rgba[at + 2], 20, 60);
        Assert.Equal(255, frame.Rgba[at + 3]);

        await page.EvaluateAsync("document.body.style.background = 'rgb(20, 200, 40)'");
        // Green goes from 30 to 200 at the sampled pixel, so passing 150 means that the new
        // background was painted.
        await Wait.Until(() => page.Frames.Snapshot() is { } f && f.Rgba[at + 1] > 150, "a frame showing the change");

        await page.SetVisibleAsync(false);
        // Read after hiding has completed, so a frame published before that is already in the
        // count.
        var hiddenAt = page.Frames.Sequence;
        await page.EvaluateAsync("document.body.style.background = 'rgb(0, 0, 250)'");
        // Two animation frames in a row give the page the chance to render the blue background, so
        // an unchanged count is not just a check made too early.
        await page.EvaluateAsync("new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");
        await page.FlushInputAsync();
        Assert.Equal(hiddenAt, page.Frames.Sequence);

        await page.ResizeAsync(320, 200);
        await page.SetVisibleAsync(true);
        // Both the size and the blue were set while hidden, so a frame left from before cannot
        // satisfy this.
        await Wait.Until(() => page.Frames.Snapshot() is { Width: 320, Height: 200 } f && f.Rgba[2] > 200, "a frame of the new size");
    }

    [Fact]
    public async Task A_transparent_page_lets_what_is_behind_it_show()
    {
        var path = "/clear-" + Guid.NewGuid().ToString("N");
        fixture.Site.Page(path, "<body style='margin:0'><div style='width:100px;height:100px;background:rgb(0,0,255)'></div></body>");
        var recorder = new Recorder();
        await using var page = await fixture.Open(recorder, new WebPageOptions { Transparent = true, Width = 200, Height = 200 });
        await page.LoadAndWait(recorder, fixture.Site.Url(path));

        await page.SetVisibleAsync(true);
        await Wait.Until(() => page.Frames.Snapshot() is { } f && f.Rgba[2] > 200, "a frame of the page");
        var frame = page.Frames.Snapshot()!.Value;
        // Pixel (0, 0) lies in the opaque blue div. Pixel (150, 150) lies outside its 100x100
        // area, where nothing is painted, so its alpha must be 0.
        Assert.Equal(255, frame.Rgba[3]);
        Assert.Equal(0, frame.Rgba[(150 * frame.Width + 150) * 4 + 3]);
    }
    // A new tab starts at the browser's window size and takes the page's size a moment later; a
    // frame drawn in between came out squeezed (800x600 scaled into 480x600 is 480x360). The
    // window is narrow, so the test opens pages until it has seen many first frames.
    [Theory]
    [InlineData(480, 600)]
    [InlineData(640, 360)]
    public async Task Every_frame_a_fresh_page_shows_has_the_pages_size(int width, int height)
    {
        var path = "/sized-" + Guid.NewGuid().ToString("N");
        fixture.Site.Page(path, "<body style='margin:0;background:rgb(0,0,250)'><p>sized</p></body>");
        var wrong = new System.Collections.Concurrent.ConcurrentQueue<string>();
        for (var i = 0; i < 12; i++)
        {
            // The loop variable is shared by all rounds, so the handler captures this copy to name
            // the right page.
            var n = i;
            var recorder = new Recorder();
            await using var page = await fixture.Open(recorder, new WebPageOptions { Width = width, Height = height });
            // Attached before the page is shown, so that the very first frame is checked too.
            // Wrong sizes are queued and asserted at the end, which lets all twelve pages run.
            page.Frames.FramePublished += _ =>
            {
                if ((page.Frames.Width, page.Frames.Height) != (width, height))
                    wrong.Enqueue($"page {n}: {page.Frames.Width}x{page.Frames.Height}");
            };
            await page.SetVisibleAsync(true);
            await page.LoadAndWait(recorder, fixture.Site.Url(path));
            await Wait.Until(() => page.Frames.Snapshot() is { } f && f.Rgba[2] > 200, "a frame of the loaded page");
        }
        Assert.Empty(wrong);
    }

    // A web view shows its page the moment it asks for the address, so the screencast's start reaches the tab while
    // the first navigation commits, when the browser may refuse it ("Not attached to an active page"). However the
    // two fall, every fresh page shows its frames.
    [Fact]
    public async Task A_page_shown_while_its_address_commits_still_paints()
    {
        var path = "/commit-" + Guid.NewGuid().ToString("N");
        fixture.Site.Page(path, "<body style='margin:0;background:rgb(0,0,250)'><p>shown at once</p></body>");
        var blank = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var recorder = new Recorder();
            await using var page = await fixture.Open(recorder, new WebPageOptions { Width = 360, Height = 240 });
            // Not awaited yet, so that showing the page overlaps with the navigation. Awaiting it
            // here would remove the very timing under test.
            var load = page.LoadUrlAsync(fixture.Site.Url(path));
            await page.SetVisibleAsync(true);
            await load;
            var until = DateTime.UtcNow.AddSeconds(10);
            // Polls by hand because Wait.Until would fail the test at the first blank page. Here a
            // page with no blue frame after ten seconds is noted with its errors, and the
            // remaining ones still run.
            while (page.Frames.Snapshot() is not { } f || f.Rgba[2] < 200)
            {
                if (DateTime.UtcNow > until)
                {
                    blank.Add($"page {i}: {string.Join(" | ", recorder.Errors)}");
                    break;
                }
                await Task.Delay(20);
            }
        }
        Assert.Empty(blank);
    }
}
