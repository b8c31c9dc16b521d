using System.Diagnostics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;

namespace Kranova.Bench;

/// <summary>The app's frame for the channel benchmarks: a 60 fps window, a private preference store, and server settings pinning a certificate.</summary>
internal sealed class ChannelBenchApp : IDisposable
{
    /// <summary>One frame interval at 60 fps, in milliseconds.</summary>
    public const double FrameMs = 1000.0 / 60;

    readonly string _prefs = Path.Combine(Path.GetTempPath(), "kranova-bench-" + Guid.NewGuid().ToString("N"));

    public ChannelBenchApp(ProductFlavors settings, int width, int height)
    {
        // The app's own frame loop: frames drawn when something changed, a hand-off to the main thread waking it.
        Host = EngineHost.Create(new EngineOptions { Width = width, Height = height, Title = "bench" });
        Directory.CreateDirectory(_prefs);
        Prefs.Store = new PreferenceStore(_prefs);
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), settings);
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, false);
        LocalizedText.Reload();
        AppTemplates.Register();
        _ = SceneManager.Instance;
        Host.RunFrame();
    }

    public EngineHost Host { get; }

    /// <summary>Runs the frame loop as the app does (60 a second at most) until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Tick();
        }
        return true;
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_prefs, true); } catch (IOException) { }
    }
}
