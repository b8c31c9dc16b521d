/*
 * Checks that textures are released when UI nodes die without having been active, and that
 * impossible texture sizes are rejected. The lifetime tests build a node, deactivate it, add a
 * graphic, destroy the node and then inspect the texture. The size test needs no node and calls
 * Texture directly.
 */
using Kranova.Engine.Imaging;
using Kranova.Engine.Tests.Imaging;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class TextureReferenceTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Graphics_destroyed_before_they_were_ever_shown_drop_their_texture(bool raw)
    {
        var texture = Texture.Create(4, 4);
        var node = new Node("built hidden");
        // Deactivation must come before the component is added, or the graphic would become active
        // first.
        node.SetActive(false);
        if (raw) node.AddComponent<RawImage>().Texture = texture;
        else
        {
            var image = node.AddComponent<Image>();
            image.Sprite = new Sprite(texture);
            image.OverrideSprite = new Sprite(texture);
        }
        // Without this check, a graphic that took no reference would pass the final zero.
        Assert.NotEqual(0, texture.References);

        node.Destroy();

        Assert.Equal(0, texture.References);
    }

    [Fact]
    public void An_animation_destroyed_before_it_was_ever_shown_frees_its_own_texture()
    {
        var node = new Node("built hidden");
        node.SetActive(false);
        var image = node.AddComponent<AnimatedImage>();
        image.Animation = GifAnimation.Decode(TinyGif.Make(2, 2, [0, 1], [10, 10], loops: 0));
        var owned = image.Texture!;

        node.Destroy();

        Assert.True(owned.IsDisposed);
    }

    [Theory]
    [InlineData(65536, 65536, 16)] // width * height * 4 wraps to 0 in 32 bits
    [InlineData(32768, 32768, 16)] // wraps to 2^32 -> 0 as well
    [InlineData(46341, 46341, 16)] // wraps negative
    public void Sizes_whose_byte_count_overflows_are_refused_rather_than_read_past_the_pixels(int w, int h, int bytes)
    {
        // 46341 is the smallest integer whose square, 2147488281, exceeds int.MaxValue.
        Assert.Throws<ArgumentException>(() => Texture.Create(w, h, TextureFormat.Rgba32, new byte[bytes]));
        var small = Texture.Create(2, 2);
        // The 8 bytes match a 2 x 1 region, so the position alone is wrong; int.MaxValue + 2 wraps
        // negative in 32 bits.
        Assert.Throws<ArgumentOutOfRangeException>(() => small.UpdateRegion(int.MaxValue, 0, 2, 1, new byte[8]));
    }
}
