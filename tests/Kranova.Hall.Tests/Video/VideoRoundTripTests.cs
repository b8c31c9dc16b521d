/*
 * Drives booth pictures through the renderer, the hall's encoder and the client's decoder, frame
 * by frame, and compares what comes out with what went in. Decoded turns the decoder's current
 * frame into an RGBA bitmap, Psnr measures the loss per frame, and ChangedPixels compares a
 * picture from before the claw's move with one from after it. Encoder and decoder carry state
 * between frames, so the frames go through one pair of them in order.
 */
using Kranova.Engine.Video;
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;
using SkiaSharp;

namespace Kranova.Hall.Tests.Video;

/// <summary>What a client sees: the cameras' pictures encoded by the hall and decoded by the client's decoder.</summary>
public class VideoRoundTripTests
{
    /// <summary>
    /// A fixed time instead of the clock, so that the rendered time is the same in each run.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    static SKBitmap Decoded(H264Decoder decoder)
    {
        Assert.True(decoder.TryGetFrame(out var frame));
        var bitmap = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        YuvReference.ToRgba(frame, bitmap.GetPixelSpan());
        return bitmap;
    }

    /// <summary>
    /// Peak signal-to-noise ratio in dB over red, green and blue; the fourth byte of a pixel is
    /// skipped. Both spans need the same layout. The floor of 1e-9 avoids a division by zero:
    /// identical pictures give about 138 dB. The test's bound of 30 dB means a mean squared error
    /// below about 65.
    /// </summary>
    static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        double sum = 0;
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                var d = a[i + c] - b[i + c];
                sum += d * d;
                n++;
            }
        }
        return 10 * Math.Log10(255.0 * 255.0 / Math.Max(sum / n, 1e-9));
    }

    static int ChangedPixels(SKBitmap a, SKBitmap b)
    {
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        var changed = 0;
        for (var i = 0; i < pa.Length; i += 4)
        {
            // The differences of three channels are summed, so 20 in each makes 60 and does not
            // count yet; small coding noise stays out.
            if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 60)
                changed++;
        }
        return changed;
    }

    [Theory]
    [InlineData(CameraKind.Front)]
    [InlineData(CameraKind.Side)]
    [InlineData(CameraKind.Top)]
    public void Each_camera_decodes_close_to_its_picture_and_shows_the_claw_move(CameraKind camera)
    {
        using var renderer = new BoothSceneRenderer(camera, 7);
        using var encoder = new H264Encoder();
        using var decoder = new H264Decoder();
        var before = CraneState.Sample(7);
        var after = before with { ClawX = 0.7f, ClawY = 0.65f, ClawZ = 0.35f, ClawOpen = 1f };

        SKBitmap? first = null;
        SKBitmap? last = null;
        for (var i = 0; i < 40; i++)
        {
            // The claw moves across the field between frame 10 and frame 30.
            var t = Math.Clamp((i - 10) / 20f, 0, 1);
            var state = before with
            {
                ClawX = before.ClawX + (after.ClawX - before.ClawX) * t,
                ClawY = before.ClawY + (after.ClawY - before.ClawY) * t,
                ClawZ = before.ClawZ + (after.ClawZ - before.ClawZ) * t,
                ClawOpen = t,
            };
            renderer.Render(state, Noon.AddSeconds(i / 30.0));
            var encoded = encoder.Encode(renderer.Pixels, renderer.RowBytes);
            Assert.True(decoder.Decode(encoded.Data, i), $"frame {i} did not decode at once");
            using var picture = Decoded(decoder);
            Assert.True(Psnr(renderer.Pixels, picture.GetPixelSpan()) > 30, $"frame {i}: PSNR {Psnr(renderer.Pixels, picture.GetPixelSpan()):F1} dB");
            // Frame 9 is the last but one before t leaves 0, and frame 39 comes nine frames after
            // t reached 1. Copies are kept because the picture is disposed at the end of its
            // round.
            if (i == 9)
                first = picture.Copy();
            if (i == 39)
                last = picture.Copy();
        }
        Assert.NotNull(first);
        Assert.NotNull(last);
        Snapshots.Save(first, $"decoded-{camera}-before");
        Snapshots.Save(last, $"decoded-{camera}-after");
        Assert.True(ChangedPixels(first, last) > 1500, "the claw did not visibly move");
        first.Dispose();
        last.Dispose();
    }
}
