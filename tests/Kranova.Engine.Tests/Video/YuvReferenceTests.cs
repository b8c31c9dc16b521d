/*
 * Checks YuvReference.Pixel against known BT.601 colours, and the shader source for its version
 * line and the input, output and sampler names.
 */
using Kranova.Engine.Video;

namespace Kranova.Engine.Tests.Video;

public class YuvReferenceTests
{
    /// <summary>
    /// Limited range puts black at Y 16 and white at 235, so Y 126 gives (126 - 16) * 255 / 219,
    /// about 128. The last row goes below black: its green and blue come out negative and must be
    /// clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(126, 128, 128, 128, 128, 128)]
    [InlineData(82, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    [InlineData(0, 0, 255, 184, 0, 0)]
    public void Converts_bt601_limited_range(byte y, byte u, byte v, int r, int g, int b)
    {
        var rgba = new byte[4];
        YuvReference.Pixel(y, u, v, rgba);
        Assert.InRange(rgba[0], r - 2, r + 2);
        Assert.InRange(rgba[1], g - 2, g + 2);
        Assert.InRange(rgba[2], b - 2, b + 2);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void The_shader_source_is_shipped_with_the_engine()
    {
        var source = VideoShaders.YuvToRgbFragment;
        Assert.StartsWith("#version 330", source);
        foreach (var name in new[] { "uniform sampler2D texY", "uniform sampler2D texU", "uniform sampler2D texV", "in vec2 fragTexCoord", "in vec4 fragColor", "out vec4 finalColor" })
            Assert.Contains(name, source);
    }
}
