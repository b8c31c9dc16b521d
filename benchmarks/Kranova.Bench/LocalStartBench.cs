/*
 * Times a cold start, from the launch of a process to the app's first successful API reply, for
 * two ways of starting the in-process hall. In the parent, Run has Spawn start this same assembly
 * again for each round and mode, with a new folder each time. That process re-enters Run with
 * "--child" and goes to Child, which boots the app, runs frames until a reply is seen and prints
 * one "first_reply_ms" line. The two processes share no memory: that line and the exit code are
 * all Spawn goes by.
 */
using System.Diagnostics;
using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net;

namespace Kranova.Bench;

/// <summary>
/// The Local flavour's in-process hall started on the first request against started at launch: the time from the
/// process's launch to the app's first API reply (the start-up's own first request), each round a fresh process
/// (a cold start, as a user gets it), the two ways alternating in one run.
/// </summary>
public static class LocalStartBench
{
    public static int Run(string[] args)
    {
        // Tested before the round count, because a child gets "--child", the mode and the folder
        // here; Program.Main has already taken off the leading "local-start".
        if (args.Length >= 3 && args[0] == "--child")
            return Child(args[1] == "launch", args[2]);
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var self = typeof(LocalStartBench).Assembly.Location;
        var times = new Dictionary<string, List<double>> { ["request"] = [], ["launch"] = [] };
        // Even rounds run "request" first and odd rounds "launch" first, so that neither mode
        // always follows the other and gains from files the system has just cached.
        for (var i = 0; i < rounds; i++)
            foreach (var mode in i % 2 == 0 ? new[] { "request", "launch" } : ["launch", "request"])
                times[mode].Add(Spawn(self, mode));
        static string All(List<double> t) => string.Join(" ", t.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));
        Console.WriteLine($"first_reply_hall_on_first_request_ms: {Median(times["request"]):F0} ({All(times["request"])})");
        Console.WriteLine($"first_reply_hall_at_launch_ms: {Median(times["launch"]):F0} ({All(times["launch"])})");
        Console.WriteLine($"first_reply_ratio_launch_to_request: {Median(times["launch"]) / Median(times["request"]):F2}");
        return 0;
    }

    static double Spawn(string self, string mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-localstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { self, "local-start", "--child", mode, folder })
                start.ArgumentList.Add(a);
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
            using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            // Standard error is drained in the background while standard output is read to its
            // end. Otherwise a child that filled the error pipe would block, and the read below
            // would never finish.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first_reply_ms ", StringComparison.Ordinal));
            if (process.ExitCode != 0 || line == null)
                throw new InvalidOperationException($"the {mode} round failed: {output} {errors.GetAwaiter().GetResult()}");
            return double.Parse(line["first_reply_ms ".Length..], CultureInfo.InvariantCulture);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // One launch of the app in the Local flavour, headless on the real clock, up to its first API reply.
    static int Child(bool atLaunch, string folder)
    {
        // Counting from the operating system's start time brings the runtime's own loading into
        // the figure. It is turned into UTC to match the UtcNow stamp taken at the reply.
        var launched = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var gate = new object();
        DateTime? firstReply = null;
        // Installed before Boot so that the first request already passes through it. The code
        // after the await may run on a pool thread, hence the lock shared with the frame loop, and
        // ??= keeps the earliest success.
        ApiTransport.TestHandler = async (request, send) =>
        {
            var reply = await send().ConfigureAwait(false);
            if (reply.Status == NetworkManager.RESPONSE_SUCCESS)
                lock (gate) firstReply ??= DateTime.UtcNow;
            return reply;
        };
        using var host = EngineHost.Create(new EngineOptions { Headless = true, Clock = new RealClock(), AppName = AppPaths.FolderName });
        Prefs.Store = new PreferenceStore(Path.Combine(folder, "prefs"), _ => { });
        AppMain.StartLocalHallAtLaunch = atLaunch;
        AppMain.Boot(CommandLine.Parse(["--flavour", "Local", "--hall-data", Path.Combine(folder, "hall")]));
        var clock = Stopwatch.StartNew();
        DateTime? seen = null;
        while (seen == null && clock.Elapsed.TotalSeconds < 60)
        {
            host.RunFrame();
            Thread.Sleep(1);
            lock (gate) seen = firstReply;
        }
        if (seen == null) return 1;
        Console.WriteLine($"first_reply_ms {(seen.Value - launched).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)}");
        LocalHall.Stop();
        LocalHall.Stopping.Wait(TimeSpan.FromSeconds(10));
        return 0;
    }

    static double Median(List<double> values)
    {
        // Takes the upper middle value for an even count: seven values give index 3, four give
        // index 2. The list must not be empty.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
