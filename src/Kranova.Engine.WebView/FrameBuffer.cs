namespace Kranova.Engine.WebView;

/// <summary>
/// The newest decoded page frame, as unpremultiplied RGBA rows. The decoder writes into a back
/// buffer and swaps; a reader copies the front buffer out under the same lock, so a frame is never
/// read half-written and older frames are simply overwritten.
/// </summary>
public sealed class FrameBuffer
{
    readonly object _lock = new();
    byte[] _front = [];
    byte[] _back = [];
    int _frontWidth;
    int _frontHeight;
    int _backWidth;
    int _backHeight;
    long _sequence;

    /// <summary>Counts published frames; 0 before the first one.</summary>
    public long Sequence => Interlocked.Read(ref _sequence);

    /// <summary>The time of the newest frame (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>), 0 before the first one.</summary>
    public long LastFrameTimestamp { get; private set; }

    /// <summary>Width of the newest frame in pixels.</summary>
    public int Width { get { lock (_lock) return _frontWidth; } }

    /// <summary>Height of the newest frame in pixels.</summary>
    public int Height { get { lock (_lock) return _frontHeight; } }

    /// <summary>Raised on the decoding thread after a frame was published.</summary>
    public event Action<long>? FramePublished;

    /// <summary>
    /// Hands the newest frame to <paramref name="read"/> when it is newer than <paramref name="seen"/>;
    /// returns the sequence number read, or <paramref name="seen"/> when there was nothing new.
    /// </summary>
    public long ReadIfNewer(long seen, ReadFrame read)
    {
        lock (_lock)
        {
            if (_sequence <= seen || _frontWidth == 0)
                return seen;
            read(_front.AsSpan(0, _frontWidth * _frontHeight * 4), _frontWidth, _frontHeight);
            return _sequence;
        }
    }

    /// <summary>A copy of the newest frame (for tests and screenshots); null before the first one.</summary>
    public (byte[] Rgba, int Width, int Height)? Snapshot()
    {
        lock (_lock)
        {
            if (_frontWidth == 0)
                return null;
            return (_front.AsSpan(0, _frontWidth * _frontHeight * 4).ToArray(), _frontWidth, _frontHeight);
        }
    }

    /// <summary>The back buffer for a frame of the given size; only the decoding thread calls it.</summary>
    internal byte[] BeginWrite(int width, int height)
    {
        var size = width * height * 4;
        if (_back.Length < size)
            _back = new byte[size];
        _backWidth = width;
        _backHeight = height;
        return _back;
    }

    /// <summary>Makes the back buffer the newest frame.</summary>
    internal void Publish()
    {
        long seq;
        lock (_lock)
        {
            (_front, _back) = (_back, _front);
            (_frontWidth, _backWidth) = (_backWidth, _frontWidth);
            (_frontHeight, _backHeight) = (_backHeight, _frontHeight);
            LastFrameTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
            seq = ++_sequence;
        }
        FramePublished?.Invoke(seq);
    }
}

/// <summary>Reads one frame: <paramref name="rgba"/> holds <paramref name="height"/> rows of <paramref name="width"/> pixels.</summary>
public delegate void ReadFrame(ReadOnlySpan<byte> rgba, int width, int height);
