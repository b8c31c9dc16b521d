/*
 * Runs a hall in this process, connects one viewer to each of its first booths and adds up the
 * frames and bytes they receive. After two seconds of settling, RunAsync reads CPU time and both
 * totals, waits for the span and reads them again, so the rates rest on differences and leave the
 * set-up out. The viewers share the process with the hall, so their receiving work is part of the
 * CPU figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Reflection;
using Kranova.Hall;
using Kranova.Hall.Games;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kranova.Bench;

/// <summary>
/// The hall's video end to end: booths (10) each watched by one viewer over "/stream/{stationNo}" with SocketIOClient,
/// for a span (10 s). Prints frames per second received per viewer, bytes per second, and, headline last, the hall
/// process's CPU share (CPU time over wall time, as a fraction of one core and of the machine).
/// </summary>
public static class HallStreamBench
{
    /// <summary>
    /// The booth count comes first and the span second; the span may be a fraction such as 2.5,
    /// always with a point whatever the system's language.
    /// </summary>
    public static int Run(string[] args)
    {
        var booths = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        return RunAsync(booths, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int boothCount, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-hall-stream", Guid.NewGuid().ToString("N"));
        await using var host = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder, PasswordHashIterations = 1000 });
        var stations = host.Catalogue.Booths.Take(boothCount).Select(b => b.Id).ToList();
        // Looked up once for all viewers; it depends on the library's private field keeping this
        // name.
        var inner = typeof(SystemNetWebSocketsClientWebSocket).GetField("_ws", BindingFlags.NonPublic | BindingFlags.Instance)!;
        // Totals across all viewers, whose callbacks can run at the same time, hence the
        // Interlocked calls on them.
        long frames = 0, bytes = 0;
        var viewers = new List<SocketIO>();
        foreach (var station in stations)
        {
            // The station is part of the path, so each booth needs a connection of its own.
            var io = new SocketIO(host.BaseAddress.ToString(), new SocketIOOptions
            {
                EIO = 3,
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
                Path = "/stream/" + station,
                Reconnection = false,
            });
            io.ClientWebSocketProvider = () =>
            {
                var w = new SystemNetWebSocketsClientWebSocket(3);
                ((ClientWebSocket)inner.GetValue(w)!).Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
                return w;
            };
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            io.OnConnected += (_, _) => connected.TrySetResult();
            io.On("stream-data", r =>
            {
                Interlocked.Increment(ref frames);
                Interlocked.Add(ref bytes, r.GetValue<byte[]>(0).Length);
            });
            await io.ConnectAsync();
            // The request for a camera goes out only once the connection is confirmed; a viewer
            // that fails to connect in 30 seconds ends the run.
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await io.EmitAsync("streaming", new { cameraNo = 1, stNo = station });
            viewers.Add(io);
        }

        await Task.Delay(2000); // encoders open, first IDRs out
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var f0 = Interlocked.Read(ref frames);
        var b0 = Interlocked.Read(ref bytes);
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // Process data is cached, so it is refreshed before the second CPU reading.
        process.Refresh();
        // Cores in use: 5 CPU seconds over a span of 10 seconds give 0.5. The share printed later
        // divides this by the processor count.
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        // 3,000 frames in 10 seconds for 10 viewers give 30 per viewer.
        var fps = (Interlocked.Read(ref frames) - f0) / wall.Elapsed.TotalSeconds / viewers.Count;
        var rate = (Interlocked.Read(ref bytes) - b0) / wall.Elapsed.TotalSeconds / viewers.Count;
        // Counted over all feeds of the stations, without a baseline, so this is not limited to
        // the measured span and cannot be set directly against the received rate.
        var renders = stations.Sum(s => host.Services.GetRequiredService<StreamServer>().Cameras(s)!.Feeds.Sum(f => f.FramesRendered));
        foreach (var io in viewers)
        {
            // The figures are already taken, so a failed disconnect is ignored and the other
            // viewers are still closed.
            try { await io.DisconnectAsync(); } catch (Exception) { }
        }

        Console.WriteLine($"hall_stream_viewers: {viewers.Count}");
        Console.WriteLine($"hall_stream_fps_per_viewer: {fps.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"hall_stream_kbytes_per_s_per_viewer: {(rate / 1024).ToString("0", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"hall_stream_frames_rendered: {renders}");
        Console.WriteLine($"hall_stream_cpu_cores: {cpu.ToString("0.00", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"hall_stream_cpu_share: {(cpu / System.Environment.ProcessorCount).ToString("0.000", CultureInfo.InvariantCulture)}");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }
}
