using System.Diagnostics;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Video;

/// <summary>
/// One camera of one booth: while at least one viewer is subscribed it renders the booth's scene and encodes
/// it at the encoder's frame rate on a thread of its own, once for all viewers, and hands every encoded frame to
/// each of them. A viewer's first frame is an IDR, made at once when it subscribes. With no viewer nothing is
/// rendered. A failure, real or simulated with <see cref="Fail"/>, stops the feed and is reported to the viewers.
/// </summary>
/// <remarks>
/// Viewer callbacks run on the feed's thread, one frame after another: they must hand the frame on (queue it
/// for sending) rather than block. The frame's bytes are shared by every viewer and must not be changed.
/// </remarks>
public sealed class CameraFeed : IDisposable
{
    readonly object _gate = new();
    readonly Func<CraneState> _state;
    readonly H264EncoderOptions _encoderOptions;
    readonly AutoResetEvent _wake = new(false);
    Viewer[] _viewers = [];
    Thread? _thread;
    bool _keyFrameWanted;
    bool _disposed;
    long _framesRendered;
    long _framesSent;

    /// <param name="stationNo">The booth's station number, stamped on the picture.</param>
    /// <param name="camera">Which of the booth's cameras this is.</param>
    /// <param name="state">Gives the booth's current crane state; called on the feed's thread once per frame.</param>
    /// <param name="encoderOptions">Picture size, frame rate and bit rate; the defaults are 640 x 480 at 30 fps.</param>
    public CameraFeed(int stationNo, CameraKind camera, Func<CraneState> state, H264EncoderOptions? encoderOptions = null)
    {
        StationNo = stationNo;
        Camera = camera;
        _state = state;
        _encoderOptions = encoderOptions ?? new H264EncoderOptions();
        _encoderOptions.Validate();
    }

    public int StationNo { get; }
    public CameraKind Camera { get; }

    /// <summary>The picture width, as a stream announces it to its clients.</summary>
    public int Width => _encoderOptions.Width;

    /// <summary>The picture height, as a stream announces it to its clients.</summary>
    public int Height => _encoderOptions.Height;

    public CameraFeedStatus Status { get; private set; }

    /// <summary>Why the feed failed; none unless <see cref="Status"/> is <see cref="CameraFeedStatus.Failed"/>.</summary>
    public string? Error { get; private set; }

    public int ViewerCount => Volatile.Read(ref _viewers).Length;

    /// <summary>Pictures rendered since the feed was made.</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary>Encoded frames handed out since the feed was made (each once, however many viewers got it).</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Raised after <see cref="Status"/> changed, on the thread that changed it.</summary>
    public event Action<CameraFeed>? StatusChanged;

    /// <summary>
    /// Adds a viewer. It gets <paramref name="onFrame"/> for every frame from the next IDR on (made at once),
    /// and <paramref name="onError"/> with the reason when the feed fails (at once when it has failed already).
    /// Dispose the result to leave: once that returns, no frame follows. The last viewer leaving stops the rendering.
    /// </summary>
    public IDisposable Subscribe(Action<EncodedFrame> onFrame, Action<string>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var viewer = new Viewer(this, onFrame, onError);
        string? failedWith;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _viewers = [.. _viewers, viewer];
            failedWith = Status == CameraFeedStatus.Failed ? Error : null;
            if (failedWith == null)
            {
                _keyFrameWanted = true;
                StartLocked();
            }
        }
        if (failedWith != null)
            viewer.Failed(failedWith);
        _wake.Set();
        return viewer;
    }

    /// <summary>Breaks the camera: the feed stops, and every viewer hears <paramref name="reason"/>.</summary>
    public void Fail(string reason = "camera failure")
    {
        Viewer[] viewers;
        lock (_gate)
        {
            if (_disposed || Status == CameraFeedStatus.Failed)
                return;
            Status = CameraFeedStatus.Failed;
            Error = reason;
            viewers = _viewers;
        }
        _wake.Set();
        foreach (var viewer in viewers)
            viewer.Failed(reason);
        StatusChanged?.Invoke(this);
    }

    /// <summary>Mends a failed camera; its viewers get frames again, starting with an IDR.</summary>
    public void Restore()
    {
        lock (_gate)
        {
            if (_disposed || Status != CameraFeedStatus.Failed)
                return;
            Status = CameraFeedStatus.Idle;
            Error = null;
            if (_viewers.Length > 0)
            {
                _keyFrameWanted = true;
                StartLocked();
            }
        }
        _wake.Set();
        StatusChanged?.Invoke(this);
    }

    void Leave(Viewer viewer)
    {
        lock (_gate)
            _viewers = [.. _viewers.Where(v => v != viewer)];
        _wake.Set();
    }

    void StartLocked()
    {
        var changed = Status != CameraFeedStatus.Live;
        Status = CameraFeedStatus.Live;
        if (_thread == null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = $"camera {StationNo}/{Camera}" };
            _thread.Start();
        }
        if (changed)
            ThreadPool.QueueUserWorkItem(_ => StatusChanged?.Invoke(this));
    }

    void Run()
    {
        BoothSceneRenderer? renderer = null;
        H264Encoder? encoder = null;
        var interval = TimeSpan.FromSeconds(1.0 / _encoderOptions.FramesPerSecond);
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        try
        {
            renderer = new BoothSceneRenderer(Camera, StationNo, null, Width, Height);
            encoder = new H264Encoder(_encoderOptions);
            while (true)
            {
                Viewer[] viewers;
                bool keyFrame;
                lock (_gate)
                {
                    if (_disposed || Status != CameraFeedStatus.Live || _viewers.Length == 0)
                    {
                        if (Status == CameraFeedStatus.Live)
                            Status = CameraFeedStatus.Idle;
                        _thread = null;
                        break;
                    }
                    keyFrame = _keyFrameWanted;
                    _keyFrameWanted = false;
                    viewers = _viewers;
                }
                // A new viewer is served at once; otherwise frames keep to the frame rate.
                if (!keyFrame)
                {
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        _wake.WaitOne(wait);
                        continue;
                    }
                }
                var now = clock.Elapsed;
                due = now - due > interval * 3 ? now + interval : due + interval;

                renderer.Render(_state(), TimeProvider.System.GetLocalNow().DateTime);
                Interlocked.Increment(ref _framesRendered);
                if (keyFrame)
                    encoder.RequestKeyFrame();
                var frame = encoder.Encode(renderer.Pixels, renderer.RowBytes);
                Interlocked.Increment(ref _framesSent);
                foreach (var viewer in viewers)
                    viewer.Deliver(frame);
            }
        }
        catch (Exception e)
        {
            lock (_gate)
                _thread = null;
            Fail($"camera {StationNo}/{Camera} stopped: {e.Message}");
        }
        finally
        {
            encoder?.Dispose();
            renderer?.Dispose();
        }
        if (Status == CameraFeedStatus.Idle)
            StatusChanged?.Invoke(this);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _viewers = [];
        }
        _wake.Set();
    }

    sealed class Viewer(CameraFeed feed, Action<EncodedFrame> onFrame, Action<string>? onError) : IDisposable
    {
        // Held while a frame is handed over, so that once Dispose returns no frame follows (a frame already being
        // handed over finishes first). Monitor is re-entrant: a viewer may leave from inside its own callback.
        readonly object _delivering = new();
        bool _started;
        bool _left;

        public void Deliver(EncodedFrame frame)
        {
            lock (_delivering)
            {
                if (_left || (!_started && !frame.IsKeyFrame))
                    return;
                _started = true;
                try
                {
                    onFrame(frame);
                }
                catch
                {
                    // A viewer's own fault must not stop the camera for the others; it stays subscribed.
                }
            }
        }

        public void Failed(string reason)
        {
            lock (_delivering)
            {
                if (_left)
                    return;
                _started = false;
                try
                {
                    onError?.Invoke(reason);
                }
                catch
                {
                    // As above: the viewer's fault is its own.
                }
            }
        }

        /// <summary>Leaves the feed; when it returns, this viewer gets no more frames or errors.</summary>
        public void Dispose()
        {
            lock (_delivering)
            {
                if (_left)
                    return;
                _left = true;
            }
            feed.Leave(this);
        }
    }
}
