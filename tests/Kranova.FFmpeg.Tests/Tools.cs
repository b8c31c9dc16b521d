/*
 * Runs the ffmpeg and ffprobe programs, which must be on the path, and cuts H.264 byte streams
 * into frames and units for the tests. H264Frames encodes a test picture to a temporary file and
 * splits it at the access unit delimiters it asked the encoder for. Units then splits one frame at
 * its start codes, and IsKeyFrame looks at the unit types.
 */
using System.Diagnostics;

namespace Kranova.FFmpeg.Tests;

/// <summary>The ffmpeg and ffprobe command lines, to make test streams and to read what was written.</summary>
internal static class Tools
{
    public static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Errors are read in the background while the output is read here; otherwise a full error
        // pipe could stop the program and both sides would wait forever.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output;
    }

    /// <summary>Frames of an Annex B stream of <paramref name="seconds"/> at 30 fps, each led by an access unit delimiter.</summary>
    public static List<byte[]> H264Frames(int width, int height, int seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kranova-ffmpeg-{Guid.NewGuid():N}.h264");
        try
        {
            // aud=1 puts a delimiter before each frame, which SplitAtDelimiters depends on;
            // keyint=30 sets the longest run between key frames.
            Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=30",
                "-t", seconds.ToString(), "-c:v", "libx264", "-profile:v", "baseline", "-pix_fmt", "yuv420p",
                "-x264-params", "aud=1:keyint=30", "-bsf:v", "h264_mp4toannexb", "-f", "h264", path);
            return SplitAtDelimiters(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A frame starts at 00 00 00 01 followed by a unit of type 9. Bytes before the first delimiter
    /// are dropped, and a stream without one gives no frames.
    /// </summary>
    static List<byte[]> SplitAtDelimiters(byte[] stream)
    {
        var starts = new List<int>();
        for (var i = 0; i + 4 < stream.Length; i++)
            if (stream[i] == 0 && stream[i + 1] == 0 && stream[i + 2] == 0 && stream[i + 3] == 1 && (stream[i + 4] & 0x1F) == 9)
                starts.Add(i);
        // The stream's end closes the last frame, so n starts give n slices.
        starts.Add(stream.Length);
        return [.. starts.Zip(starts.Skip(1), (a, b) => stream[a..b])];
    }

    /// <summary>The NAL units of a frame (without start codes).</summary>
    public static List<byte[]> Units(byte[] frame)
    {
        var units = new List<byte[]>();
        var begin = -1;
        for (var i = 0; i + 2 < frame.Length; i++)
        {
            if (frame[i] != 0 || frame[i + 1] != 0 || frame[i + 2] != 1)
                continue;
            // A zero just before 00 00 01 belongs to a four-byte start code. In 00 00 00 01 67 AA
            // 00 00 00 01 68 the second match is at 7, so the first unit ends at 6 and is 67 AA.
            if (begin >= 0)
                units.Add(frame[begin..(frame[i - 1] == 0 ? i - 1 : i)]);
            begin = i + 3;
            // With the loop's own step this lands on the unit's first byte.
            i += 2;
        }
        if (begin >= 0)
            units.Add(frame[begin..]);
        return units;
    }

    /// <summary>
    /// Type 5 is a slice of an IDR picture, from which decoding can start: 0x65 &amp; 0x1F = 5.
    /// </summary>
    public static bool IsKeyFrame(byte[] frame) => Units(frame).Any(u => (u[0] & 0x1F) == 5);
}
