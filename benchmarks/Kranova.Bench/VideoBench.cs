using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Game;
using Kranova.Hall;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Kranova.Bench;

/// <summary>
/// The app's live video on the hall's real stream (640 x 480, 30 fps): decode plus the three-plane texture update per
/// frame, as a ratio to <c>ffmpeg -benchmark -threads 1</c> decoding the same stream in the same run, in alternating
/// rounds (ours, ffmpeg, ours, ...) so the machine's load falls on both; then, through the app's stream connection in
/// the app's frame loop (60 fps at most, woken by hand-offs), the time from a piece's arrival to its picture on screen
/// (after the present of the frame that drew it), over rounds that each start at a random phase of the hall's
/// frame clock, the median over all. Arguments: seconds of latency measurement (16), rounds (8).
/// </summary>
public static partial class VideoBench
{
    const int Repeats = 4;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 16;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        var folder = Path.Combine(Path.GetTempPath(), "kranova-video-bench-" + Guid.NewGuid().ToString("N"));
        var hall = Task.Run(() => HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder })).GetAwaiter().GetResult();
        try
        {
            var booth = hall.Catalogue.Booths.First().Id;
            var pieces = Task.Run(() => RecordAsync(hall, booth, 300)).GetAwaiter().GetResult();
            var stream = Enumerable.Repeat(pieces, Repeats).SelectMany(p => p).ToList();
            var file = Path.Combine(folder, "stream.h264");
            File.WriteAllBytes(file, stream.SelectMany(p => p).ToArray());

            using var app = new ChannelBenchApp(LocalHall.SettingsOf(hall), 640, 480);
            var canvas = Canvas.Create("video", 0);
            var view = canvas.Node.AddChild("view").AddComponent<RawImage>();
            view.RectTransform.Stretch();

            var ours = new List<double>();
            var theirs = new List<double>();
            for (var round = 0; round < 5; round++)
            {
                ours.Add(DecodeAndUpload(view, stream));
                theirs.Add(FfmpegSeconds(file));
            }
            var oursMs = ChannelBenchApp.Percentile(ours, 0.5) * 1000 / stream.Count;
            var theirsMs = ChannelBenchApp.Percentile(theirs, 0.5) * 1000 / stream.Count;
            Console.WriteLine($"frames: {stream.Count}");
            Console.WriteLine($"decode_upload_ms_per_frame: {oursMs:F3}");
            Console.WriteLine($"ffmpeg_decode_ms_per_frame: {theirsMs:F3}");
            Console.WriteLine($"decode_rounds_ratios: {string.Join(" ", ours.Zip(theirs, (a, b) => (a / b).ToString("F2", CultureInfo.InvariantCulture)))}");

            var latencies = new List<double>();
            var medians = new List<double>();
            var random = new Random();
            for (var round = 0; round < rounds; round++)
            {
                // A random start within one of the hall's frames: our loop's phase against its frame clock.
                var start = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * Stopwatch.Frequency / 30);
                while (Stopwatch.GetTimestamp() < start) Thread.SpinWait(20);
                var some = ArrivalToScreen(app, canvas, hall.WebHost, booth, seconds / rounds);
                latencies.AddRange(some);
                medians.Add(ChannelBenchApp.Percentile(some, 0.5));
            }
            var median = ChannelBenchApp.Percentile(latencies, 0.5);
            Console.WriteLine($"rounds: {rounds}");
            Console.WriteLine($"round_medians_frames: {string.Join(" ", medians.Select(m => (m / ChannelBenchApp.FrameMs).ToString("F2", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"pictures_on_screen: {latencies.Count}");
            Console.WriteLine($"arrival_to_screen_p50_ms: {median:F2}");
            Console.WriteLine($"arrival_to_screen_p90_ms: {ChannelBenchApp.Percentile(latencies, 0.9):F2}");
            Console.WriteLine($"arrival_to_screen_p50_frames: {median / ChannelBenchApp.FrameMs:F2}");
            Console.WriteLine($"decode_upload_to_ffmpeg_ratio: {oursMs / theirsMs:F2}");
            return 0;
        }
        finally
        {
            Task.Run(async () => await hall.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds to decode every piece and update the view's planes, on the main thread.</summary>
    internal static double DecodeAndUpload(RawImage view, List<byte[]> stream, Action<byte[]>? onDecoded = null)
    {
        var decoder = new H264Decoader();
        decoder.OnDecoded = onDecoded;
        decoder.SetSize((640, 480));
        decoder.SetRawImage(view);
        var clock = Stopwatch.StartNew();
        foreach (var piece in stream) decoder.Decode(piece);
        var elapsed = clock.Elapsed.TotalSeconds;
        if (decoder.decoder!.FramesDecoded != stream.Count)
            throw new InvalidOperationException($"decoded {decoder.decoder.FramesDecoded} of {stream.Count} frames");
        decoder.Release();
        return elapsed;
    }

    [GeneratedRegex(@"rtime=([0-9.]+)s")]
    private static partial Regex RealTime();

    static double FfmpegSeconds(string file)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-benchmark", "-threads", "1", "-f", "h264", "-i", file, "-f", "null", "-" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var match = RealTime().Match(errors);
        if (process.ExitCode != 0 || !match.Success) throw new InvalidOperationException("ffmpeg failed: " + errors);
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Pieces of the booth's front camera as the hall sends them.</summary>
    internal static async Task<List<byte[]>> RecordAsync(HallHost hall, int station, int count)
    {
        var pinned = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(hall.CertificatePath)).RawData;
        var link = new SocketIO("https://" + hall.WebHost, new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Path = "/stream/" + station,
            Reconnection = false,
        });
        var inner = typeof(SystemNetWebSocketsClientWebSocket).GetField("_ws", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        link.ClientWebSocketProvider = () =>
        {
            var wrapper = new SystemNetWebSocketsClientWebSocket(3);
            ((System.Net.WebSockets.ClientWebSocket)inner.GetValue(wrapper)!).Options.RemoteCertificateValidationCallback =
                (_, c, _, _) => c != null && c.GetRawCertData().AsSpan().SequenceEqual(pinned);
            return wrapper;
        };
        var pieces = new List<byte[]>();
        var done = new TaskCompletionSource();
        link.On("stream-data", r =>
        {
            lock (pieces)
            {
                if (pieces.Count < count) pieces.Add(r.GetValue<byte[]>(0));
                if (pieces.Count == count) done.TrySetResult();
            }
        });
        var connected = new TaskCompletionSource();
        link.OnConnected += (_, _) => connected.TrySetResult();
        await link.ConnectAsync();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await link.EmitAsync("streaming", new { cameraNo = 1, stNo = station });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await link.DisconnectAsync();
        return pieces;
    }

    /// <summary>Arrival of each piece (in the stream handler) to the end of the frame that drew its picture, in ms.</summary>
    static List<double> ArrivalToScreen(ChannelBenchApp app, Canvas canvas, string host, int station, double seconds)
    {
        var view = canvas.Node.GetComponentInChildren<RawImage>()!;
        var node = canvas.Node.AddChild("streaming");
        var streaming = node.AddComponent<GameStreaming>();
        streaming.m_view = view;
        streaming.Initialize(host, station, 1);
        if (!app.RunUntil(() => streaming.decoader?.decoder?.PlaneY != null, 15))
            throw new InvalidOperationException("the stream did not start");
        var latencies = new List<double>();
        long pending = 0;
        streaming.decoader!.decoder!.FrameUploaded += arrival => pending = arrival;
        void AfterDraw()
        {
            if (pending == 0) return;
            latencies.Add(Stopwatch.GetElapsedTime(pending).TotalMilliseconds);
            pending = 0;
        }
        EngineHost.AfterDraw += AfterDraw;
        app.RunUntil(() => false, seconds);
        EngineHost.AfterDraw -= AfterDraw;
        streaming.Disconnect();
        node.Destroy();
        app.RunUntil(() => false, 0.3);
        return latencies;
    }
}
