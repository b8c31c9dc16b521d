using System.Text.Json;

namespace Kranova.Engine.WebView.Tests;

public static class PageHelpers
{
    /// <summary>Loads <paramref name="url"/> and waits for its load event.</summary>
    public static async Task LoadAndWait(this WebPage page, Recorder recorder, string url)
    {
        var before = recorder.Loaded.Count;
        await page.LoadUrlAsync(url);
        await Wait.Until(() => recorder.Loaded.Skip(before).Any(u => u == url), "load of " + url);
    }

    /// <summary>Clicks the middle of the element <paramref name="selector"/> with forwarded pointer events.</summary>
    public static async Task Click(this WebPage page, string selector)
    {
        var json = await page.EvaluateAsync(
            $"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return JSON.stringify([r.x + r.width / 2, r.y + r.height / 2]); }})()");
        var xy = JsonSerializer.Deserialize<double[]>(json!)!;
        page.PointerMove(xy[0], xy[1]);
        page.PointerDown(xy[0], xy[1]);
        page.PointerUp(xy[0], xy[1]);
        await page.FlushInputAsync();
    }

    /// <summary>What a page and its browser look like now, for a time-out's message: the tabs, the browser's pages and the errors reported.</summary>
    public static string State(this WebPage page, BrowserHost host, Recorder recorder) =>
        $"tabs {page.TabCount}, shown {page.CurrentUrl}, browser pages [{string.Join(", ", host.Browser.Targets().Where(t => t.Type == PuppeteerSharp.TargetType.Page).Select(t => t.Url))}], errors [{string.Join(" | ", recorder.Errors)}]";

    public static async Task<WebPage> Open(this BrowserFixture fixture, Recorder recorder, WebPageOptions? options = null) =>
        await WebPage.CreateAsync(fixture.Host, recorder.Callbacks, options ?? new WebPageOptions { MessageOrigins = [fixture.Site.Origin] });
}
