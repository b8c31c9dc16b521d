using System.Diagnostics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Engine.Video;
using Kranova.Hall;

namespace Kranova.Bench;

/// <summary>
/// The won play's clip recorder: the cost of a video frame (decode plus texture update) with the recorder keeping
/// the last 20 seconds against the same frames without it, side by side in one run (best of five each, in turn);
/// then the time to write a 20-second clip to MP4.
/// </summary>
public static class WinClipBench
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kranova-winclip-bench-" + Guid.NewGuid().ToString("N"));
        var hall = Task.Run(() => HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder })).GetAwaiter().GetResult();
        try
        {
            var booth = hall.Catalogue.Booths.First().Id;
            var pieces = Task.Run(() => VideoBench.RecordAsync(hall, booth, 300)).GetAwaiter().GetResult();
            var stream = Enumerable.Repeat(pieces, 4).SelectMany(p => p).ToList();
            using var app = new ChannelBenchApp(LocalHall.SettingsOf(hall), 640, 480);
            var canvas = Canvas.Create("video", 0);
            var view = canvas.Node.AddChild("view").AddComponent<RawImage>();
            view.RectTransform.Stretch();

            double off = double.MaxValue, on = double.MaxValue;
            H264Recorder? recorder = null;
            for (var round = 0; round < 5; round++)
            {
                off = Math.Min(off, VideoBench.DecodeAndUpload(view, stream));
                recorder = new H264Recorder(20);
                var clock = 0.0;
                var r = recorder;
                on = Math.Min(on, VideoBench.DecodeAndUpload(view, stream, piece => r.Append(piece, clock += 1.0 / 30)));
            }
            var offMs = off * 1000 / stream.Count;
            var onMs = on * 1000 / stream.Count;
            Console.WriteLine($"frames: {stream.Count}");
            Console.WriteLine($"frame_ms_recorder_off: {offMs:F3}");
            Console.WriteLine($"frame_ms_recorder_on: {onMs:F3}");

            var clip = recorder!.Take();
            var file = Path.Combine(folder, "clip.mp4");
            var write = Stopwatch.StartNew();
            H264Recorder.WriteMp4(clip, file, 640, 480);
            Console.WriteLine($"clip_seconds: {clip.Duration:F1}");
            Console.WriteLine($"clip_write_ms: {write.Elapsed.TotalMilliseconds:F1}");
            Console.WriteLine($"clip_bytes: {new FileInfo(file).Length}");
            Console.WriteLine($"recorder_on_to_off_ratio: {onMs / offMs:F3}");
            return 0;
        }
        finally
        {
            Task.Run(async () => await hall.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
