/*
 * Checks what H264Decoder owns over its life: native memory is returned on disposal, a disposed
 * decoder stays unusable, and the last picture remains readable until another completes. The
 * memory test runs Cycle repeatedly and compares resident memory read by ResidentBytes, which
 * needs Linux's /proc.
 */
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

public class H264DecoderLifetimeTests
{
    static long ResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // The line looks like "VmRSS: 51200 kB"; field 1 is the number, and multiplying by
            // 1024 gives bytes.
            if (line.StartsWith("VmRSS:"))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        throw new InvalidOperationException("no VmRSS");
    }

    static void Cycle(IReadOnlyList<byte[]> frames)
    {
        using var decoder = new H264Decoder();
        foreach (var frame in frames)
            decoder.Decode(frame);
        // Proves that the cycle really produced a picture, so its buffers are part of what must be
        // freed.
        Assert.True(decoder.TryGetFrame(out _));
    }

    [Fact]
    public void Many_create_and_release_cycles_leave_no_native_memory_behind()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern()).Take(8).ToList();
        // Warm-up cycles let one-time allocations happen before the baseline is read.
        for (var i = 0; i < 30; i++)
            Cycle(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = ResidentBytes();
        for (var i = 0; i < 400; i++)
            Cycle(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The bound, 24 << 20, is 25,165,824 bytes, or about 61 KB per cycle.
        var grown = ResidentBytes() - before;
        // One leaked decoder with its pictures is over 2 MB; 400 leaked cycles would be far past this bound.
        Assert.True(grown < 24 << 20, $"resident memory grew by {grown >> 20} MB over 400 cycles");
    }

    [Fact]
    public void Release_is_final_and_harmless_twice()
    {
        var decoder = new H264Decoder();
        decoder.Dispose();
        decoder.Dispose();
        // After disposal, Decode throws while TryGetFrame just returns false.
        Assert.Throws<ObjectDisposedException>(() => decoder.Decode([0, 0, 1, 0x65, 0x88]));
        Assert.False(decoder.TryGetFrame(out _));
    }

    [Fact]
    public void Holds_the_last_picture_until_a_new_one_completes()
    {
        var frames = TestStreams.Frames(TestStreams.TestPattern());
        using var decoder = new H264Decoder();
        Assert.False(decoder.TryGetFrame(out _));
        decoder.Decode(frames[0], 100);
        Assert.True(decoder.TryGetFrame(out var first));
        Assert.Equal((1L, 100L), (first.Number, first.Timestamp));
        Assert.Equal((640, 480), (first.Width, first.Height));
        // A stride may exceed the picture width, so rows must be stepped by stride rather than by
        // width.
        Assert.True(first.StrideY >= 640 && first.Y.Length >= first.StrideY * 480);
        Assert.True(first.StrideU >= 320 && first.U.Length >= first.StrideU * 240);
        // A piece that completes nothing leaves the picture as it was.
        Assert.False(decoder.Decode([0, 0, 0, 1, 0x09, 0xF0]));
        // The piece above has type 0x09 & 0x1F = 9, an access unit delimiter, which carries no
        // slice; the picture number therefore stays at 1.
        Assert.True(decoder.TryGetFrame(out var same));
        Assert.Equal(1L, same.Number);
    }
}
