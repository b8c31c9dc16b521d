/*
 * Measures whether scrolling a very long prize list costs more per frame than scrolling a short
 * one. Run starts a hall in this process, points the app's settings at it, logs a guest in and
 * fetches the prizes through the app's own network code. Build then makes one list of everything
 * and one of the first 50. Six blocks follow in which Show brings one list to the front and
 * ScriptedScroll times its frames. The exit code is 0 only if the number of live elements stayed
 * within the computed window.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Hall;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;

namespace Kranova.Bench;

/// <summary>
/// The prize grid in a real window against the hall: one scripted scroll over a list of the hall's large catalogue
/// and over its first 50 prizes, in alternating blocks of one run. Prints the frame time of each while scrolling,
/// the most elements alive at once against the window the layout promises, the large list's build time and the
/// resident memory, and last the frame-time ratio of the large list to the small one.
/// </summary>
public static class PrizeListBench
{
    const int LargeSize = 10_000;
    const int SmallSize = 50;

    public static int Run(string[] args)
    {
        var framesPerBlock = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-prizes-" + Guid.NewGuid().ToString("N"));
        var options = new HallOptions { Port = 0, DataDirectory = folder, PasswordHashIterations = 1000 };
        // Must come before the hall starts, since the options are handed over on the next line.
        // The result only decides whether the "pending" line is printed.
        var large = SetCatalogueSize(options, LargeSize);
        // Started on a pool thread and waited for here, so that no continuation of the start-up
        // needs the thread that is blocked.
        var hall = Task.Run(() => HallHost.StartAsync(options)).GetAwaiter().GetResult();
        var prefs = Path.Combine(folder, "prefs");
        try
        {
            using var host = EngineHost.Create(new EngineOptions { Width = 450, Height = 975, TargetFps = 0, Title = "bench" });
            Directory.CreateDirectory(prefs);
            Prefs.Store = new PreferenceStore(prefs);
            Prefs.SetInt("app_language", 0);
            Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
            // The settings are taken from the running hall, which is why it is started first. They
            // are registered under the Staging asset path, and the next line selects that same
            // flavour.
            Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), LocalHall.SettingsOf(hall));
            EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
            LocalizedText.Reload();
            AppTemplates.Register();
            _ = SceneManager.Instance;
            _ = DialogManager.Instance;
            // The guest is created and logged in directly on the hall's accounts, without a
            // request. Its token is in the preferences before FetchPrizes sends the first one.
            var (_, key) = hall.Accounts.CreateGuest("ja");
            Prefs.SetString(DF.PREFS_KEY_API_TOKEN, hall.Accounts.LoginWithAppKey("bench-" + key, "ja").Token);

            var all = FetchPrizes(host);
            if (all == null)
            {
                Console.Error.WriteLine("bench: the hall's prize list could not be fetched.");
                return 1;
            }
            Console.WriteLine($"hall_prizes: {all.Count}");
            if (!large) Console.WriteLine($"large_catalogue: pending (the hall has no catalogue-size setting yet; the large list is the seed's {all.Count} prizes)");

            var small = Build(host, all.Take(SmallSize).ToList(), out _);
            var big = Build(host, all, out var buildSeconds);
            Console.WriteLine($"build_{all.Count}_seconds: {buildSeconds:F2}");
            Console.WriteLine($"resident_memory_mib: {System.Environment.WorkingSet / (1024.0 * 1024):F0}");

            var smallTimes = new List<double>();
            var bigTimes = new List<double>();
            // One maximum over both lists and all blocks, passed by reference into each scroll.
            // With the default 240 frames, each list collects 6 * 240 = 1440 frame times.
            var mostAlive = 0;
            for (var block = 0; block < 6; block++)
            {
                foreach (var (list, times) in new[] { (small, smallTimes), (big, bigTimes) })
                {
                    Show(host, list, small, big);
                    times.AddRange(ScriptedScroll(host, list, framesPerBlock, ref mostAlive));
                }
            }
            var layout = big.Layout!;
            // The rows that fit whole in the viewport, plus three for rows cut at the edges and
            // spares, times the columns. For example, a viewport of 1000 with a row pitch of 300
            // and three columns gives (3 + 3) * 3 = 18.
            var window = ((int)(layout.ViewportSize / layout.RowPitch) + 3) * layout.ColumnCount;
            var s = Median(smallTimes);
            var b = Median(bigTimes);
            Console.WriteLine($"scroll_frame_ms_{small.PrizeCount}: {s * 1000:F3}");
            Console.WriteLine($"scroll_frame_ms_{all.Count}: {b * 1000:F3}");
            Console.WriteLine($"scroll_frame_p95_ms_{all.Count}: {Percentile(bigTimes, 0.95) * 1000:F3}");
            Console.WriteLine($"most_active_elements: {mostAlive}");
            Console.WriteLine($"active_element_window: {window}");
            Console.WriteLine($"scroll_frame_ratio_{all.Count}_vs_{small.PrizeCount}: {b / s:F2}");
            return mostAlive <= window ? 0 : 1;
        }
        finally
        {
            // The hall is shut down before its data directory is deleted, as it may still hold
            // files open there.
            Task.Run(async () => await hall.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // The hall's catalogue-size setting comes with its own change; until it is there the seed catalogue is used.
    static bool SetCatalogueSize(HallOptions options, int size)
    {
        // Looked up by reflection so that this compiles whether or not the property exists. A
        // property that is missing, not an int or not writable gives false and leaves the options
        // untouched.
        var property = typeof(HallOptions).GetProperty("CatalogueSize");
        if (property == null || property.PropertyType != typeof(int) || !property.CanWrite) return false;
        property.SetValue(options, size);
        return true;
    }

    /// <summary>
    /// Starts the request as a routine and runs frames until one of its callbacks sets done. The
    /// failure callback leaves reply null, and so does running out of the 180 seconds; the caller
    /// then gets null and ends the run with 1.
    /// </summary>
    static List<PrizesResultData>? FetchPrizes(EngineHost host)
    {
        var network = NetworkManager.Instance;
        PrizesResult? reply = null;
        var done = false;
        Routine.StartUnowned(network.Get<PrizesResult>(NetworkManager.ApiTypes.PRIZES, network.GetUrl(NetworkManager.ApiTypes.PRIZES, true),
            r => { reply = r; done = true; }, _ => done = true, timeout: 120));
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed.TotalSeconds < 180) host.RunFrame();
        return reply?.data;
    }

    /// <summary>
    /// The time handed back covers InitializeList and the frames up to IsInitialize. It is read
    /// before the wait for pictures, which may last 20 seconds more: after a 3 second build, the
    /// wait ends at 23 on the same clock at the latest.
    /// </summary>
    static PrizeList Build(EngineHost host, List<PrizesResultData> prizes, out double seconds)
    {
        var canvas = Canvas.Create("prizes-" + prizes.Count, 0, new Vector2(1125, 2436), 0);
        var back = Ui.Stretched(canvas.Node, "Backdrop").AddComponent<Kranova.Engine.UI.Image>();
        back.Sprite = AppArt.Backdrop;
        var list = PrizeTemplates.BuildPrizeList(canvas.Node);
        var clock = Stopwatch.StartNew();
        list.InitializeList(prizes);
        while (!list.IsInitialize) host.RunFrame();
        seconds = clock.Elapsed.TotalSeconds;
        // Let the first screen's pictures arrive before measuring.
        while (list.IsLoadingElements() && clock.Elapsed.TotalSeconds < seconds + 20) host.RunFrame();
        return list;
    }

    static void Show(EngineHost host, PrizeList list, params PrizeList[] all)
    {
        // Only the list being measured stays active, so the other adds nothing to the frame time.
        // Stopping movement and going back to the top gives each block the same start, and five
        // untimed frames absorb the cost of the switch.
        foreach (var l in all) l.Node.Root.SetActive(l == list);
        list.Layout!.m_ScrollRect!.StopMovement();
        list.Layout.m_ScrollRect.VerticalNormalizedPosition = 1;
        for (var i = 0; i < 5; i++) host.RunFrame();
    }

    // The same scroll each time: down at an even 24 units a frame, as a steady finger would move the content.
    static IEnumerable<double> ScriptedScroll(EngineHost host, PrizeList list, int frames, ref int mostAlive)
    {
        var content = list.m_ContentRect!;
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // The position is worked out from the frame number, not added to the last one, so
            // blocks cannot drift apart: the first frame is at 24 and the 240th at 5760. It is set
            // before the timestamp, so the timing holds the frame's response to the move.
            content.AnchoredPosition = new Vector2(0, 24f * (i + 1));
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalSeconds;
            mostAlive = Math.Max(mostAlive, list.Layout!.ActiveElementCount);
        }
        return times;
    }

    static double Median(List<double> v) => Percentile(v, 0.5);

    static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        // Picks an actual sample by rounding the index down: for 1440 values and 0.95, (int)(0.95
        // * 1439) is index 1367. An empty list makes Clamp throw, as its upper bound would be -1.
        return s[Math.Clamp((int)(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
