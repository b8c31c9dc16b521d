using System.Diagnostics;
using Kranova.Engine;
using Kranova.Engine.Video;

namespace Kranova.Game;

/// <summary>
/// The desktop build's native H.264 decoder, with the calls the app makes on the phone's: <c>setWidth</c>,
/// <c>setHeight</c>, <c>GetTexture</c>, <c>Decode</c>, <c>Release</c>. It decodes each piece with FFmpeg's decoder
/// (one thread, low delay, a picture ready as soon as its last piece arrives) and keeps the latest picture as three
/// single-channel planes on the GPU, which the video material converts to colour as it draws. Damaged pieces are
/// dropped; the picture resumes at the next IDR frame. Main thread only.
/// </summary>
public sealed class NativeH264Decoder
{
    /// <summary>The largest picture side a size announcement may ask for.</summary>
    public const int MAX_SIDE = 4096;

    static readonly Dictionary<int, NativeH264Decoder> Handles = new();
    static int _lastHandle;

    H264Decoder? _decoder;
    int _width;
    int _height;
    int _handle;
    long _shownNumber;

    /// <summary>Opens the decoder; throws <see cref="VideoDecoderException"/> when FFmpeg's libraries are missing.</summary>
    public NativeH264Decoder() => _decoder = new H264Decoder(MAX_SIDE, MAX_SIDE);

    /// <summary>The luma plane (the texture a view shows), or null before <see cref="GetTexture"/>.</summary>
    public Texture? PlaneY { get; private set; }

    /// <summary>The blue-difference plane.</summary>
    public Texture? PlaneU { get; private set; }

    /// <summary>The red-difference plane.</summary>
    public Texture? PlaneV { get; private set; }

    /// <summary>Raised when the planes were made anew (a picture of another size arrived).</summary>
    public event Action? PlanesChanged;

    /// <summary>Raised after a new picture went to the planes, with the <see cref="Stopwatch"/> time its piece arrived.</summary>
    public event Action<long>? FrameUploaded;

    /// <summary>Pictures decoded so far.</summary>
    public long FramesDecoded => _decoder?.FramesDecoded ?? 0;

    /// <summary>Pieces dropped as damaged or while waiting for an IDR frame.</summary>
    public long PiecesDropped => _decoder?.PiecesDropped ?? 0;

    /// <summary>True once released.</summary>
    public bool IsReleased => _decoder == null;

    /// <summary>The decoder behind a handle that <see cref="GetTexture"/> gave, or null.</summary>
    public static NativeH264Decoder? FromHandle(int handle) => Handles.GetValueOrDefault(handle);

    /// <summary>Takes the announced picture width.</summary>
    public void setWidth(int width) => _width = width;

    /// <summary>Takes the announced picture height.</summary>
    public void setHeight(int height) => _height = height;

    /// <summary>
    /// Makes the planes at the announced size and gives their handle; 0 when the size is not usable (not
    /// announced, or beyond <see cref="MAX_SIDE"/>) or the decoder is released. The same handle on later calls.
    /// </summary>
    public int GetTexture()
    {
        MainThread.AssertMainThread();
        if (_decoder == null) return 0;
        if (_handle != 0) return _handle;
        if (_width is <= 0 or > MAX_SIDE || _height is <= 0 or > MAX_SIDE) return 0;
        MakePlanes(_width, _height);
        _handle = ++_lastHandle;
        Handles[_handle] = this;
        return _handle;
    }

    /// <summary>Decodes one piece; a completed picture goes to the planes when there are any.</summary>
    /// <param name="frame">One payload: a whole frame or one NAL unit, in Annex B form.</param>
    /// <param name="arrivalTimestamp">When the piece arrived (<see cref="Stopwatch"/> ticks), reported with its picture.</param>
    public void Decode(byte[] frame, long arrivalTimestamp = 0)
    {
        MainThread.AssertMainThread();
        if (_decoder == null || frame == null) return;
        if (!_decoder.Decode(frame, arrivalTimestamp) || PlaneY == null) return;
        if (!_decoder.TryGetFrame(out var picture) || picture.Number == _shownNumber) return;
        if (picture.Width != PlaneY.Width || picture.Height != PlaneY.Height)
        {
            MakePlanes(picture.Width, picture.Height);
            PlanesChanged?.Invoke();
        }
        PlaneY.Update(picture.Y, picture.StrideY);
        PlaneU!.Update(picture.U, picture.StrideU);
        PlaneV!.Update(picture.V, picture.StrideV);
        _shownNumber = picture.Number;
        FrameUploaded?.Invoke(picture.Timestamp);
    }

    /// <summary>Frees the decoder and the planes; later calls do nothing.</summary>
    public void Release()
    {
        MainThread.AssertMainThread();
        _decoder?.Dispose();
        _decoder = null;
        DisposePlanes();
        if (_handle != 0) Handles.Remove(_handle);
        _handle = 0;
    }

    void MakePlanes(int width, int height)
    {
        DisposePlanes();
        PlaneY = Texture.Create(width, height, TextureFormat.R8);
        PlaneU = Texture.Create((width + 1) / 2, (height + 1) / 2, TextureFormat.R8);
        PlaneV = Texture.Create((width + 1) / 2, (height + 1) / 2, TextureFormat.R8);
    }

    void DisposePlanes()
    {
        PlaneY?.Dispose();
        PlaneU?.Dispose();
        PlaneV?.Dispose();
        PlaneY = PlaneU = PlaneV = null;
    }
}
