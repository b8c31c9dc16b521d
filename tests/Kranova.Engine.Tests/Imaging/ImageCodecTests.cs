/*
 * Checks that still pictures and animated GIFs decode to RGBA bytes and that bytes which are no
 * picture give null. SkiaSharp encodes the PNG input, while TinyGif assembles its GIFs byte by
 * byte, so that delays and loop counts are known exactly. Each GIF frame is one flat palette
 * colour, which lets a few bytes from its start or end identify it.
 */
using Kranova.Engine.Imaging;
using SkiaSharp;

namespace Kranova.Engine.Tests.Imaging;

public sealed class ImageCodecTests
{
    [Fact]
    public void A_png_decodes_to_straight_rgba_rows_top_first()
    {
        // Unpremultiplied, so that blue 255 at alpha 128 is stored as written; a premultiplied
        // bitmap would hold the blue already halved.
        using var bmp = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bmp.SetPixel(2, 1, new SKColor(0, 0, 255, 128));
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        var img = ImageCodec.Decode(png.ToArray());
        Assert.NotNull(img);
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, img.Rgba[..4]);
        // The last four bytes are pixel (2, 1), the bottom right one. With the first four being
        // (0, 0), this fixes the row order.
        var last = img.Rgba[^4..];
        Assert.Equal(0, last[0]);
        Assert.Equal(255, last[2]); // straight alpha: the colour is not darkened by its alpha
        Assert.Equal(128, last[3]);
    }

    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47 },                 // a PNG signature cut short
        "<html>not a picture</html>"u8.ToArray(),
        Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_not_a_picture_decode_to_nothing(byte[] bytes)
    {
        Assert.Null(ImageCodec.Decode(bytes));
        Assert.Null(GifAnimation.Decode(bytes));
    }

    [Fact]
    public void An_animated_gif_gives_every_frame_with_its_duration_and_loop_count()
    {
        // Delays are in hundredths of a second, so 25 becomes 0.25 s.
        var gif = TinyGif.Make(width: 4, height: 4, frames: [0, 1, 2], delaysCs: [10, 25, 0], loops: 0);
        var anim = GifAnimation.Decode(gif);
        Assert.NotNull(anim);
        Assert.Equal(3, anim.Frames.Count);
        Assert.Equal(0, anim.LoopCount); // for ever
        Assert.Equal(0.10f, anim.Frames[0].Seconds, 3);
        Assert.Equal(0.25f, anim.Frames[1].Seconds, 3);
        Assert.Equal(0.10f, anim.Frames[2].Seconds, 3); // a zero delay shows for 0.1 s, as browsers do
        // Each frame is filled with its own palette colour.
        Assert.Equal(TinyGif.Palette[0], anim.Frames[0].Rgba[..3]);
        Assert.Equal(TinyGif.Palette[1], anim.Frames[1].Rgba[..3]);
        // Taken from the last pixel, without its alpha byte, so the frame must be filled to its
        // end.
        Assert.Equal(TinyGif.Palette[2], anim.Frames[2].Rgba[^4..^1]);

        var twice = GifAnimation.Decode(TinyGif.Make(2, 2, [3, 0], [5, 5], loops: 1));
        Assert.Equal(2, twice!.LoopCount); // one repeat after the first play
    }
}

/// <summary>Writes small GIFs: four colours, each frame one flat colour, LZW kept at 3-bit codes.</summary>
internal static class TinyGif
{
    public static readonly byte[][] Palette = [[230, 40, 40], [40, 200, 80], [40, 90, 230], [250, 210, 30]];

    /// <summary>
    /// Frames hold palette indexes from 0 to 3, and delaysCs needs an entry for each frame. With
    /// loops null the looping extension is left out.
    /// </summary>
    public static byte[] Make(int width, int height, int[] frames, int[] delaysCs, int? loops)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        o.AddRange(U16(width)); o.AddRange(U16(height));
        // The top bit announces the table and the low three bits hold 1, which means 2^(1+1) = 4
        // colours; it must agree with the length of Palette.
        o.Add(0b1000_0001); // global colour table of 4 entries
        o.Add(0); o.Add(0);
        foreach (var c in Palette) o.AddRange(c);
        if (loops != null)
        {
            o.AddRange(new byte[] { 0x21, 0xFF, 11 });
            o.AddRange("NETSCAPE2.0"u8.ToArray());
            o.AddRange(new byte[] { 3, 1 }); o.AddRange(U16(loops.Value)); o.Add(0);
        }
        for (var f = 0; f < frames.Length; f++)
        {
            // The graphic control block carries the delay and applies to the image that follows,
            // so it has to come before the image descriptor.
            o.AddRange(new byte[] { 0x21, 0xF9, 4, 0 }); o.AddRange(U16(delaysCs[f])); o.Add(0); o.Add(0);
            o.Add(0x2C); o.AddRange(U16(0)); o.AddRange(U16(0)); o.AddRange(U16(width)); o.AddRange(U16(height)); o.Add(0);
            o.Add(2); // minimum code size
            var data = Lzw(Enumerable.Repeat(frames[f], width * height).ToArray());
            // A data block states its length in one byte, so the data is cut into pieces of at
            // most 255: 600 bytes become 255, 255 and 90. The zero after the loop ends the list.
            for (var i = 0; i < data.Count; i += 255)
            {
                var n = Math.Min(255, data.Count - i);
                o.Add((byte)n);
                o.AddRange(data.GetRange(i, n));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    // A clear code before every two pixels keeps the code width at 3 bits: no real compression, valid LZW.
    static List<byte> Lzw(int[] pixels)
    {
        var bits = new List<bool>();
        void Emit(int code) { for (var b = 0; b < 3; b++) bits.Add(((code >> b) & 1) == 1); }
        for (var i = 0; i < pixels.Length; i++)
        {
            // Codes 0 to 3 are colours, 4 clears the table and 5 ends the data. Two pixels after a
            // clear add just one entry, code 6, so the decoder does not yet widen its codes to
            // four bits; longer runs would make it do so.
            if (i % 2 == 0) Emit(4);
            Emit(pixels[i]);
        }
        Emit(5);
        var bytes = new List<byte>();
        for (var i = 0; i < bits.Count; i += 8)
        {
            byte v = 0;
            // Bits fill each byte from the lowest up, and the last byte is padded with zeros.
            // Codes 4, 1, 1 give 4 + 8 + 64 = 76 as the first byte.
            for (var b = 0; b < 8 && i + b < bits.Count; b++) if (bits[i + b]) v |= (byte)(1 << b);
            bytes.Add(v);
        }
        return bytes;
    }

    /// <summary>
    /// Low byte first, as GIF requires: 300 becomes 44, 1. Only the lowest 16 bits are kept.
    /// </summary>
    static byte[] U16(int v) => [(byte)v, (byte)(v >> 8)];
}
