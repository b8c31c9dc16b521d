/*
 * Measures how fast a page change becomes visible, first without a window and then on screen. Run
 * blocks on RunAsync, which times browser launches and then compares published frames with
 * screenshots; ToScreen then repeats the colour change in a window whose loop it drives itself.
 * Both set the page's background from a script and recognise the resulting frame by the red value
 * of one pixel. Until and Tick are the matching waits, and both give up after 30 seconds.
 */
using System.Diagnostics;
using Kranova.Engine;
using Kranova.Engine.WebView;

namespace Kranova.Bench;

/// <summary>
/// The embedded web view: launch to first page frame, and DOM change to decoded frame, side by side
/// with a screenshot round trip (what a polling view would pay per frame) in the same run; then, in a window with
/// the app's frame loop, DOM change to the frame on screen: the page's frame uploaded to the view's texture, drawn
/// and presented.
/// </summary>
public static class WebViewBench
{
    /// <summary>
    /// Starts with red at 0, so the first round must ask for 250: a target of 10 would already
    /// match the untouched page.
    /// </summary>
    const string Page = "data:text/html;charset=utf-8,<body style='margin:0;background:rgb(0,0,0)'><p style='font-size:40px'>ウェブビュー</p></body>";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 40;
        // RunAsync disposes its pages and browsers before it completes, so they no longer compete
        // with the windowed measurement that follows.
        Task.Run(() => RunAsync(rounds)).GetAwaiter().GetResult();
        var screen = ToScreen(rounds);
        var median = Median(screen);
        Console.WriteLine($"dom_change_to_screen_p95_ms: {Percentile(screen, 0.95):F1}");
        Console.WriteLine($"dom_change_to_screen_ms: {median:F1}");
        // One frame at 60 fps is 16.67 ms, so a median of 25 ms prints as 1.50.
        Console.WriteLine($"dom_change_to_screen_frames: {median / (1000.0 / 60):F2}");
        return 0;
    }

    /// <summary>Milliseconds from each DOM change to the end of the present of the first frame showing it.</summary>
    static List<double> ToScreen(int rounds)
    {
        using var host = EngineHost.Create(new EngineOptions { Width = 640, Height = 480, Title = "bench" });
        var canvas = Canvas.Create("web", 0);
        var view = canvas.Node.AddChild("web").AddComponent<WebView>();
        var loaded = 0;
        view.Init(new WebPageCallbacks { OnLoaded = _ => loaded++ }, new WebPageOptions());
        view.SetVisibility(true);
        view.LoadUrl(Page);
        // Page is part of the condition because the next line dereferences it; waiting for the
        // texture keeps start-up out of the first round.
        Tick(host, () => loaded > 0 && view.MainTexture != null && view.Page != null, "the first frame on screen");
        var frames = view.Page!.Frames;
        var wanted = -1;
        long match = 0;
        frames.FramePublished += sequence =>
        {
            // Zero in match means that no frame has matched yet. Once it is set, later frames are
            // ignored, so it keeps the sequence number of the first frame with the new colour.
            if (Volatile.Read(ref match) != 0 || frames.Snapshot() is not { } f) return;
            // Four bytes per pixel with red first: x 630, y 470 in a frame 640 wide is byte
            // 1205720. The spot lies near the bottom right corner, away from the paragraph, and
            // the frame must be large enough to contain it.
            var red = f.Rgba[(470 * f.Width + 630) * 4];
            // The two colours are 240 apart, so a tolerance of 30 absorbs small decoding
            // differences without accepting the previous round's colour.
            if (Math.Abs(red - Volatile.Read(ref wanted)) < 30) Interlocked.CompareExchange(ref match, sequence, 0);
        };
        long shown = 0;
        void AfterDraw()
        {
            var m = Volatile.Read(ref match);
            // The view may upload a later frame than the matching one, hence the comparison by
            // order and not equality. The shown test keeps the time of the first such draw.
            if (shown == 0 && m != 0 && view.UploadedFrame >= m) shown = Stopwatch.GetTimestamp();
        }
        EngineHost.AfterDraw += AfterDraw;
        var latencies = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var red = i % 2 == 0 ? 250 : 10;
            // The new target must be stored before match is cleared. In the other order, a late
            // frame of the old colour could match the old target and end the round too early.
            Volatile.Write(ref wanted, red);
            Volatile.Write(ref match, 0);
            shown = 0;
            var started = Stopwatch.GetTimestamp();
            view.EvaluateJs($"document.body.style.background = 'rgb({red}, 0, 0)'");
            Tick(host, () => shown != 0, $"round {i} on screen");
            // Uses the time stored by AfterDraw, so whatever the loop does after that draw is not
            // counted.
            latencies.Add(Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds);
        }
        // The event is static and would otherwise keep calling this handler, and hold on to the
        // view, after the method returns.
        EngineHost.AfterDraw -= AfterDraw;
        view.DestroyPage();
        return latencies;
    }

    /// <summary>
    /// Runs the host's loop on the calling thread until the condition holds; without these ticks
    /// nothing would be drawn and the wait could not end.
    /// </summary>
    static void Tick(EngineHost host, Func<bool> condition, string what)
    {
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 30;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > until) throw new TimeoutException("the web view did not show " + what);
            host.Tick();
        }
    }

    static async Task<int> RunAsync(int rounds)
    {
        var launches = new List<double>();
        // Each pass starts its own browser. The sample is added before the page and then the
        // browser are disposed, so shutdown is not part of it.
        for (var i = 0; i < 3; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await using var host = await BrowserHost.LaunchAsync(new BrowserSettings());
            await using var page = await WebPage.CreateAsync(host, new WebPageCallbacks(), new WebPageOptions { Width = 640, Height = 480 });
            await page.SetVisibleAsync(true);
            await page.LoadUrlAsync(Page);
            await Until(() => page.Frames.Sequence > 0);
            launches.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        await using var browser = await BrowserHost.LaunchAsync(new BrowserSettings());
        var loaded = 0;
        await using var view = await WebPage.CreateAsync(browser, new WebPageCallbacks { OnLoaded = _ => loaded++ },
            new WebPageOptions { Width = 640, Height = 480 });
        await view.SetVisibleAsync(true);
        await view.LoadUrlAsync(Page);
        // Waiting for both the load callback and a frame keeps the page's loading out of the first
        // round.
        await Until(() => loaded > 0 && view.Frames.Sequence > 0);
        var screencast = new List<double>();
        var screenshot = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var red = (byte)(i % 2 == 0 ? 250 : 10);
            var started = Stopwatch.GetTimestamp();
            await view.EvaluateAsync($"document.body.style.background = 'rgb({red}, 0, 0)'");
            await Until(() => view.Frames.Snapshot() is { } f && Math.Abs(f.Rgba[(470 * f.Width + 630) * 4] - red) < 30,
                () => $"round {i}: pixel {view.Frames.Snapshot()?.Rgba[(470 * 640 + 630) * 4]} frames {view.Frames.Sequence}");
            screencast.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);

            // The clock restarts before the script call, as for the frame above, so both figures
            // include the cost of sending the change.
            started = Stopwatch.GetTimestamp();
            await view.EvaluateAsync($"document.body.style.background = 'rgb(0, {red}, 0)'");
            _ = await view.ScreenshotAsync();
            screenshot.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        var dom = Median(screencast);
        var shot = Median(screenshot);
        Console.WriteLine($"launch_to_first_frame_ms: {Median(launches):F0}");
        Console.WriteLine($"screenshot_roundtrip_ms: {shot:F1}");
        Console.WriteLine($"dom_change_to_frame_p95_ms: {Percentile(screencast, 0.95):F1}");
        // Below 1 means that the published frame arrived sooner than a screenshot would have.
        Console.WriteLine($"screencast_to_screenshot_ratio: {dom / shot:F2}");
        Console.WriteLine($"dom_change_to_decoded_frame_ms: {dom:F1}");
        return 0;
    }

    /// <summary>
    /// The description is a function so that it is built only on a timeout, with the values of that
    /// moment. The delay between checks is part of the measured times.
    /// </summary>
    static async Task Until(Func<bool> condition, Func<string>? what = null)
    {
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 30;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > until)
                throw new TimeoutException("the web view did not answer " + what?.Invoke());
            await Task.Delay(1);
        }
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // Takes the nearest rank without interpolating: for 40 values, 0.95 gives index 37 and 0.5
        // gives index 19. The list needs at least one value, since Clamp throws when its upper
        // bound is -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
