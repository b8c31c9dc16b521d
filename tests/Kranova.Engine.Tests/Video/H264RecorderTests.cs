/*
 * Tests H264Recorder, which keeps the recent part of a stream and writes it as an MP4. Pieces are
 * appended with their times, Take returns the finished pictures as a clip, and WriteMp4 saves that
 * clip. Probe runs ffprobe on the result and Field picks numbers from its output, so the file is
 * judged by an independent reader. Both ffmpeg and ffprobe must be on the path.
 */
using System.Diagnostics;
using System.Globalization;
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

public sealed class H264RecorderTests
{
    static string Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -count_frames, ffprobe reads the whole stream to fill nb_read_frames; the output
        // format gives plain name=value lines.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_entries", "format=format_name,duration:stream=codec_name,width,height,nb_read_frames", "-of", "default=nw=1", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is read before waiting for exit, since a child blocked on a full pipe would not
        // end.
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// For "width=640" the value starts at index 6, the name's length plus one. A missing field
    /// throws and so fails the test.
    /// </summary>
    static double Field(string probe, string name) =>
        double.Parse(probe.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_keeps_at_least_the_last_seconds_from_an_idr_and_writes_them_as_an_h264_mp4(bool perNal)
    {
        // Two seconds at 30 fps with an IDR every 15 pictures; keep one second.
        var stream = TestStreams.TestPattern(keyFrameInterval: 15);
        var frames = TestStreams.Frames(stream);
        var recorder = new H264Recorder(1.0);
        for (var i = 0; i < frames.Count; i++)
        {
            var pieces = perNal ? TestStreams.Units(frames[i]) : [frames[i]];
            // The units of one picture share one time, so they must be grouped as one picture
            // rather than counted singly.
            foreach (var piece in pieces) recorder.Append(piece, i / 30.0);
        }
        // IDRs are 0.5 s apart, so starting at one may add up to that much to the second
        // requested.
        var clip = recorder.Take();
        // The newest picture is still open (its end is not known yet); the kept ones start at an IDR at least 1 s back.
        Assert.InRange(clip.Duration, 1.0, 1.5);
        // Of 59 finished pictures, those not kept must be a multiple of 15. Starting at picture
        // 15, for example, leaves 44 pictures and 44 / 30 = 1.47 s.
        Assert.Equal(0, (frames.Count - 1 - clip.PictureCount) % 15);

        var path = Path.Combine(Path.GetTempPath(), $"kranova-clip-{Guid.NewGuid():N}.mp4");
        try
        {
            H264Recorder.WriteMp4(clip, path, 640, 480);
            var probe = Probe(path);
            Assert.Contains("codec_name=h264", probe);
            Assert.Contains("mp4", probe);
            Assert.Equal(640, Field(probe, "width"));
            Assert.Equal(clip.PictureCount, Field(probe, "nb_read_frames"));
            Assert.InRange(Field(probe, "duration"), clip.Duration, clip.Duration + 0.1);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Pictures_before_the_first_idr_and_garbage_are_not_kept_and_clear_starts_again_at_an_idr()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern(keyFrameInterval: 15));
        var recorder = new H264Recorder(20);
        // Join mid-stream: pictures 3..14 have no IDR before them.
        for (var i = 3; i < 20; i++) recorder.Append(frames[i], i / 30.0);
        // Neither bytes without a start code nor an empty piece may throw or add to the count.
        recorder.Append([1, 2, 3, 4], 0.7);
        recorder.Append([], 0.7);
        recorder.Append(frames[20], 20 / 30.0);
        var clip = recorder.Take();
        Assert.Equal(5, clip.PictureCount); // 15..19 complete; 20 still open
        recorder.Clear();
        Assert.Equal(0, recorder.Take().PictureCount);
        // Pictures 16 and 17 follow the IDR at 15, which Clear discarded, so nothing can be kept
        // until another IDR arrives.
        recorder.Append(frames[16], 0);
        recorder.Append(frames[17], 0.1);
        Assert.Equal(0, recorder.Take().PictureCount);
    }

    [Fact]
    public void An_empty_clip_is_refused_with_a_clear_error_and_no_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kranova-clip-{Guid.NewGuid():N}.mp4");
        var e = Assert.Throws<VideoDecoderException>(() => H264Recorder.WriteMp4(new H264Recorder().Take(), path, 640, 480));
        Assert.Contains("IDR", e.Message);
        // The refusal has to come before the file is created, or an empty one would remain.
        Assert.False(File.Exists(path));
    }
}
