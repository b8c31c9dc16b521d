/*
 * Tests the way from JPEG bytes to RGBA pixels in a FrameBuffer. DecodeInto is called directly for
 * good and bad input, and a ScreencastDecoder instance is flooded through Submit to see that it
 * settles on the newest frame. Jpeg makes the single-colour pictures for them.
 */
using SkiaSharp;

namespace Kranova.Engine.WebView.Tests;

public sealed class FrameDecodeTests
{
    [Fact]
    public void A_jpeg_frame_becomes_rgba_rows_and_the_newest_wins()
    {
        var frames = new FrameBuffer();
        Assert.True(ScreencastDecoder.DecodeInto(Jpeg(64, 32, new SKColor(250, 10, 10)), frames));
        Assert.True(ScreencastDecoder.DecodeInto(Jpeg(16, 8, new SKColor(10, 10, 250)), frames));

        // The first argument is the last sequence number the reader has seen. Two frames were
        // stored, so reading from 0 yields 2; reading again from 2 leaves the callback uncalled
        // and returns 2.
        var seen = frames.ReadIfNewer(0, (rgba, w, h) =>
        {
            Assert.Equal((16, 8), (w, h));
            Assert.Equal(16 * 8 * 4, rgba.Length);
            // JPEG is lossy, so colours are checked against loose limits. High blue at index 2 and
            // low red at index 0 also prove the RGBA order.
            Assert.True(rgba[2] > 200 && rgba[0] < 50 && rgba[3] == 255);
        });
        Assert.Equal(2, seen);
        Assert.Equal(2, frames.ReadIfNewer(2, (_, _, _) => Assert.Fail("nothing new to read")));
    }

    /// <summary>
    /// No bytes at all, a JPEG start marker followed by rubbish, and bytes with no marker.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x01 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Garbage_is_refused_and_the_last_frame_stays(byte[] garbage)
    {
        var frames = new FrameBuffer();
        ScreencastDecoder.DecodeInto(Jpeg(8, 8, SKColors.White), frames);
        Assert.False(ScreencastDecoder.DecodeInto(garbage, frames));
        // Still 1, the white frame's number: refused input must neither advance the sequence nor
        // touch the stored size.
        Assert.Equal(1, frames.Sequence);
        Assert.Equal(8, frames.Width);
    }

    [Fact]
    public async Task Frames_sent_faster_than_decoded_collapse_to_the_newest()
    {
        var frames = new FrameBuffer();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var decoder = new ScreencastDecoder(frames, errors.Enqueue);
        // With the twenty frames below this makes the 21 submissions counted in the wait. It may
        // be replaced before it is looked at, so errors ends as 0 or 1.
        decoder.Submit("not base64!");
        for (var i = 0; i < 20; i++)
            decoder.Submit(Convert.ToBase64String(Jpeg(32, 16, new SKColor((byte)(i * 10), 0, 0))));

        // Every submitted frame is either decoded, replaced by a newer one, or refused as garbage.
        await Wait.Until(() => decoder.Decoded + decoder.Skipped + errors.Count == 21, "the decoder to finish");
        var last = frames.Snapshot()!.Value;
        // The last frame's red is 19 * 10 = 190, with room on both sides for JPEG loss.
        Assert.InRange(last.Rgba[0], 180, 210);
        Assert.InRange(decoder.Decoded, 1, 20);
        Assert.True(errors.Count <= 1);
    }

    static byte[] Jpeg(int w, int h, SKColor color)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
