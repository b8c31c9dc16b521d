namespace Kranova.Engine.Text;

/// <summary>
/// A rasterised text: unpremultiplied RGBA rows, top row first. The layout block's top-left
/// corner lies at (<see cref="OriginX"/>, <see cref="OriginY"/>) pixels inside the bitmap; the
/// margin around it holds ink that reaches past the line boxes.
/// </summary>
public sealed class TextBitmap
{
    internal TextBitmap(int width, int height, byte[] pixels, int originX, int originY, float scale, TextLayout? layout)
    {
        FontSize = layout?.FontSize ?? 0;
        BlockX = layout?.BlockX ?? 0;
        BlockY = layout?.BlockY ?? 0;
        Width = width;
        Height = height;
        Pixels = pixels;
        OriginX = originX;
        OriginY = originY;
        Scale = scale;
    }

    /// <summary>A bitmap with nothing to draw.</summary>
    internal static TextBitmap EmptyFor(TextLayout? layout) => new(0, 0, [], 0, 0, 1, layout);

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: R, G, B, A, not premultiplied.</summary>
    public byte[] Pixels { get; }

    /// <summary>X of the block's left edge in the bitmap, in pixels.</summary>
    public int OriginX { get; }

    /// <summary>Y of the block's top edge in the bitmap, in pixels.</summary>
    public int OriginY { get; }

    /// <summary>Pixels per layout unit the bitmap was drawn at.</summary>
    public float Scale { get; }

    /// <summary>The font size the layout used (best fit may have chosen it).</summary>
    public float FontSize { get; }

    /// <summary>Left edge of the layout block in its rectangle, in layout units.</summary>
    public float BlockX { get; }

    /// <summary>Top edge of the layout block in its rectangle (y down), in layout units.</summary>
    public float BlockY { get; }

    /// <summary>True when there is nothing to draw.</summary>
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Bytes held, for cache accounting.</summary>
    public long ByteSize => Pixels.LongLength + 64;
}
