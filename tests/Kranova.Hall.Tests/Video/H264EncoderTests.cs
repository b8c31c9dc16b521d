/*
 * Feeds pictures to the encoder one at a time and inspects the frames that come out, with Nal
 * splitting them into units. The tests cover the form of the stream, key frames on request and by
 * interval, and the settings and pictures that are refused. The encoder keeps its place between
 * calls, so the order and number of Encode calls decide where key frames are due.
 */
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Tests.Video;

public class H264EncoderTests
{
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// A claw position worked out from the frame number alone, so every run encodes the same
    /// motion. ClawX sweeps from 0.2 towards 0.8 every 90 frames: frame 45 gives 0.2 + 0.6 * 0.5 =
    /// 0.5.
    /// </summary>
    static CraneState Moving(int frame) => CraneState.Sample() with
    {
        ClawX = 0.2f + 0.6f * (frame % 90) / 90f,
        ClawY = 0.3f + 0.002f * frame,
        ClawZ = 1 - (frame % 45) / 60f,
        ClawOpen = frame % 30 / 30f,
    };

    [Fact]
    public void Makes_a_constrained_baseline_stream_with_an_idr_every_two_seconds_and_no_delay()
    {
        using var renderer = new BoothSceneRenderer(CameraKind.Front, 3);
        using var encoder = new H264Encoder();
        var sinceKey = 0;
        // 150 frames are five seconds at 30 a second, long enough for the two-second interval to
        // pass twice.
        for (var i = 0; i < 150; i++)
        {
            renderer.Render(Moving(i), Noon.AddSeconds(i / 30.0));
            // One frame out for every frame in, at once: no B-frames, no look-ahead.
            var frame = encoder.Encode(renderer.Pixels, renderer.RowBytes);
            Assert.Equal(i, frame.Index);
            var units = Nal.Units(frame.Data);
            var types = units.Select(u => u.Type).ToArray();
            Assert.Equal(frame.IsKeyFrame, types.Contains(5));
            if (frame.IsKeyFrame)
            {
                // SPS and PPS in front of every IDR, and the SPS says Constrained Baseline.
                Assert.True(Array.IndexOf(types, 7) < Array.IndexOf(types, 5) && Array.IndexOf(types, 8) < Array.IndexOf(types, 5), string.Join(",", types));
                var sps = units.First(u => u.Type == 7).Payload;
                // Byte 0 is the unit's header, so byte 1 is the profile number, where 66 means
                // Baseline; the flag in the next byte narrows it to Constrained Baseline.
                Assert.Equal(66, sps[1]);
                Assert.True((sps[2] & 0x40) != 0, "constraint_set1_flag (Constrained Baseline) not set");
                sinceKey = 0;
            }
            else
            {
                Assert.DoesNotContain(7, types);
                Assert.Contains(1, types);
                sinceKey++;
            }
            Assert.True(i > 0 || frame.IsKeyFrame, "the first frame is not an IDR");
            // After an IDR at frame 0, frames 1 to 59 bring the count to 59; frame 60 must be an
            // IDR again.
            Assert.True(sinceKey < 60, $"no IDR for {sinceKey + 1} frames");
            // Modulo 5 folds types 1 and 6 together, both of which mean a B slice.
            foreach (var slice in units.Where(u => u.Type is 1 or 5))
                Assert.NotEqual(1, Nal.SliceType(slice.Payload) % 5);
        }
    }

    [Fact]
    public void A_requested_idr_comes_with_the_next_frame()
    {
        using var renderer = new BoothSceneRenderer(CameraKind.Side, 3);
        using var encoder = new H264Encoder();
        var keys = new List<bool>();
        for (var i = 0; i < 20; i++)
        {
            // Asked for before Encode, so this round's own frame must be the key frame. 7 and 8
            // show that a request right after a key frame is honoured too.
            if (i is 7 or 8 or 15)
                encoder.RequestKeyFrame();
            renderer.Render(Moving(i), Noon);
            keys.Add(encoder.Encode(renderer.Pixels, renderer.RowBytes).IsKeyFrame);
        }
        Assert.Equal([0, 7, 8, 15], keys.Select((k, i) => (k, i)).Where(p => p.k).Select(p => p.i));
    }

    [Fact]
    public void Without_a_set_interval_an_idr_comes_every_two_seconds_at_any_frame_rate()
    {
        // Two seconds at 15 frames a second are 30 frames, hence 0, 30 and 60.
        using var encoder = new H264Encoder(new H264EncoderOptions { Width = 160, Height = 120, FramesPerSecond = 15 });
        var picture = new byte[160 * 120 * 4];
        var keys = Enumerable.Range(0, 65).Where(i =>
        {
            // Changes one byte for each frame, so that no two pictures in a row are the same.
            picture[i * 4 % picture.Length] = 0xFF;
            return encoder.Encode(picture, 160 * 4).IsKeyFrame;
        });
        Assert.Equal([0, 30, 60], keys);
    }

    /// <summary>
    /// Each entry breaks a limit. At 15 frames a second an interval of 45 is three seconds, too
    /// long although 45 is below the 60 allowed at 30 a second.
    /// </summary>
    public static TheoryData<H264EncoderOptions> BadOptions() =>
    [
        new() { Width = 641 },
        new() { Height = 8 },
        new() { KeyFrameInterval = 61 },
        new() { KeyFrameInterval = 0 },
        new() { FramesPerSecond = 15, KeyFrameInterval = 45 },
        new() { FramesPerSecond = 0 },
        new() { Preset = "placebo; rm -rf" },
        new() { BitRate = 100 },
    ];

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type such as
    /// ArgumentOutOfRangeException would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Refuses_settings_outside_its_range(H264EncoderOptions options) =>
        Assert.Throws<ArgumentException>(() => new H264Encoder(options));

    [Fact]
    public void Refuses_a_picture_of_the_wrong_size()
    {
        using var encoder = new H264Encoder();
        // The row length is right but there are only 100 rows, so the encoder has to compare the
        // whole size and not just the width.
        Assert.Throws<ArgumentException>(() => encoder.Encode(new byte[640 * 4 * 100], 640 * 4));
    }
}
