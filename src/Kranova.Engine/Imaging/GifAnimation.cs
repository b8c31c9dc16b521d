using SkiaSharp;

namespace Kranova.Engine.Imaging;

/// <summary>One frame of an animation: full-size RGBA pixels and how long it shows.</summary>
public sealed record AnimationFrame(byte[] Rgba, float Seconds);

/// <summary>A decoded animated picture (GIF, animated WebP): every frame composed to full size.</summary>
public sealed class GifAnimation
{
    GifAnimation(int width, int height, IReadOnlyList<AnimationFrame> frames, int loops)
    {
        Width = width;
        Height = height;
        Frames = frames;
        LoopCount = loops;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<AnimationFrame> Frames { get; }

    /// <summary>How many times it plays: 0 for ever.</summary>
    public int LoopCount { get; }

    /// <summary>Frames this long or shorter show for 0.1 s, as browsers do.</summary>
    public const float MinimumFrameSeconds = 0.02f;

    /// <summary>Decodes every frame; null for bytes that are not a readable picture. Safe on any thread.</summary>
    public static GifAnimation? Decode(ReadOnlySpan<byte> bytes, int maxFrames = 500)
    {
        if (bytes.IsEmpty) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > ImageCodec.MaxSide || info.Height > ImageCodec.MaxSide) return null;
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var infos = codec.FrameInfo;
            var count = Math.Max(1, Math.Min(infos.Length, maxFrames));
            var frames = new List<AnimationFrame>(count);
            var decoded = new byte[count][];
            for (var i = 0; i < count; i++)
            {
                var pixels = new byte[target.BytesSize];
                // An optimised frame draws over an earlier one: start from that frame's pixels.
                var required = infos.Length > i ? infos[i].RequiredFrame : -1;
                if (required >= 0 && required < i) Buffer.BlockCopy(decoded[required], 0, pixels, 0, pixels.Length);
                unsafe
                {
                    fixed (byte* p = pixels)
                    {
                        var r = codec.GetPixels(target, (IntPtr)p, new SKCodecOptions(i, required));
                        if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                        {
                            if (i == 0) return null;
                            break;
                        }
                    }
                }
                decoded[i] = pixels;
                var ms = infos.Length > i ? infos[i].Duration : 0;
                var seconds = ms / 1000f;
                frames.Add(new AnimationFrame(pixels, seconds <= MinimumFrameSeconds ? 0.1f : seconds));
            }
            // The codec counts repeats after the first play, -1 for ever.
            var repeats = codec.RepetitionCount;
            return new GifAnimation(info.Width, info.Height, frames, repeats < 0 ? 0 : repeats + 1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}
