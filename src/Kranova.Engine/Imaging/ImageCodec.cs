using SkiaSharp;

namespace Kranova.Engine.Imaging;

/// <summary>Decoded pixels: rows top first, RGBA with straight alpha.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>The picture's own width, before any scaling on decode.</summary>
    public int SourceWidth { get; init; } = Width;

    /// <summary>The picture's own height, before any scaling on decode.</summary>
    public int SourceHeight { get; init; } = Height;
}

/// <summary>Decodes PNG, JPEG, GIF (first frame), WebP and BMP bytes. Safe on any thread.</summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this on either side are refused (a hostile file must not exhaust memory).</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes an image, or returns null for bytes that are not a readable picture.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide) return null;
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[target.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    var r = codec.GetPixels(target, (IntPtr)p);
                    if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
                }
            }
            return new DecodedImage(info.Width, info.Height, pixels);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes an image at the size <paramref name="sizeFor"/> picks from its own (never larger): scaled smoothly,
    /// in premultiplied alpha so edges keep no dark fringe. Null for bytes that are not a readable picture.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> bytes, Func<(int Width, int Height), (int Width, int Height)> sizeFor)
    {
        ArgumentNullException.ThrowIfNull(sizeFor);
        if (bytes.IsEmpty) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide) return null;
            var (w, h) = sizeFor((info.Width, info.Height));
            w = Math.Clamp(w, 1, info.Width);
            h = Math.Clamp(h, 1, info.Height);
            if (w == info.Width && h == info.Height) return Decode(bytes);
            using var full = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var r = codec.GetPixels(full.Info, full.GetPixels());
            if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            using var scaled = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var src = full.PeekPixels())
            using (var dst = scaled.PeekPixels())
                if (!src.ScalePixels(dst, new SKSamplingOptions(SKCubicResampler.Mitchell))) return null;
            var target = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[target.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    using var dst = new SKPixmap(target, (IntPtr)p, target.RowBytes);
                    using var src = scaled.PeekPixels();
                    if (!src.ReadPixels(dst)) return null;
                }
            }
            return new DecodedImage(w, h, pixels) { SourceWidth = info.Width, SourceHeight = info.Height };
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Wires the decoder into <see cref="Resources"/> so image assets load.</summary>
    public static void Install() => Resources.ImageDecoder = b =>
    {
        var d = Decode(b);
        return d == null ? null : (d.Width, d.Height, d.Rgba);
    };
}
