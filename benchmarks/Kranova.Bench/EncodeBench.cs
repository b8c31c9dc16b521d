using System.Diagnostics;
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Bench;

/// <summary>
/// The hall's video cost: render and encode time per 640 x 480 camera frame, each also as a share of the 33 ms
/// a frame may take at 30 fps, and the hall process's CPU share with 10 booths each watched by one viewer
/// (process CPU time over wall time across a fixed span), headline last.
/// </summary>
public static class EncodeBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var span = TimeSpan.FromSeconds(args.Length > 1 && double.TryParse(args[1], out var s) ? s : 6);
        var time = new DateTime(2026, 12, 23, 12, 0, 0);

        using var renderer = new BoothSceneRenderer(CameraKind.Front, 1);
        using var encoder = new H264Encoder();
        var state = CraneState.Sample(1);
        var render = new List<double>();
        var encode = new List<double>();
        long bytes = 0;
        for (var i = -30; i < frames; i++)
        {
            // The claw sweeps the field, so the encoder sees motion as in a play.
            var moved = state with { ClawX = 0.15f + 0.7f * (i & 127) / 127f, ClawY = 0.2f + 0.5f * ((i >> 2) & 63) / 63f, ClawOpen = (i & 31) / 31f };
            var t0 = Stopwatch.GetTimestamp();
            renderer.Render(moved, time.AddSeconds(i / 30.0));
            var t1 = Stopwatch.GetTimestamp();
            var frame = encoder.Encode(renderer.Pixels, renderer.RowBytes);
            var t2 = Stopwatch.GetTimestamp();
            if (i < 0)
                continue; // warm-up
            render.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            encode.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            bytes += frame.Data.Length;
        }
        const double interval = 1000.0 / 30;
        Console.WriteLine($"render_ms_per_frame: {Median(render):F2}");
        Console.WriteLine($"render_p95_ms: {Percentile(render, 0.95):F2}");
        Console.WriteLine($"encode_ms_per_frame: {Median(encode):F2}");
        Console.WriteLine($"encode_p95_ms: {Percentile(encode, 0.95):F2}");
        Console.WriteLine($"render_plus_encode_share_of_frame_interval: {(Median(render) + Median(encode)) / interval:F3}");
        Console.WriteLine($"stream_kbit_per_s: {bytes * 8.0 / frames * 30 / 1000:F0}");

        var (cpu, fps) = HallLoad(10, span);
        Console.WriteLine($"hall_fps_per_viewer: {fps:F1}");
        Console.WriteLine($"hall_cpu_cores_10_booths: {cpu:F3}");
        Console.WriteLine($"hall_cpu_share_10_booths_percent_of_machine: {cpu / System.Environment.ProcessorCount * 100:F1}");
        return 0;
    }

    /// <summary>Runs <paramref name="booths"/> booths with one viewer on each front camera; gives CPU cores used and frames a viewer got per second.</summary>
    static (double Cores, double Fps) HallLoad(int booths, TimeSpan span)
    {
        var cameras = Enumerable.Range(1, booths).Select(n => new BoothCameras(n)).ToList();
        var received = new long[booths];
        var viewers = cameras.Select((b, i) => b[CameraKind.Front].Subscribe(_ => Interlocked.Increment(ref received[i]))).ToList();
        // A claw on the move in every booth, as during play.
        using var mover = new Timer(_ =>
        {
            var t = System.Environment.TickCount64 / 1000.0;
            foreach (var b in cameras)
                b.State = b.State with { ClawX = 0.5f + 0.35f * (float)Math.Sin(t + b.StationNo), ClawY = 0.5f + 0.3f * (float)Math.Cos(t * 0.7 + b.StationNo) };
        }, null, 0, 33);
        Thread.Sleep(1000); // every feed up and settled
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var frames0 = received.Sum();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(span);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        var fps = (received.Sum() - frames0) / wall.Elapsed.TotalSeconds / booths;
        foreach (var v in viewers)
            v.Dispose();
        foreach (var b in cameras)
            b.Dispose();
        return (cpu, fps);
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
