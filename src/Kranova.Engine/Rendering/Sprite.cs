using System.Numerics;

namespace Kranova.Engine;

/// <summary>A region of a texture, with optional nine-slice borders (left, bottom, right, top) in pixels.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over a whole texture.</summary>
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height), Vector4.Zero) { }

    /// <summary>A sprite over a region of a texture (pixels, origin at the top-left) with borders.</summary>
    public Sprite(Texture texture, Rect region, Vector4 border, string name = "")
    {
        Texture = texture;
        Region = region;
        Border = border;
        Name = name;
    }

    /// <summary>The texture.</summary>
    public Texture Texture { get; }

    /// <summary>The region in pixels, origin at the texture's top-left.</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>A name for lookups and logs.</summary>
    public string Name { get; }

    /// <summary>The region's size in pixels.</summary>
    public Vector2 Size => Region.Size;

    /// <summary>The region's uv rectangle (0..1, v down).</summary>
    public Rect Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);
}
