using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Video;

/// <summary>
/// A booth's cameras (front, side and, unless the booth has none, top) over one shared crane state. The crane
/// model sets <see cref="State"/> as the crane moves; each live camera draws whichever state is current.
/// </summary>
public sealed class BoothCameras : IDisposable
{
    readonly Dictionary<CameraKind, CameraFeed> _feeds = [];
    CraneState _state;

    public BoothCameras(int stationNo, CraneState? initial = null, bool hasTopCamera = true, H264EncoderOptions? encoderOptions = null)
    {
        StationNo = stationNo;
        _state = initial ?? CraneState.Sample(stationNo);
        foreach (var camera in Enum.GetValues<CameraKind>())
        {
            if (camera == CameraKind.Top && !hasTopCamera)
                continue;
            _feeds[camera] = new CameraFeed(stationNo, camera, () => State, encoderOptions);
        }
    }

    public int StationNo { get; }

    /// <summary>The crane and field as the cameras show them; safe to set from any thread.</summary>
    public CraneState State
    {
        get => Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public IEnumerable<CameraFeed> Feeds => _feeds.Values;

    /// <summary>The feed of camera number <paramref name="cameraNo"/> (1 front, 2 side, 3 top), if the booth has it.</summary>
    public bool TryGetFeed(int cameraNo, out CameraFeed feed)
    {
        feed = null!;
        return Enum.IsDefined(typeof(CameraKind), cameraNo) && _feeds.TryGetValue((CameraKind)cameraNo, out feed!);
    }

    public CameraFeed this[CameraKind camera] => _feeds[camera];

    public void Dispose()
    {
        foreach (var feed in _feeds.Values)
            feed.Dispose();
    }
}
