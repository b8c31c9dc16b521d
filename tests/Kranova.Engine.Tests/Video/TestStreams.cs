using System.Diagnostics;
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

/// <summary>H.264 streams made by the ffmpeg command line, and ways to cut them into pieces.</summary>
internal static class TestStreams
{
    static readonly Lock Gate = new();
    static readonly Dictionary<string, byte[]> Made = [];

    /// <summary>Two seconds of ffmpeg's test pattern, 640 x 480 at 30 fps, Constrained Baseline, as the command line makes it.</summary>
    public static byte[] TestPattern(int keyFrameInterval = 0)
    {
        var gop = keyFrameInterval > 0 ? $"-g {keyFrameInterval} " : "";
        return Make($"-f lavfi -i testsrc=size=640x480:rate=30 -t 2 -c:v libx264 {gop}-profile:v baseline -pix_fmt yuv420p -bsf:v h264_mp4toannexb -f h264");
    }

    static byte[] Make(string arguments)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(arguments, out var done))
                return done;
            var path = Path.Combine(Path.GetTempPath(), $"kranova-test-{Environment.ProcessId}-{Made.Count}.h264");
            var start = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y {arguments} {path}")
            {
                RedirectStandardError = true,
            };
            using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"ffmpeg failed: {errors}");
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            Made[arguments] = bytes;
            return bytes;
        }
    }

    /// <summary>The stream's NAL units, each with its start code.</summary>
    public static List<byte[]> Units(byte[] stream) => AnnexB.SplitUnits(stream);

    /// <summary>The stream's frames: each the NAL units from one picture's parameter sets or first slice to the next's.</summary>
    public static List<byte[]> Frames(byte[] stream)
    {
        var frames = new List<byte[]>();
        var current = new List<byte>();
        var hasSlice = false;
        foreach (var unit in Units(stream))
        {
            var header = unit[2] == 1 ? 3 : 4;
            var type = unit[header] & 0x1F;
            var startsPicture = type is 6 or 7 or 8 or 9 || (type is 1 or 5 && (unit[header + 1] & 0x80) != 0);
            if (startsPicture && hasSlice)
            {
                frames.Add([.. current]);
                current.Clear();
                hasSlice = false;
            }
            current.AddRange(unit);
            hasSlice |= type is 1 or 5;
        }
        if (current.Count > 0)
            frames.Add([.. current]);
        return frames;
    }

    public static bool IsKeyFrame(byte[] frame) => AnnexB.Classify(frame) == AnnexB.PieceKind.KeyFrameStart;

    /// <summary>A copy of the picture the decoder holds, for comparing after later calls.</summary>
    public static Picture Copy(H264Decoder decoder)
    {
        Assert.True(decoder.TryGetFrame(out var f));
        var y = new byte[f.Width * f.Height];
        var u = new byte[f.ChromaWidth * f.ChromaHeight];
        var v = new byte[f.ChromaWidth * f.ChromaHeight];
        for (var r = 0; r < f.Height; r++)
            f.Y.Slice(r * f.StrideY, f.Width).CopyTo(y.AsSpan(r * f.Width));
        for (var r = 0; r < f.ChromaHeight; r++)
        {
            f.U.Slice(r * f.StrideU, f.ChromaWidth).CopyTo(u.AsSpan(r * f.ChromaWidth));
            f.V.Slice(r * f.StrideV, f.ChromaWidth).CopyTo(v.AsSpan(r * f.ChromaWidth));
        }
        return new Picture(f.Width, f.Height, y, u, v, f.Timestamp);
    }

    /// <summary>Decodes every frame in order and copies each picture, keyed by its frame index.</summary>
    public static List<Picture> DecodeAll(IReadOnlyList<byte[]> frames)
    {
        using var decoder = new H264Decoder();
        var pictures = new List<Picture>();
        for (var i = 0; i < frames.Count; i++)
        {
            if (decoder.Decode(frames[i], i))
                pictures.Add(Copy(decoder));
        }
        return pictures;
    }
}

internal sealed record Picture(int Width, int Height, byte[] Y, byte[] U, byte[] V, long Timestamp)
{
    public bool SameAs(Picture other) => Width == other.Width && Height == other.Height && Y.AsSpan().SequenceEqual(other.Y) && U.AsSpan().SequenceEqual(other.U) && V.AsSpan().SequenceEqual(other.V);
}
