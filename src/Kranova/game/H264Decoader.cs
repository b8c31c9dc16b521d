using System.Diagnostics;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Engine.Video;

namespace Kranova.Game;

/// <summary>
/// The app's side of the native H.264 decoder: passes the picture size on, binds the decoder's texture to a view
/// once, hands every payload to the decoder on the main thread, and releases it. One per stream connection.
/// </summary>
public sealed class H264Decoader
{
    /// <summary>The resource path of the drawing material.</summary>
    public const string VIDEO_DECODE_MATERIAL_PATH = "Materials/VideoDecodeMaterial";

    /// <summary>The picture size; 640 x 480 until announced.</summary>
    public (int Width, int Height) m_Size = (640, 480);

    /// <summary>The view the decoder's texture is bound to; none until the first size announcement.</summary>
    public RawImage? m_RawImage;

    /// <summary>The blocking main-thread hand-off captured at creation (on the main thread).</summary>
    readonly Func<Action, bool> m_MainContext;

    /// <summary>The native decoder; none after release.</summary>
    public NativeH264Decoder? decoder;

    /// <summary>Gets every payload on the main thread right after it was decoded (the win clip's recorder).</summary>
    public Action<byte[]>? OnDecoded;

    Material? m_VideoDecodeMaterial;
    bool m_RawImageSet;

    /// <summary>
    /// Creates the native decoder on the main thread. <paramref name="mainContext"/> runs an action on the main thread
    /// and waits for it (false when it did not run); the engine's blocking hand-off by default.
    /// </summary>
    public H264Decoader(Func<Action, bool>? mainContext = null)
    {
        MainThread.AssertMainThread();
        m_MainContext = mainContext ?? (a => MainThread.Send(a));
        decoder = new NativeH264Decoder();
    }

    /// <summary>The material that draws the decoder's planes as colour, made on first use from the app's resources.</summary>
    public Material VideoDecodeMaterial => m_VideoDecodeMaterial ??= new Material(
        Resources.LoadAsset<Shader>(VIDEO_DECODE_MATERIAL_PATH)
        ?? Resources.LoadAsset<Material>(VIDEO_DECODE_MATERIAL_PATH)?.Shader
        ?? VideoTexture.SharedShader(), "VideoDecodeMaterial");

    /// <summary>Stores the size and passes it to the native decoder.</summary>
    public void SetSize((int Width, int Height) size)
    {
        m_Size = size;
        decoder?.setWidth(size.Width);
        decoder?.setHeight(size.Height);
    }

    /// <summary>
    /// Binds the decoder's texture to <paramref name="image"/>; only the first call does anything. When the decoder
    /// has no texture (handle 0) the view stays empty for the whole connection.
    /// </summary>
    public void SetRawImage(RawImage? image)
    {
        if (m_RawImageSet) return;
        m_RawImageSet = true;
        m_RawImage = image;
        if (decoder == null || image == null) return;
        var handle = decoder.GetTexture();
        if (handle == 0 || NativeH264Decoder.FromHandle(handle) is not { } native) return;
        native.PlanesChanged += Bind;
        Bind();
    }

    void Bind()
    {
        if (m_RawImage == null || m_RawImage.IsDestroyed || decoder?.PlaneY is not { } y) return;
        var material = VideoDecodeMaterial;
        material.SetTexture("texY", y);
        material.SetTexture("texU", decoder.PlaneU!);
        material.SetTexture("texV", decoder.PlaneV!);
        m_RawImage.Material = material;
        m_RawImage.Texture = y;
    }

    /// <summary>
    /// Decodes one payload on the main thread, waiting until it is done, so payloads are decoded in arrival order
    /// and one at a time.
    /// </summary>
    public void Decode(byte[] frame)
    {
        var arrived = Stopwatch.GetTimestamp();
        m_MainContext(() =>
        {
            decoder?.Decode(frame, arrived);
            OnDecoded?.Invoke(frame);
        });
    }

    /// <summary>Forgets the view and frees the native decoder (on the main thread).</summary>
    public void Release()
    {
        var view = m_RawImage;
        m_RawImage = null;
        void Free()
        {
            // The planes are about to be freed: the view must not keep drawing them.
            if (view != null && !view.IsDestroyed && decoder?.PlaneY is { } y && view.Texture == y)
            {
                view.Texture = null;
                view.Material = null;
            }
            decoder?.Release();
            decoder = null;
        }
        if (MainThread.IsMainThread) Free();
        else m_MainContext(Free);
    }
}
