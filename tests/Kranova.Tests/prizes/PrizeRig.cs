using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tests.Net;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Kranova.Tests.Prizes;

/// <summary>
/// A headless app on a stepped clock whose pictures come from a real HTTPS test server: each path answers with a
/// picture of a size of its own, a refusal, garbage, or waits for the test to let it go. Counters of the prize and
/// feature elements start afresh.
/// </summary>
public sealed class PrizeRig : IDisposable
{
    readonly string _prefsFolder = Path.Combine(Path.GetTempPath(), "kranova-prizes-" + Guid.NewGuid().ToString("N"));
    readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    readonly ConcurrentBag<TaskCompletionSource> _holds = new();

    public PrizeRig(int width = 450, int height = 975, TestHttpsServer? server = null, ProductFlavors? settings = null, bool window = false)
    {
        Server = server ?? TestHttpsServer.Start();
        Server.Handler = Serve;
        Host = window
            ? EngineHost.Create(new EngineOptions { Width = width, Height = height, TargetFps = 0, Title = "Kranova tests", ClearColor = Theme.Navy, Clock = new ManualClock() })
            : EngineHost.CreateHeadless(width, height);
        Directory.CreateDirectory(_prefsFolder);
        Prefs.Store = new PreferenceStore(_prefsFolder);
        Prefs.SetInt("app_language", 0);
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), settings ?? NetHarness.SettingsFor(Server));
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        LocalizedText.Reload();
        AppTemplates.Register();
        _ = SceneManager.Instance;
        _ = DialogManager.Instance;
        PrizeElement.ResetCounters();
        FeatureElement.ResetCounters();
        PrizeList.IsScroll = false;
        SelectPrizeData.Reset();
        Canvas = Kranova.Engine.Canvas.Create("prizes", 0, new Vector2(1125, 2436), 0);
        Step();
    }

    public TestHttpsServer Server { get; }
    public EngineHost Host { get; }
    public Kranova.Engine.Canvas Canvas { get; }

    /// <summary>Requests seen per path.</summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url(string path) => Server.Origin + path;

    async Task Serve(HttpContext c)
    {
        var path = c.Request.Path.Value ?? "";
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (_routes.TryGetValue(path, out var route))
        {
            await route(c);
            return;
        }
        // "/p/W/H/anything.png" is a W x H picture.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 3 && parts[0] == "p" && int.TryParse(parts[1], out var w) && int.TryParse(parts[2], out var h))
        {
            await c.Response.Body.WriteAsync(Png(w, h, SKColors.CornflowerBlue));
            return;
        }
        c.Response.StatusCode = 404;
    }

    /// <summary>Answers a path with the test's own handler.</summary>
    public void Route(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    /// <summary>Answers a path with bytes.</summary>
    public void Route(string path, byte[] body, int status = 200) => Route(path, async c =>
    {
        c.Response.StatusCode = status;
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Holds a path's answer (a w x h picture) until the returned source is set.</summary>
    public TaskCompletionSource Hold(string path, int w = 16, int h = 16)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds.Add(release);
        Route(path, async c =>
        {
            await release.Task;
            await c.Response.Body.WriteAsync(Png(w, h, SKColors.OrangeRed));
        });
        return release;
    }

    public static byte[] Png(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    public void Step(int frames = 1) => Host.Step(frames, 1.0 / 60);

    /// <summary>Steps frames (about 300 a second of real time, 1/60 s each) until the condition holds or the bound passes.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
            Thread.Sleep(3);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public void Pump(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(3);
        }
    }

    /// <summary>A prize whose picture is a w x h picture of the test server.</summary>
    public PrizesResultData Prize(int boothId, string name = "", int w = 20, int h = 20, string branch = "", string status = "",
        string badge = "", int tickets = 0, bool isNew = false) => new()
        {
            booth_id = boothId,
            prize_id = 5000 + boothId,
            prize_name = name.Length > 0 ? name : $"景品 {boothId}",
            branch_num = branch,
            booth_play_status = status,
            prize_badge = badge,
            prize_play_point = 100 + boothId,
            prize_play_ticket = tickets,
            is_new = isNew,
            booth_type_name = "2本爪",
            prize_image_path = Url($"/p/{w}/{h}/{boothId}.png"),
        };

    public List<PrizesResultData> Prizes(int count, int w = 20, int h = 20) =>
        Enumerable.Range(1, count).Select(i => Prize(i, w: w, h: h)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        foreach (var hold in _holds) hold.TrySetResult();
        Server.Stop();
        try { Directory.Delete(_prefsFolder, true); } catch (IOException) { }
    }
}
