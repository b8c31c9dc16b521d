namespace Kranova.Engine.Video;

/// <summary>
/// A decoded picture on the GPU: its Y, U and V planes in three single-channel textures, and a material that
/// converts them to RGB as it draws. Uploading passes the decoder's rows as they are (with their strides): no
/// colour conversion or copy on the CPU. Draw it with a <c>RawImage</c> whose texture is <see cref="Texture"/>
/// and whose material is <see cref="Material"/>. Main thread only.
/// </summary>
public sealed class VideoTexture : IDisposable
{
    static (EngineHost? Host, Shader? Shader) _shared;
    Texture? _y, _u, _v;
    Material? _material;

    /// <summary>The luma plane: the texture to draw (the material samples all three planes).</summary>
    public Texture? Texture => _y;

    /// <summary>The converting material, or null before the first upload.</summary>
    public Material? Material => _material;

    /// <summary>The picture's width in pixels (0 before the first upload).</summary>
    public int Width => _y?.Width ?? 0;

    /// <summary>The picture's height in pixels.</summary>
    public int Height => _y?.Height ?? 0;

    /// <summary>The number of the last frame uploaded (0 before any).</summary>
    public long FrameNumber { get; private set; }

    /// <summary>True when the GPU compiled the converting shader (false headless).</summary>
    public bool HasShader => _material?.Shader.IsCompiled == true;

    /// <summary>Uploads a decoded frame, reallocating the planes when its size changed.</summary>
    public void Upload(in VideoFrame frame)
    {
        MainThread.AssertMainThread();
        if (frame.Width <= 0 || frame.Height <= 0) return;
        if (_y == null || _y.Width != frame.Width || _y.Height != frame.Height)
        {
            Release();
            _y = Kranova.Engine.Texture.Create(frame.Width, frame.Height, TextureFormat.R8);
            _u = Kranova.Engine.Texture.Create(frame.ChromaWidth, frame.ChromaHeight, TextureFormat.R8);
            _v = Kranova.Engine.Texture.Create(frame.ChromaWidth, frame.ChromaHeight, TextureFormat.R8);
            _material = new Material(SharedShader(), "VideoDecode");
            _material.SetTexture("texY", _y);
            _material.SetTexture("texU", _u);
            _material.SetTexture("texV", _v);
        }
        _y.Update(frame.Y, frame.StrideY);
        _u!.Update(frame.U, frame.StrideU);
        _v!.Update(frame.V, frame.StrideV);
        FrameNumber = frame.Number;
    }

    /// <summary>The YUV-to-RGB shader, compiled once per running host.</summary>
    public static Shader SharedShader()
    {
        var host = EngineHost.Current;
        if (_shared.Host != host || _shared.Shader == null)
            _shared = (host, Shader.FromSource(null, VideoShaders.YuvToRgbFragment));
        return _shared.Shader!;
    }

    void Release()
    {
        _y?.Dispose();
        _u?.Dispose();
        _v?.Dispose();
        _y = _u = _v = null;
        _material = null;
    }

    /// <summary>Frees the planes. Disposing twice is harmless.</summary>
    public void Dispose() => Release();
}
