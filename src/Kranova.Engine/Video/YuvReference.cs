namespace Kranova.Engine.Video;

/// <summary>
/// The CPU form of Shaders/yuv_to_rgb.fs: BT.601 limited-range YUV 4:2:0 to RGBA. For tests and snapshots only;
/// the app converts on the GPU and never calls this per frame.
/// </summary>
public static class YuvReference
{
    /// <summary>Converts <paramref name="frame"/> into <paramref name="rgba"/>, Width x Height pixels, rows of Width * 4 bytes.</summary>
    public static void ToRgba(in VideoFrame frame, Span<byte> rgba)
    {
        if (rgba.Length < frame.Width * frame.Height * 4)
            throw new ArgumentException($"A {frame.Width}x{frame.Height} picture needs {frame.Width * frame.Height * 4} bytes.", nameof(rgba));
        for (var row = 0; row < frame.Height; row++)
        {
            var y = frame.Y.Slice(row * frame.StrideY, frame.Width);
            var u = frame.U.Slice(row / 2 * frame.StrideU, frame.ChromaWidth);
            var v = frame.V.Slice(row / 2 * frame.StrideV, frame.ChromaWidth);
            var line = rgba.Slice(row * frame.Width * 4, frame.Width * 4);
            for (var x = 0; x < frame.Width; x++)
                Pixel(y[x], u[x / 2], v[x / 2], line.Slice(x * 4, 4));
        }
    }

    /// <summary>Converts one sample, as the shader does.</summary>
    public static void Pixel(byte y, byte u, byte v, Span<byte> rgba)
    {
        var l = 1.164383f * (y - 16);
        var cb = u - 128f;
        var cr = v - 128f;
        rgba[0] = Clamp(l + 1.596027f * cr);
        rgba[1] = Clamp(l - 0.391762f * cb - 0.812968f * cr);
        rgba[2] = Clamp(l + 2.017232f * cb);
        rgba[3] = 255;
    }

    static byte Clamp(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
