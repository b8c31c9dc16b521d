/*
 * Drives a WebView in a headless engine host against a local page, and checks the result through
 * scripted input, page scripts and callbacks. Open builds the canvas and view and steps the host
 * until the page has loaded and drawn a frame; the tests then act on that view. The browser
 * answers asynchronously, so each wait goes through StepUntil or StepFor, which keep calling
 * host.Step. The last test gives the view a browser path that does not exist and needs no page.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Kranova.Engine.Input;

namespace Kranova.Engine.WebView.Tests;

// The engine's state is per thread of one host: these tests stay on their thread (no awaits).
[Collection(WebViewCollection.Name)]
public sealed class WebViewTests(WebViewFixture fixture)
{
    static void StepUntil(EngineHost host, Func<bool> condition, string what) => StepUntil(host, condition, () => what);

    /// <summary>
    /// Takes the description as a function so that it is built at the timeout and shows the state
    /// at that moment, not at the start of the wait.
    /// </summary>
    static void StepUntil(EngineHost host, Func<bool> condition, Func<string> what)
    {
        // The limit is real time, because the engine's manual clock says nothing about how long
        // the browser takes.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                Assert.Fail("Timed out waiting for " + what());
            host.Step();
            // The pause gives the browser real time to work; at 5 ms a turn the limit allows at
            // most about 4000 steps.
            Thread.Sleep(5);
        }
    }

    static void StepFor(EngineHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }

    (WebView View, ConcurrentQueue<string> Messages, ConcurrentQueue<string> Loaded) Open(EngineHost host, string path)
    {
        // The page must be on the site before LoadUrl asks for it. Callers put a new GUID in the
        // path, so tests sharing the fixture's site do not meet each other's pages.
        fixture.Site.Page(path, WebViewFixture.JapanesePage);
        var canvas = Canvas.Create("canvas", 0);
        var view = canvas.Node.AddChild("web").AddComponent<WebView>();
        view.Browsers = fixture.Browsers;
        var messages = new ConcurrentQueue<string>();
        var loaded = new ConcurrentQueue<string>();
        // The margins run left, top, right, bottom: 40 at the top of a 480 by 640 screen leaves a
        // view of 480 by 600.
        view.SetMargins(0, 40, 0, 0);
        view.Init(new WebPageCallbacks { OnMessage = messages.Enqueue, OnLoaded = loaded.Enqueue },
            new WebPageOptions { UserAgent = BrowserFixture.UserAgent, MessageOrigins = [fixture.Site.Origin] });
        view.SetVisibility(true);
        view.LoadUrl(fixture.Site.Url(path));
        // Both conditions are needed: the loaded callback alone does not prove that a frame has
        // reached the texture, and callers read MainTexture at once.
        StepUntil(host, () => !loaded.IsEmpty && view.MainTexture is not null,
            () => $"the page's first frame (page {view.Page is not null}, problem {view.Problem}, loaded {loaded.Count}, frames {view.Page?.Frames.Sequence}, visible {view.Page?.IsVisible})");
        return (view, messages, loaded);
    }

    /// <summary>
    /// Asks the page for the element's centre in viewport coordinates and adds the view's corner. A
    /// centre at (100, 50) in a view at (0, 40) becomes (100, 90) on the screen. This holds while
    /// one page pixel covers one screen pixel.
    /// </summary>
    Vector2 ScreenPointOf(EngineHost host, WebView view, string selector)
    {
        string? json = null;
        view.RunScript($"(() => {{ const r = document.querySelector('{selector}').getBoundingClientRect(); return JSON.stringify([r.x + r.width / 2, r.y + r.height / 2]); }})()",
            r => json = r);
        StepUntil(host, () => json is not null, "the element's place");
        var xy = JsonSerializer.Deserialize<float[]>(json!)!;
        return new Vector2(view.ScreenArea.X + xy[0], view.ScreenArea.Y + xy[1]);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the engine sees the button change
    /// between frames.
    /// </summary>
    static void Click(EngineHost host, Vector2 at)
    {
        host.ScriptedInput!.SetPointer(-1, at, false);
        host.Step();
        host.ScriptedInput.SetPointer(-1, at, true);
        host.Step();
        host.ScriptedInput.SetPointer(-1, at, false);
        host.Step();
    }

    [Fact]
    public void The_view_forwards_clicks_japanese_text_keys_and_the_wheel_to_its_page()
    {
        using var host = EngineHost.CreateHeadless(480, 640);
        var (view, messages, _) = Open(host, "/view-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(new Rect(0, 40, 480, 600), view.ScreenArea);
        Assert.Equal((480, 600), (view.MainTexture!.Width, view.MainTexture.Height));

        // The click must come before typing: it selects the view in the EventSystem and puts the
        // page's focus in the field.
        Click(host, ScreenPointOf(host, view, "#field"));
        Assert.Same(view.Node, EventSystem.Selected);
        host.ScriptedInput!.Type("日本語");
        host.Step();
        // The ten x's are there for Backspace to eat, so the Japanese text before them should
        // survive.
        host.ScriptedInput.Type("です" + new string('x', 10));
        host.Step();
        // Backspace held: one press, then repeats after a pause (the manual clock moves 1/60 s a frame).
        host.ScriptedInput.SetKey(Key.Backspace, true);
        host.Step(41);
        host.ScriptedInput.SetKey(Key.Backspace, false);
        host.Step();
        string? value = null;
        view.RunScript("document.getElementById('field').value", r => value = r);
        StepUntil(host, () => value is not null, "the field's text");
        Assert.StartsWith("日本語ですx", value);
        // Ten x's less 2 to 8 left means 2 to 8 deletions in 41 frames, about 0.68 s. At least two
        // prove that the held key repeats; the upper limit shows that it does not delete once a
        // frame.
        Assert.InRange(value!.Count(c => c == 'x'), 2, 8);

        Click(host, ScreenPointOf(host, view, "#send"));
        StepUntil(host, () => messages.Contains("送信:" + value), "the page-to-app message with the typed text");

        string? scrolled = null;
        // The pointer is put inside the view first, since the wheel should go to what lies under
        // it.
        host.ScriptedInput.SetPointer(-1, new Vector2(240, 400), false);
        host.ScriptedInput.Scroll(new Vector2(0, -3));
        host.Step();
        // The condition itself sends the script again and steps two frames for the answer, because
        // the scroll position may still be changing when the first answer comes.
        StepUntil(host, () =>
        {
            view.RunScript("String(Math.round(scrollY))", r => scrolled = r);
            StepFor(host, 2);
            return scrolled is not null && int.Parse(scrolled) > 100;
        }, "the page to scroll down");

        string? reply = null;
        // The script's result is its last expression, so reading textContent back proves both the
        // write and the return path.
        view.RunScript("document.getElementById('out').textContent = 'アプリから届きました'; document.getElementById('out').textContent", r => reply = r);
        StepUntil(host, () => reply == "アプリから届きました", "the app-to-page script's result");
    }

    [Fact]
    public void Hiding_stops_frames_and_input_and_margins_resize_the_page()
    {
        using var host = EngineHost.CreateHeadless(480, 640);
        var (view, _, _) = Open(host, "/hide-" + Guid.NewGuid().ToString("N"));
        // Kept in a local so that the page can still be watched after its view is destroyed.
        var page = view.Page!;

        view.SetVisibility(false);
        StepUntil(host, () => !page.IsVisible, "the screencast to stop");
        // The point lies inside the view's area, so only the hidden state can explain the miss.
        Assert.False(view.Raycast(new Vector2(240, 300)));
        Assert.Null(EventSystem.Raycast(new Vector2(240, 300)));

        view.SetMargins(0, 100, 80, 40);
        view.SetVisibility(true);
        // The old 480 by 600 texture may outlive the call, so the wait is for the new size: 480 -
        // 80 = 400 wide and 640 - 100 - 40 = 500 high.
        StepUntil(host, () => page.IsVisible && view.MainTexture is { Width: 400, Height: 500 }, "a frame of the new size");
        Assert.Equal(new Rect(0, 100, 400, 500), view.ScreenArea);
        Assert.True(view.Raycast(new Vector2(10, 110)));
        // x = 450 is on the screen but right of the view's edge at 400.
        Assert.False(view.Raycast(new Vector2(450, 110)));

        view.Node.Destroy();
        StepUntil(host, () => page.IsDestroyed, "the page to close with its view");
    }

    [Fact]
    public void A_missing_browser_is_said_plainly_in_the_view()
    {
        using var host = EngineHost.CreateHeadless(480, 640);
        var canvas = Canvas.Create("canvas", 0);
        var view = canvas.Node.AddChild("web").AddComponent<WebView>();
        view.Browsers = new BrowserService(new BrowserSettings { ExecutablePath = "/nonexistent/chromium" });
        var errors = new List<string>();
        view.Init(new WebPageCallbacks { OnError = errors.Add }, new WebPageOptions());
        view.LoadUrl("https://www.example.com/");
        view.SetVisibility(true);

        StepUntil(host, () => view.Problem is not null, "the failure");
        Assert.Contains("/nonexistent/chromium", view.Problem);
        // The error callback must have run once only, with the same text that Problem holds.
        Assert.Equal([view.Problem!], errors);
        // Single also checks that the notice is the view's only child.
        var notice = view.Node.Children.Single().GetComponent<Kranova.Engine.UI.Text>()!;
        Assert.Equal(view.Problem, notice.Value);
        Assert.Null(view.Page);
    }
}
