/*
 * Feeds H264Decoder corrupted input and checks that it neither throws nor exposes a malformed
 * picture, then that it recovers on clean data. Fuzz draws whole frames and single NAL units from
 * a generated stream, passes them through Mutate, and finally replays the untouched frames on the
 * same decoder. Fixed seeds make the sequence of mutations repeatable. A separate test covers the
 * decoder's size limit.
 */
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

public class H264DecoderFuzzTests
{
    /// <summary>Mutates real pieces of a stream the ways a broken link or a hostile peer would.</summary>
    internal static byte[] Mutate(Random random, IReadOnlyList<byte[]> pieces)
    {
        // The clone matters: the pieces include the very arrays Fuzz later replays as the clean
        // stream, and several cases below write in place.
        var piece = (byte[])pieces[random.Next(pieces.Count)].Clone();
        switch (random.Next(8))
        {
            case 0:
                // The cut is below the full length, so at least one byte is lost and the result
                // may be empty.
                return piece[..random.Next(piece.Length)];
            case 1:
                return piece[random.Next(piece.Length)..];
            case 2:
                for (var k = random.Next(1, 16); k > 0; k--)
                    piece[random.Next(piece.Length)] ^= (byte)(1 << random.Next(8));
                return piece;
            case 3:
                var noise = new byte[random.Next(0, 2048)];
                random.NextBytes(noise);
                return noise;
            case 4:
                // A start code and a plausible header in front of noise.
                var fake = new byte[random.Next(5, 600)];
                random.NextBytes(fake);
                fake[0] = 0;
                fake[1] = 0;
                fake[2] = 1;
                // Clears the top bit and the type, keeps the two bits between, then sets a type
                // from 1 to 8. For example, 0xFF with type 5 becomes 0x65.
                fake[3] = (byte)((fake[3] & 0x7F & ~0x1F) | random.Next(1, 9));
                return fake;
            case 5:
                var at = random.Next(piece.Length);
                // The length is clipped to the bytes left after the offset, so the span can't run
                // past the end.
                random.NextBytes(piece.AsSpan(at, Math.Min(piece.Length - at, random.Next(1, 64))));
                return piece;
            case 6:
                return [.. piece, .. pieces[random.Next(pieces.Count)]];
            default:
                // Leaves the piece intact, so valid data also arrives between damaged pieces.
                return piece;
        }
    }

    static void Fuzz(int count, int seed)
    {
        var stream = TestStreams.TestPattern(keyFrameInterval: 30);
        var frames = TestStreams.Frames(stream);
        List<byte[]> pieces = [.. frames, .. TestStreams.Units(stream)];
        var reference = TestStreams.DecodeAll(frames);
        var random = new Random(seed);
        using var decoder = new H264Decoder();
        for (var i = 0; i < count; i++)
        {
            // The result is ignored because either answer is acceptable for garbage; an exception
            // would fail the test.
            decoder.Decode(Mutate(random, pieces), i);
            if (decoder.TryGetFrame(out var frame))
                Assert.True(frame.Width > 0 && frame.Height > 0 && frame.Y.Length >= frame.Width * frame.Height);
        }
        // After the garbage, the clean stream decodes exactly from its next IDR on.
        var shown = new List<Picture>();
        for (var i = 0; i < frames.Count; i++)
        {
            if (decoder.Decode(frames[i], i))
                shown.Add(TestStreams.Copy(decoder));
        }
        // IDRs fall at frames 0 and 30 of 60. Recovery at the second still yields frames 30 to 59,
        // hence 30 pictures; earlier ones may differ from the reference.
        Assert.True(shown.Count >= 30, $"only {shown.Count} pictures after the garbage");
        Assert.All(shown.Where(p => p.Timestamp >= 30), p => Assert.True(p.SameAs(reference[(int)p.Timestamp]), $"frame {p.Timestamp} differs"));
    }

    [Fact]
    public void Survives_thousands_of_mutated_pieces_and_recovers_at_the_next_idr() => Fuzz(3000, 1);

    [Fact]
    [Trait("Category", "Long")]
    public void Survives_ten_thousand_mutated_pieces() => Fuzz(10_000, 2);

    [Fact]
    public void Refuses_pictures_beyond_its_size_limit()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern());
        using var decoder = new H264Decoder(maxWidth: 320, maxHeight: 240);
        // The 640 x 480 stream is twice the limit in both directions, so no call may report a
        // picture.
        Assert.DoesNotContain(true, frames.Take(5).Select((f, i) => decoder.Decode(f, i)).ToArray());
        Assert.False(decoder.TryGetFrame(out _));
    }
}
