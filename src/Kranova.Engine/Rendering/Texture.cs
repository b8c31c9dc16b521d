namespace Kranova.Engine;

/// <summary>Pixel layout of a texture.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels, straight alpha.</summary>
    Rgba32,

    /// <summary>One 8-bit channel (a video plane, a mask).</summary>
    R8,
}

/// <summary>
/// A picture on the GPU (or, headless, only its size). Create, update and dispose on the main thread.
/// </summary>
public sealed class Texture : IDisposable
{
    internal Texture(int width, int height, TextureFormat format, uint handle, ITextureDevice? device)
    {
        Width = width;
        Height = height;
        Format = format;
        Handle = handle;
        Device = device;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixel layout.</summary>
    public TextureFormat Format { get; }

    /// <summary>The GPU handle (0 headless).</summary>
    public uint Handle { get; private set; }

    /// <summary>Smooth (bilinear) sampling when true, nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>True once released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Where the texture holds opaque white (texture coordinates, v down), if it keeps such a spot: plain-colour
    /// drawing can then sample it instead of switching textures, so it stays in the same batch.
    /// </summary>
    public System.Numerics.Vector2? WhiteSpot { get; internal set; }

    /// <summary>Users that still hold this texture (images, raw images); released ones can be unloaded.</summary>
    public int References { get; internal set; }

    internal ITextureDevice? Device { get; }

    /// <summary>Bytes per pixel of the format.</summary>
    public static int BytesPerPixel(TextureFormat f) => f == TextureFormat.R8 ? 1 : 4;

    /// <summary>Creates a texture from pixels (rows top first; null leaves it blank).</summary>
    public static Texture Create(int width, int height, TextureFormat format = TextureFormat.Rgba32, ReadOnlySpan<byte> pixels = default)
    {
        MainThread.AssertMainThread();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (!pixels.IsEmpty && pixels.Length < (long)width * height * BytesPerPixel(format))
            throw new ArgumentException("Too few pixels for the texture's size.", nameof(pixels));
        var device = Screen.Backend?.Textures;
        var handle = device?.Create(width, height, format, pixels) ?? 0;
        return new Texture(width, height, format, handle, device);
    }

    /// <summary>Replaces every pixel (rows top first, tightly packed).</summary>
    public void Update(ReadOnlySpan<byte> pixels)
    {
        MainThread.AssertMainThread();
        if (IsDisposed) return;
        if (pixels.Length < (long)Width * Height * BytesPerPixel(Format))
            throw new ArgumentException("Too few pixels for the texture's size.", nameof(pixels));
        Device?.Update(Handle, Width, Height, Format, pixels, Width * BytesPerPixel(Format));
        Redraw.Request();
    }

    /// <summary>Replaces every pixel from rows with a stride (bytes per row) of their own.</summary>
    public void Update(ReadOnlySpan<byte> pixels, int stride)
    {
        MainThread.AssertMainThread();
        if (IsDisposed) return;
        if (stride < (long)Width * BytesPerPixel(Format) || pixels.Length < (long)stride * (Height - 1) + (long)Width * BytesPerPixel(Format))
            throw new ArgumentException("Too few pixels for the texture's size and stride.", nameof(pixels));
        Device?.Update(Handle, Width, Height, Format, pixels, stride);
        Redraw.Request();
    }

    /// <summary>Replaces a rectangle of pixels (rows top first, tightly packed), leaving the rest as it was.</summary>
    public void UpdateRegion(int x, int y, int width, int height, ReadOnlySpan<byte> pixels)
    {
        MainThread.AssertMainThread();
        if (IsDisposed || width <= 0 || height <= 0) return;
        if (x < 0 || y < 0 || (long)x + width > Width || (long)y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), "The region lies outside the texture.");
        if (pixels.Length < (long)width * height * BytesPerPixel(Format))
            throw new ArgumentException("Too few pixels for the region's size.", nameof(pixels));
        Device?.UpdateRegion(Handle, x, y, width, height, Format, pixels);
        Redraw.Request();
    }

    /// <summary>Releases the GPU memory. Releasing twice is harmless.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (Handle != 0)
        {
            if (MainThread.IsMainThread) Device?.Release(Handle);
            else
            {
                var (d, h) = (Device, Handle);
                MainThread.Post(() => d?.Release(h));
            }
        }
        Handle = 0;
    }
}

/// <summary>Creates and updates textures on a drawing backend.</summary>
public interface ITextureDevice
{
    /// <summary>Creates a texture; returns its handle.</summary>
    uint Create(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels);

    /// <summary>Replaces a texture's pixels.</summary>
    void Update(uint handle, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels, int stride);

    /// <summary>Replaces a rectangle of a texture's pixels (rows tightly packed).</summary>
    void UpdateRegion(uint handle, int x, int y, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels);

    /// <summary>Releases a texture.</summary>
    void Release(uint handle);
}
