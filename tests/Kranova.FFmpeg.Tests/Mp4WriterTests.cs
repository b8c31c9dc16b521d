/*
 * Writes H.264 frames into MP4 files with Mp4Writer and reads them back with ffprobe, so the
 * result is judged by another program. The frames come from one encoded test stream shared by the
 * tests, while each test has its own temporary folder. The writer's order of use is add a stream,
 * write frames with rising times, then Finish; disposing without Finish deletes the file. The
 * tests cover that path, the one-call WriteH264 and the refusals.
 */
using System.Globalization;

namespace Kranova.FFmpeg.Tests;

public sealed class Mp4WriterTests : IDisposable
{
    /// <summary>
    /// Encoded once, on first use: 2 seconds at 30 fps give 60 frames. The arrays are shared, so no
    /// test may change them.
    /// </summary>
    static readonly Lazy<List<byte[]>> Stream = new(() => Tools.H264Frames(320, 240, 2));
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes it
    /// with all its clips.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("kranova-mp4-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The low five bits of a unit's first byte are its type: 7 is the SPS and 8 the PPS, so 0x67
    /// &amp; 0x1F = 7. First throws when the frame has no such unit, so pass a key frame.
    /// </summary>
    static (byte[] Sps, byte[] Pps) ParameterSets(byte[] frame)
    {
        var units = Tools.Units(frame);
        return (units.First(u => (u[0] & 0x1F) == 7), units.First(u => (u[0] & 0x1F) == 8));
    }

    /// <summary>
    /// With -count_frames ffprobe decodes the stream, so nb_read_frames counts frames that really
    /// decode. The output is bare comma-separated values, in ffprobe's own field order.
    /// </summary>
    static string Probe(string path, string entries) =>
        Tools.Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", entries, "-of", "csv=p=0", path).Trim();

    [Fact]
    public void A_remuxed_stream_plays_every_frame_at_the_time_it_was_written_from_the_first_frame_s()
    {
        var frames = Stream.Value;
        var (sps, pps) = ParameterSets(frames[0]);
        var path = Path.Combine(_folder, "clip.mp4");
        // Uneven gaps from an arbitrary start, as frames arrive from a live stream.
        var start = TimeSpan.FromSeconds(1234.5);
        // The offsets run 0, 37, 74, 99 ms, so the gaps are 37, 37 and 25 ms; a writer that
        // assumed a fixed rate would fail.
        var times = frames.Select((_, i) => start + TimeSpan.FromMilliseconds(i * 33 + (i % 3) * 4)).ToList();
        using (var writer = new Mp4Writer(path))
        {
            var stream = writer.AddH264Stream(320, 240, sps, pps);
            for (var i = 0; i < frames.Count; i++)
                writer.WriteFrame(stream, frames[i], times[i], Tools.IsKeyFrame(frames[i]));
            // The last frame has no successor to measure its length by, so Finish is told it.
            writer.Finish(TimeSpan.FromMilliseconds(33));
            Assert.Equal(frames.Count, writer.FramesWritten(stream));
        }

        Assert.Equal($"h264,320,240,{frames.Count}", Probe(path, "stream=codec_name,width,height,nb_read_frames"));
        // A line reads like "0.037000,K__": the time in seconds, then flags that begin with K for
        // a key frame.
        var written = Probe(path, "packet=pts_time,flags").Split('\n')
            .Select(l => l.Split(',')).Select(p => (Time: double.Parse(p[0], CultureInfo.InvariantCulture), Key: p[1].StartsWith('K'))).ToList();
        Assert.Equal(frames.Count, written.Count);
        // The baseline profile has no B-frames, so packets lie in display order and index i means
        // the same frame on both sides.
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.Equal((times[i] - start).TotalSeconds, written[i].Time, 0.001);
            Assert.Equal(Tools.IsKeyFrame(frames[i]), written[i].Key);
        }
        var duration = double.Parse(Probe(path, "stream=duration"), CultureInfo.InvariantCulture);
        // For 60 frames the last offset is 59 * 33 + 2 * 4 = 1955 ms, and its own 33 ms make 1.988
        // s.
        Assert.Equal((times[^1] - start).TotalSeconds + 0.033, duration, 0.002);
    }

    [Fact]
    public void A_writer_left_unfinished_removes_its_file_and_a_finished_one_keeps_it()
    {
        var frames = Stream.Value;
        var (sps, pps) = ParameterSets(frames[0]);
        var left = Path.Combine(_folder, "left.mp4");
        using (var writer = new Mp4Writer(left))
        {
            var stream = writer.AddH264Stream(320, 240, sps, pps);
            writer.WriteFrame(stream, frames[0], TimeSpan.Zero, keyFrame: true);
            // The file is already on disk here, so its absence after the block proves that Dispose
            // removed it.
            Assert.True(File.Exists(left));
        }
        Assert.False(File.Exists(left));

        var kept = Path.Combine(_folder, "kept.mp4");
        using (var writer = new Mp4Writer(kept))
        {
            // The parameter sets may come with a four-byte or a three-byte start code; the other
            // tests pass them bare.
            var stream = writer.AddH264Stream(320, 240, [0, 0, 0, 1, .. sps], [0, 0, 1, .. pps]);
            writer.WriteFrame(stream, frames[0], TimeSpan.Zero, keyFrame: true);
            writer.Finish();
        }
        Assert.Equal("h264,1", Probe(kept, "stream=codec_name,nb_read_frames"));
    }

    [Fact]
    public void A_clip_written_at_once_takes_its_parameter_sets_from_its_first_frame_and_one_that_starts_elsewhere_leaves_no_file()
    {
        var frames = Stream.Value;
        var path = Path.Combine(_folder, "whole.mp4");
        Mp4Writer.WriteH264(path, 320, 240, frames.Select((f, i) => (f, TimeSpan.FromSeconds(i / 30.0), Tools.IsKeyFrame(f))));
        Assert.Equal($"h264,320,240,{frames.Count}", Probe(path, "stream=codec_name,width,height,nb_read_frames"));

        var (sps, pps) = Mp4Writer.ParameterSets(frames[0]);
        // The test's own parser gives the expected bytes, independent of the writer's.
        var expected = ParameterSets(frames[0]);
        Assert.Equal(expected.Sps, sps.ToArray());
        Assert.Equal(expected.Pps, pps.ToArray());

        var cut = Path.Combine(_folder, "cut.mp4");
        // Without the first frame the clip starts on a frame that is no key frame and has no
        // parameter sets. The refusal must also leave no file behind.
        var e = Assert.Throws<ArgumentException>(() =>
            Mp4Writer.WriteH264(cut, 320, 240, frames.Skip(1).Select((f, i) => (f, TimeSpan.FromSeconds(i / 30.0), Tools.IsKeyFrame(f)))));
        Assert.Contains("IDR", e.Message);
        Assert.False(File.Exists(cut));
    }

    [Fact]
    public void Misuse_is_refused_with_what_was_wrong_and_leaves_no_file()
    {
        var frames = Stream.Value;
        var (sps, pps) = ParameterSets(frames[0]);
        var path = Path.Combine(_folder, "misuse.mp4");
        using (var writer = new Mp4Writer(path))
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteFrame(0, frames[0], TimeSpan.Zero, true));
            // The sets are swapped. The next call shows that a refused stream leaves the writer
            // usable.
            Assert.Throws<ArgumentException>(() => writer.AddH264Stream(320, 240, pps, sps));
            var stream = writer.AddH264Stream(320, 240, sps, pps);
            writer.WriteFrame(stream, frames[0], TimeSpan.FromSeconds(1), true);
            // An equal time is refused as well: times must strictly rise within a stream.
            var e = Assert.Throws<ArgumentException>(() => writer.WriteFrame(stream, frames[1], TimeSpan.FromSeconds(1), false));
            Assert.Contains("rise", e.Message);
            // Once a frame has been written, no further stream can be added.
            Assert.Throws<InvalidOperationException>(() => writer.AddH264Stream(320, 240, sps, pps));
            Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteFrame(stream + 1, frames[1], TimeSpan.FromSeconds(2), false));
        }
        // Finish was not called, so Dispose removes the file, valid first frame included.
        Assert.False(File.Exists(path));

        var missing = Path.Combine(_folder, "no-such-folder", "clip.mp4");
        var open = Assert.Throws<FFmpegException>(() => new Mp4Writer(missing));
        Assert.StartsWith($"{missing} could not be opened for writing: ", open.Message);
    }
}
