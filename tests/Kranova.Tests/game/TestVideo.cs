using Kranova.Hall.Video;

namespace Kranova.Tests.Game;

/// <summary>H.264 test pictures made with the hall's encoder: one payload per frame, the first an IDR.</summary>
public static class TestVideo
{
    /// <summary><paramref name="count"/> frames of a picture split into a left and a right colour, a bar moving across.</summary>
    public static List<byte[]> Frames(int width, int height, int count, (byte R, byte G, byte B) left, (byte R, byte G, byte B) right)
    {
        using var encoder = new H264Encoder(new H264EncoderOptions { Width = width, Height = height, KeyFrameInterval = 30 });
        var pixels = new byte[width * height * 4];
        var frames = new List<byte[]>();
        for (var f = 0; f < count; f++)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = x < width / 2 ? left : right;
                    var bar = Math.Abs(x - f * 4 % width) < 4;
                    var i = (y * width + x) * 4;
                    pixels[i] = bar ? (byte)255 : c.R;
                    pixels[i + 1] = bar ? (byte)255 : c.G;
                    pixels[i + 2] = bar ? (byte)255 : c.B;
                    pixels[i + 3] = 255;
                }
            frames.Add(encoder.Encode(pixels, width * 4).Data);
        }
        return frames;
    }
}
