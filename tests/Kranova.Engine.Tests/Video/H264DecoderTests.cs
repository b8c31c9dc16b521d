/*
 * Tests when H264Decoder reports a picture and which ones it withholds. Undamaged frames are
 * decoded first as a reference, then the same stream is fed by NAL unit, from the middle, or with
 * one frame spoiled, and the pictures shown must match the reference byte for byte. The frame
 * index is passed as the timestamp, which links a picture to its reference. PiecesDropped confirms
 * whether input was skipped.
 */
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

public class H264DecoderTests
{
    [Fact]
    public void Decodes_the_command_line_stream_per_frame_and_per_nal_unit_alike()
    {
        var stream = TestStreams.TestPattern();
        var frames = TestStreams.Frames(stream);
        var byFrame = TestStreams.DecodeAll(frames);
        Assert.Equal(60, byFrame.Count);
        Assert.All(byFrame, p => Assert.Equal((640, 480), (p.Width, p.Height)));
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (long)i), byFrame.Select(p => p.Timestamp));

        // Per NAL unit: the picture is ready on the call that hands over its last slice, not one later.
        using var decoder = new H264Decoder();
        var byUnit = new List<Picture>();
        for (var i = 0; i < frames.Count; i++)
        {
            var units = TestStreams.Units(frames[i]);
            for (var k = 0; k < units.Count; k++)
            {
                var done = decoder.Decode(units[k], i);
                // True may come on the last unit of a frame and on no other, so parameter sets
                // alone must not report a picture.
                Assert.Equal(k == units.Count - 1, done);
                if (done)
                    byUnit.Add(TestStreams.Copy(decoder));
            }
        }
        Assert.Equal(60, byUnit.Count);
        Assert.All(byFrame.Zip(byUnit), pair => Assert.True(pair.First.SameAs(pair.Second)));
        Assert.Equal(0, decoder.PiecesDropped);
    }

    [Fact]
    public void Waits_for_an_idr_before_showing_anything()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern(keyFrameInterval: 30));
        var reference = TestStreams.DecodeAll(frames);
        using var decoder = new H264Decoder();
        // Joining mid-stream: P-frames before the second IDR are skipped, then pictures match exactly.
        for (var i = 10; i < frames.Count; i++)
        {
            var done = decoder.Decode(frames[i], i);
            Assert.Equal(i >= 30, done);
            if (done)
                Assert.True(TestStreams.Copy(decoder).SameAs(reference[i]));
        }
        // Frames 10 to 29 precede the IDR at 30, which makes 20 dropped pieces.
        Assert.Equal(20, decoder.PiecesDropped);
    }

    /// <summary>
    /// Spoil matches these names as strings, and an unknown one falls into its default case, so a
    /// new kind of damage needs its own case there.
    /// </summary>
    public static TheoryData<string> Damage() => ["truncated", "cut in two", "bits flipped", "bytes zeroed", "start code lost"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_frame_and_those_after_it_are_held_back_until_the_next_idr(string damage)
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern(keyFrameInterval: 30));
        var reference = TestStreams.DecodeAll(frames);
        // Lies between the IDRs at 0 and 30, so there are good pictures before the damage and
        // dependent frames after it.
        const int damaged = 12;
        using var decoder = new H264Decoder();
        var shown = new List<Picture>();
        for (var i = 0; i < frames.Count; i++)
        {
            foreach (var piece in i == damaged ? Spoil(frames[i], damage) : [frames[i]])
            {
                if (decoder.Decode(piece, i))
                    shown.Add(TestStreams.Copy(decoder));
            }
        }
        // Every picture shown is exactly the undamaged one of its frame, and the stream recovered at the IDR.
        Assert.All(shown, p => Assert.True(p.SameAs(reference[(int)p.Timestamp]), $"frame {p.Timestamp} shown damaged"));
        Assert.Contains(shown, p => p.Timestamp == 30);
        // Frames 12 to 29 are withheld, 18 in all, leaving 42 of 60. The exact count also catches
        // a decoder that holds back too much.
        Assert.Equal(reference.Count - (30 - damaged), shown.Count);
        Assert.True(decoder.PiecesDropped > 0);
    }

    static byte[][] Spoil(byte[] frame, string damage)
    {
        var copy = (byte[])frame.Clone();
        // The fixed seed flips the same bits on every run.
        var random = new Random(7);
        switch (damage)
        {
            case "truncated":
                return [copy[..(copy.Length * 2 / 3)]];
            case "cut in two":
                // The second half begins in the middle of the data, without a start code of its
                // own.
                return [copy[..(copy.Length / 2)], copy[(copy.Length / 2)..]];
            case "bits flipped":
                // Flips start at byte 8, sparing the start code and the first header, so the
                // damage lies in the content. The frame must be longer than 8 bytes.
                for (var k = 0; k < 8; k++)
                    copy[8 + random.Next(copy.Length - 8)] ^= (byte)(1 << random.Next(8));
                return [copy];
            case "bytes zeroed":
                // A frame of 900 bytes loses bytes 300 to 339; one of 60 bytes loses 20 to 39, as
                // the length is capped at a third.
                Array.Clear(copy, copy.Length / 3, Math.Min(40, copy.Length / 3));
                return [copy];
            default:
                // Four bytes is the length of the longer start code form.
                return [copy[4..]];
        }
    }
}
