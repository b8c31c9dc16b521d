/*
 * Sets the cost of two engine services beside a cheaper counterpart of each. Run first saves a
 * preference store and serialises similar values in memory, turn by turn, then lists the network
 * interfaces and reads a cached reachability answer in the same way. Taking each pair within one
 * round exposes both sides to the same load on the machine, which is what makes the printed ratios
 * meaningful.
 */
using System.Diagnostics;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;

namespace Kranova.Bench;

/// <summary>
/// The engine services' costs, side by side in one run: a preference save (write, flush to disk,
/// rename) against serialising the same values in memory, and a reachability answer from the
/// interfaces against one from the cache.
/// </summary>
public static class ServicesBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var folder = Path.Combine(Path.GetTempPath(), "kranova-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new PreferenceStore(folder, _ => { });
            // These 30 strings and the counter make 31 entries, the same number as the dictionary
            // serialised for comparison.
            for (var i = 0; i < 30; i++)
                store.SetString($"key{i}", new string('値', 40));
            var saves = new List<double>();
            var dumps = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                // A new value each round, so that the store has a real change to write when Save
                // is timed.
                store.SetInt("counter", i);
                var clock = Stopwatch.StartNew();
                store.Save();
                saves.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                // The timing includes building the dictionary and its strings, not the serialiser
                // alone.
                _ = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Enumerable.Range(0, 31).ToDictionary(k => $"key{k}", k => new string('値', 40)));
                dumps.Add(clock.Elapsed.TotalMilliseconds);
            }

            var listed = new List<double>();
            var cached = new List<double>();
            var cachedServices = new DesktopPlatformServices(warn: _ => { });
            // The first read is made outside the timing, so that filling the cache is not counted
            // as a cached read.
            _ = cachedServices.InternetReachability;
            for (var i = 0; i < rounds; i++)
            {
                var clock = Stopwatch.StartNew();
                _ = NetworkInterfaceState.Evaluate(NetworkInterfaceState.ListLocal());
                listed.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                _ = cachedServices.InternetReachability;
                cached.Add(clock.Elapsed.TotalMilliseconds);
            }

            Console.WriteLine($"prefs_serialise_ms: {Median(dumps):F4}");
            Console.WriteLine($"reachability_listed_ms: {Median(listed):F4}");
            Console.WriteLine($"reachability_cached_ms: {Median(cached):F5}");
            Console.WriteLine($"reachability_cache_ratio: {Median(listed) / Median(cached):F0}");
            Console.WriteLine($"prefs_save_p95_ms: {Percentile(saves, 0.95):F3}");
            Console.WriteLine($"prefs_save_to_serialise_ratio: {Median(saves) / Median(dumps):F1}");
            Console.WriteLine($"prefs_save_ms: {Median(saves):F3}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        // The index is the share times the count: the median of 200 values is index 100, the upper
        // middle one. Min covers a share of 1, which would point one past the end. The list must
        // not be empty.
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }
}
