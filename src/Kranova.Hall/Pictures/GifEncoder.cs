using SkiaSharp;

namespace Kranova.Hall.Pictures;

/// <summary>Writes an animated GIF (GIF89a, looping) from RGBA frames, mapped onto one fixed 256-colour palette.</summary>
public static class GifEncoder
{
    private const int MinCodeSize = 8;
    private const int ClearCode = 1 << MinCodeSize;

    /// <summary>The palette index of see-through pixels in a transparent GIF (one of the greys, never chosen for a colour).</summary>
    internal const byte TransparentIndex = 255;

    /// <summary>
    /// Encodes equally sized frames, each shown for its delay in hundredths of a second. With
    /// <paramref name="transparent"/>, pixels less than half opaque are see-through and each frame replaces the last
    /// (the picture is cleared between frames); otherwise the frames are composited onto white.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<(SKBitmap Frame, int DelayCs)> frames, bool transparent = false)
    {
        if (frames.Count == 0)
            throw new ArgumentException("At least one frame is needed.", nameof(frames));
        int width = frames[0].Frame.Width, height = frames[0].Frame.Height;
        var palette = Palette();
        using var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write("GIF89a"u8);
        w.Write((ushort)width);
        w.Write((ushort)height);
        w.Write((byte)0xF7); // global colour table, 8 bits per primary, 256 entries
        w.Write((byte)0);
        w.Write((byte)0);
        foreach (var colour in palette)
        {
            w.Write(colour.Red);
            w.Write(colour.Green);
            w.Write(colour.Blue);
        }
        // NETSCAPE2.0: loop for ever.
        w.Write([0x21, 0xFF, 0x0B]);
        w.Write("NETSCAPE2.0"u8);
        w.Write([0x03, 0x01, 0x00, 0x00, 0x00]);

        foreach (var (frame, delay) in frames)
        {
            if (frame.Width != width || frame.Height != height)
                throw new ArgumentException("Frames must share one size.", nameof(frames));
            // Graphic control: dispose "leave in place" without transparency, "restore to background" with it.
            w.Write([0x21, 0xF9, 0x04, transparent ? (byte)0x09 : (byte)0x04]);
            w.Write((ushort)Math.Clamp(delay, 2, 65535));
            w.Write([transparent ? TransparentIndex : (byte)0x00, (byte)0x00]);
            w.Write((byte)0x2C);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)width);
            w.Write((ushort)height);
            w.Write((byte)0);
            w.Write((byte)MinCodeSize);
            WriteLzw(w, Indices(frame, transparent));
        }
        w.Write((byte)0x3B);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>6 levels of red, 7 of green, 6 of blue (252 colours) and 4 greys.</summary>
    internal static SKColor[] Palette()
    {
        var colours = new SKColor[256];
        var i = 0;
        for (var r = 0; r < 6; r++)
            for (var g = 0; g < 7; g++)
                for (var b = 0; b < 6; b++)
                    colours[i++] = new SKColor((byte)(r * 51), (byte)(g * 255 / 6), (byte)(b * 51));
        foreach (var grey in new byte[] { 64, 128, 192, 224 })
            colours[i++] = new SKColor(grey, grey, grey);
        return colours;
    }

    // 4 x 4 ordered dither, so gradients break into fine grain instead of bands.
    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static byte[] Indices(SKBitmap frame, bool transparent)
    {
        var indices = new byte[frame.Width * frame.Height];
        var k = 0;
        for (var y = 0; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                if (transparent && c.Alpha < 128)
                {
                    indices[k++] = TransparentIndex;
                    continue;
                }
                // Composite onto white so edges of translucent drawing stay light (a transparent GIF keeps the colour).
                var a = transparent ? 1f : c.Alpha / 255f;
                var d = (Bayer[(y & 3) * 4 + (x & 3)] - 7.5f) / 16f;
                int Level(byte channel, int levels) =>
                    Math.Clamp((int)MathF.Round((channel * a + 255 * (1 - a)) * levels / 255f + d), 0, levels);
                indices[k++] = (byte)(Level(c.Red, 5) * 42 + Level(c.Green, 6) * 6 + Level(c.Blue, 5));
            }
        return indices;
    }

    private static void WriteLzw(BinaryWriter w, byte[] pixels)
    {
        var blocks = new BlockWriter(w);
        var tree = new Dictionary<int, int>();
        var codeSize = MinCodeSize + 1;
        var maxCode = ClearCode + 1;
        blocks.Write(ClearCode, codeSize);
        var current = -1;
        foreach (var value in pixels)
        {
            if (current < 0)
            {
                current = value;
                continue;
            }
            var key = (current << 8) | value;
            if (tree.TryGetValue(key, out var next))
            {
                current = next;
                continue;
            }
            blocks.Write(current, codeSize);
            tree[key] = ++maxCode;
            if (maxCode >= 1 << codeSize)
                codeSize++;
            if (maxCode == 4095)
            {
                blocks.Write(ClearCode, codeSize);
                tree.Clear();
                codeSize = MinCodeSize + 1;
                maxCode = ClearCode + 1;
            }
            current = value;
        }
        blocks.Write(current, codeSize);
        blocks.Write(ClearCode, codeSize);
        blocks.Write(ClearCode + 1, MinCodeSize + 1);
        blocks.Finish();
    }

    /// <summary>Packs codes least significant bit first into data sub-blocks of at most 255 bytes.</summary>
    private sealed class BlockWriter(BinaryWriter writer)
    {
        private readonly byte[] _block = new byte[255];
        private int _length;
        private int _bits;
        private int _bitCount;

        public void Write(int code, int size)
        {
            _bits |= code << _bitCount;
            _bitCount += size;
            while (_bitCount >= 8)
            {
                Put((byte)(_bits & 0xFF));
                _bits >>= 8;
                _bitCount -= 8;
            }
        }

        public void Finish()
        {
            if (_bitCount > 0)
                Put((byte)(_bits & 0xFF));
            Flush();
            writer.Write((byte)0);
        }

        private void Put(byte value)
        {
            _block[_length++] = value;
            if (_length == 255)
                Flush();
        }

        private void Flush()
        {
            if (_length == 0)
                return;
            writer.Write((byte)_length);
            writer.Write(_block, 0, _length);
            _length = 0;
        }
    }
}
