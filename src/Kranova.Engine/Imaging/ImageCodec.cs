using SkiaSharp;

namespace Kranova.Engine.Imaging;

/// <summary>Decoded pixels: rows top first, RGBA with straight alpha.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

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

    /// <summary>Wires the decoder into <see cref="Resources"/> so image assets load.</summary>
    public static void Install() => Resources.ImageDecoder = b =>
    {
        var d = Decode(b);
        return d == null ? null : (d.Width, d.Height, d.Rgba);
    };
}
