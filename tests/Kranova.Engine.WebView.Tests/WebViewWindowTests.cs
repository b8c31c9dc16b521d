using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Kranova.Engine.UI;
using SkiaSharp;

namespace Kranova.Engine.WebView.Tests;

/// <summary>
/// A local Japanese page inside a real window, used with real input (xdotool): a click into its
/// field, Japanese typed into it, a click on its button (a page-to-app message), a script from the
/// app writing back into the page, and the wheel. The screenshot is kept as webview-window.png in
/// the temporary folder.
/// </summary>
[Collection(WebViewCollection.Name)]
[Trait("Category", "Window")]
public sealed class WebViewWindowTests(WebViewFixture fixture)
{
    const string Title = "web view window test";

    [Fact]
    public void A_japanese_page_in_the_window_takes_real_clicks_typing_and_the_wheel()
    {
        var shot = Path.Combine(Path.GetTempPath(), "webview-window.png");
        File.Delete(shot);
        var path = "/window-" + Guid.NewGuid().ToString("N");
        fixture.Site.Page(path, WebViewFixture.JapanesePage);
        var messages = new ConcurrentQueue<string>();
        var loaded = new ConcurrentQueue<string>();

        using var display = new PrivateDisplay();
        using (var host = EngineHost.Create(new EngineOptions { Width = 640, Height = 800, TargetFps = 60, Title = Title, ClearColor = Color.Black }))
        {
            var canvas = Canvas.Create("canvas", 0);
            var header = canvas.Node.AddChild("header");
            header.Rect.AnchorMin = new Vector2(0, 1);
            header.Rect.AnchorMax = new Vector2(1, 1);
            header.Rect.Pivot = new Vector2(0.5f, 1);
            header.Rect.SizeDelta = new Vector2(0, 80);
            header.AddComponent<Image>().Color = Color.Hex("#203040");
            var view = canvas.Node.AddChild("web").AddComponent<WebView>();
            view.Browsers = fixture.Browsers;
            view.SetMargins(0, 80, 0, 0);
            view.WheelStep = 30;
            view.Init(new WebPageCallbacks { OnMessage = messages.Enqueue, OnLoaded = loaded.Enqueue },
                new WebPageOptions { MessageOrigins = [fixture.Site.Origin] });
            view.SetVisibility(true);
            view.LoadUrl(fixture.Site.Url(path));
            Run(host, () => !loaded.IsEmpty && view.MainTexture is not null, "the page's first frame");
            var window = display.Run("xdotool", "search", "--sync", "--name", Title).Trim().Split('\n')[0];

            Raise(host, display, window);
            var field = Center(host, view, "#field");
            Click(host, display, window, field);
            Run(host, () => Kranova.Engine.Input.EventSystem.Selected == view.Node, "the click to focus the view");
            Run(host, () => Script(host, view, "document.activeElement.id") == "field", "the click to focus the field");
            // The Japanese characters get keys of their own first: xdotool's own way (a key remapped for a
            // moment per character) loses characters when the window reads its events late.
            const string typed = "こんにちは世界";
            var keysyms = typed.Select(c => $"U{(int)c:X4}").ToArray();
            int[] spare = [93, 97, 103, 120, 132, 149, 154]; // keys without a symbol and no modifier in Xvfb's map
            display.Run("xmodmap", keysyms.SelectMany((k, i) => new[] { "-e", $"keycode {spare[i]} = {k}" }).ToArray());
            RunTool(host, display, "xdotool", ["key", "--delay", "60", .. keysyms]);
            string? value = null;
            Run(host, () => (value = Script(host, view, "document.getElementById('field').value")) == typed, () => "the typed text in the field, not " + value);

            Click(host, display, window, Center(host, view, "#send"));
            Run(host, () => messages.Contains("送信:こんにちは世界"), "the page-to-app message");
            view.EvaluateJs("document.getElementById('out').textContent = 'アプリから届きました:' + " + JsonSerializer.Serialize(messages.Last()));

            var over = new Vector2(320, 600);
            Raise(host, display, window);
            RunTool(host, display, "xdotool", "mousemove", "--window", window, $"{over.X}", $"{over.Y}");
            Frames(host, 10);
            RunTool(host, display, "xdotool", "click", "5");
            Run(host, () => int.Parse(Script(host, view, "String(Math.round(scrollY))") ?? "0") > 0, "the wheel to scroll the page");
            Run(host, () => Script(host, view, "document.getElementById('out').textContent")!.StartsWith("アプリから"), "the script's text");
            Frames(host, 30);
            host.RunFrame(shot);
        }

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(new SKColor(0x20, 0x30, 0x40), bitmap.GetPixel(320, 40));
        // The page's warm background fills the view below the app's header.
        var page = bitmap.GetPixel(620, 700);
        Assert.True(page.Red > 230 && page.Green > 230 && page.Blue > 200, $"page pixel {page}");
    }

    static void Run(EngineHost host, Func<bool> condition, string what) => Run(host, condition, () => what);

    static void Run(EngineHost host, Func<bool> condition, Func<string> what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                Assert.Fail("Timed out waiting for " + what());
            host.RunFrame();
        }
    }

    static void Frames(EngineHost host, int n)
    {
        for (var i = 0; i < n; i++)
            host.RunFrame();
    }

    static string? Script(EngineHost host, WebView view, string script)
    {
        string? result = null;
        var done = false;
        view.RunScript(script, r => { result = r; done = true; });
        Run(host, () => done, script);
        return result;
    }

    static Vector2 Center(EngineHost host, WebView view, string selector)
    {
        var json = Script(host, view, $"(() => {{ const r = document.querySelector('{selector}').getBoundingClientRect(); return JSON.stringify([r.x + r.width / 2, r.y + r.height / 2]); }})()");
        var xy = JsonSerializer.Deserialize<float[]>(json!)!;
        return new Vector2(view.ScreenArea.X + xy[0], view.ScreenArea.Y + xy[1]);
    }

    // A press and release in one frame can be missed: hold the button for a few frames.
    static void Click(EngineHost host, PrivateDisplay display, string window, Vector2 at)
    {
        Raise(host, display, window);
        RunTool(host, display, "xdotool", "mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}");
        Frames(host, 5);
        RunTool(host, display, "xdotool", "mousedown", "1");
        Frames(host, 8);
        RunTool(host, display, "xdotool", "mouseup", "1");
        Frames(host, 8);
    }

    // Other tests' windows may share the display: put this one on top and give it the keyboard.
    static void Raise(EngineHost host, PrivateDisplay display, string window)
    {
        RunTool(host, display, "xdotool", "windowraise", window);
        RunTool(host, display, "xdotool", "windowfocus", window);
        Frames(host, 3);
    }

    // The frame loop keeps running while the tool works, so the window answers it.
    static void RunTool(EngineHost host, PrivateDisplay display, string file, params string[] args)
    {
        using var p = display.Start(file, args);
        Run(host, () => p.HasExited, file + " " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, $"{file} failed: {p.StandardError.ReadToEnd()}");
    }
}
