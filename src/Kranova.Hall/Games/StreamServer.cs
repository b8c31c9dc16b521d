using System.Globalization;
using Kranova.Hall.Sockets;
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

/// <summary>
/// The booths' video ("/stream/{stationNo}"): an app asks for a camera with "streaming", gets "stream-init" with the
/// picture size, then one "stream-data" payload per encoded frame, starting with an IDR. Each camera is encoded once
/// for all its viewers, and only while somebody watches it.
/// </summary>
public sealed class StreamServer : IDisposable
{
    private const string WatchKey = "stream.watch";
    private readonly GameServer _games;
    private readonly Dictionary<int, Station> _stations = [];
    private readonly ILogger _logger;
    private readonly ITimer _publisher;

    /// <summary>A stream for every booth of <paramref name="games"/>, its cameras showing that booth's crane.</summary>
    public StreamServer(GameServer games, StreamOptions? options = null, SocketIoOptions? socketOptions = null, ILogger? logger = null)
    {
        Options = options ?? new StreamOptions();
        _logger = logger ?? NullLogger.Instance;
        _games = games;
        socketOptions ??= new SocketIoOptions();
        if (socketOptions.MaxConnections == 0) socketOptions.MaxConnections = Options.MaxSockets;
        Sockets = new SocketIoServer(socketOptions, _logger) { OnConnection = OnConnection };
        var interval = TimeSpan.FromSeconds(1.0 / Math.Max(1, Options.Encoder.FramesPerSecond));
        _publisher = TimeProvider.System.CreateTimer(_ => Publish(), null, interval, interval);
    }

    /// <summary>Receives the lines worth an operator's eye (the hall's own log); null discards them.</summary>
    public Action<string>? Notes { get; init; }

    /// <summary>The Socket.IO server to map at "/stream/{stationNo}".</summary>
    public SocketIoServer Sockets { get; }

    /// <summary>Frames not sent to viewers that had fallen behind.</summary>
    public long FramesSkipped => Interlocked.Read(ref _framesSkipped);

    private long _framesSkipped;
    private Station[] _stationList = [];
    private bool _disposed;

    /// <summary>Picture and flow settings.</summary>
    public StreamOptions Options { get; }

    /// <summary>The cameras of a station, or null.</summary>
    public BoothCameras? Cameras(int stationNo) => StationOf(stationNo)?.Cameras;

    /// <summary>Fails or mends a camera's feed and tells the booth's apps.</summary>
    public void SetCamera(int stationNo, int cameraNo, bool working)
    {
        if (StationOf(stationNo) is not { } station) return;
        station.Booth.SetCamera(cameraNo, working);
        if (station.Cameras.TryGetFeed(cameraNo, out var feed))
        {
            if (working) feed.Restore();
            else feed.Fail("camera failure");
        }
    }

    private void OnConnection(SocketIoSocket socket)
    {
        // Viewers only ask for cameras: nothing of theirs is binary.
        socket.AcceptsBinary = false;
        var stationText = socket.RouteValues.TryGetValue("stationNo", out var value) ? value?.ToString() : null;
        if (!int.TryParse(stationText, NumberStyles.None, CultureInfo.InvariantCulture, out var stationNo)
            || StationOf(stationNo) is not { } station)
        {
            socket.Disconnect();
            return;
        }
        socket.On("streaming", e => OnStreaming(socket, stationNo, station, e.First as JObject));
        socket.Disconnected += (s, _) => StopWatching(s);
    }

    private void OnStreaming(SocketIoSocket socket, int stationNo, Station station, JObject? body)
    {
        var cameraNo = body?["cameraNo"]?.Type == JTokenType.Integer ? (int)body["cameraNo"]! : 0;
        // The path names the station; a request naming another in "stNo" still gets the path's.
        if (body?["stNo"] is { } named && named.ToString() != stationNo.ToString(CultureInfo.InvariantCulture))
        {
            var line = $"stream {socket.Id}: \"streaming\" names station {Sanitise(named.ToString())} on the path of station {stationNo}; serving {stationNo}";
            _logger.LogInformation("{Line}", line);
            Notes?.Invoke(line);
        }
        if (!station.Cameras.TryGetFeed(cameraNo, out var feed)) return;
        StopWatching(socket);
        lock (_renderGate)
        {
            // A camera nobody watches yet would start rendering: not past the hall's cap.
            if (feed.ViewerCount == 0 && CamerasRendering() >= Options.MaxCamerasRendering)
            {
                Interlocked.Increment(ref _camerasRefused);
                _logger.LogInformation("Stream {Station}: camera {Camera} refused, {Count} cameras render already", station.Booth.Booth.BoothId, cameraNo, Options.MaxCamerasRendering);
                socket.Disconnect();
                return;
            }
            socket.Emit("stream-init", new JObject { ["width"] = feed.Width, ["height"] = feed.Height });
            var watch = new Watch(this, socket, feed);
            socket.Items[WatchKey] = watch;
            watch.Start();
        }
    }

    private readonly object _renderGate = new();
    private long _camerasRefused;

    /// <summary>Requests for a camera refused because <see cref="StreamOptions.MaxCamerasRendering"/> cameras were rendering.</summary>
    public long CamerasRefused => Interlocked.Read(ref _camerasRefused);

    /// <summary>Cameras with at least one viewer, which render and encode.</summary>
    public int CamerasRendering() => Volatile.Read(ref _stationList).Sum(s => s.Cameras.Feeds.Count(f => f.ViewerCount > 0));

    // An app's value, made safe for one log line.
    private static string Sanitise(string text) =>
        new string(text.Take(20).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static void StopWatching(SocketIoSocket socket)
    {
        if (socket.Items.TryRemove(WatchKey, out var value) && value is Watch watch) watch.Dispose();
    }

    // A station's cameras are made when first asked for: a hall of many booths has most of them never watched.
    private Station? StationOf(int stationNo)
    {
        lock (_stations)
        {
            if (_stations.TryGetValue(stationNo, out var made)) return made;
            if (_disposed || _games.Find(stationNo) is not { } booth) return null;
            var decor = CameraPicture.Decor(stationNo);
            var cameras = new BoothCameras(stationNo, CameraPicture.From(booth.Crane, decor, !booth.InMaintenance), booth.Booth.HasTopCamera, Options.Encoder);
            var station = new Station(booth, cameras, decor);
            var broken = booth.BrokenCameras;
            foreach (var feed in cameras.Feeds)
            {
                // A camera that breaks by itself is reported like one the operator failed.
                feed.StatusChanged += f =>
                {
                    if (f.Status == CameraFeedStatus.Failed) booth.SetCamera((int)f.Camera, working: false);
                };
                if (broken.Contains((int)feed.Camera)) feed.Fail("camera down");
            }
            _stations[stationNo] = station;
            _stationList = [.. _stations.Values];
            return station;
        }
    }

    private void Publish()
    {
        try
        {
            foreach (var station in Volatile.Read(ref _stationList))
            {
                if (!station.Cameras.Feeds.Any(f => f.ViewerCount > 0)) continue;
                var snapshot = station.Booth.Crane;
                var lights = !station.Booth.InMaintenance;
                if (snapshot == station.LastSnapshot && lights == station.LightsOn) continue;
                station.LastSnapshot = snapshot;
                station.LightsOn = lights;
                station.Cameras.State = CameraPicture.From(snapshot, station.Decor, lights);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A timer callback that throws would end the process; a missed picture update does not matter.
            _logger.LogError(ex, "Camera pictures not updated");
        }
    }

    /// <summary>Closes the streams and stops the cameras.</summary>
    public void Dispose()
    {
        _publisher.Dispose();
        Sockets.DisconnectAll();
        lock (_stations)
        {
            _disposed = true;
            foreach (var station in _stations.Values) station.Cameras.Dispose();
        }
    }

    private sealed class Station(BoothGame booth, BoothCameras cameras, IReadOnlyList<PrizeState> decor)
    {
        public BoothGame Booth { get; } = booth;
        public BoothCameras Cameras { get; } = cameras;
        public IReadOnlyList<PrizeState> Decor { get; } = decor;
        public CraneSnapshot? LastSnapshot { get; set; }
        public bool LightsOn { get; set; } = true;
    }

    /// <summary>
    /// One viewer of one camera. A viewer whose connection falls behind skips frames until it has caught up, then
    /// subscribes afresh, which starts it on an IDR; frames of the old subscription still in flight are dropped, so
    /// the stream it receives always decodes.
    /// </summary>
    private sealed class Watch(StreamServer server, SocketIoSocket socket, CameraFeed feed) : IDisposable
    {
        private readonly object _gate = new();
        private IDisposable? _subscription;
        private bool _disposed;
        private int _generation;
        private volatile bool _behind;

        public void Start()
        {
            lock (_gate)
            {
                if (_disposed) return;
                _subscription?.Dispose();
                var generation = ++_generation;
                _behind = false;
                _subscription = feed.Subscribe(frame => OnFrame(frame, generation));
            }
        }

        private void OnFrame(EncodedFrame frame, int generation)
        {
            if (generation != Volatile.Read(ref _generation)) return;
            if (_behind)
            {
                if (socket.PendingSends <= server.Options.ResumeBacklog) Start();
                else Interlocked.Increment(ref server._framesSkipped);
                return;
            }
            if (socket.PendingSends > server.Options.MaxBacklog)
            {
                _behind = true;
                Interlocked.Increment(ref server._framesSkipped);
                return;
            }
            socket.Emit("stream-data", frame.Data);
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _disposed = true;
                _generation++;
                _subscription?.Dispose();
                _subscription = null;
            }
        }
    }
}

/// <summary>Settings of the booths' video.</summary>
public sealed class StreamOptions
{
    /// <summary>Picture size, frame rate and bit rate of every camera.</summary>
    public H264EncoderOptions Encoder { get; set; } = new();

    /// <summary>Frames queued for one viewer beyond which it skips frames.</summary>
    public int MaxBacklog { get; set; } = 45;

    /// <summary>Frames queued below which a viewer that fell behind starts again.</summary>
    public int ResumeBacklog { get; set; } = 5;

    /// <summary>Stream sockets connected at once, over the whole hall; more are refused.</summary>
    public int MaxSockets { get; set; } = 64;

    /// <summary>Cameras rendering and encoding at once, over the whole hall; a request that would start another is refused.</summary>
    public int MaxCamerasRendering { get; set; } = 24;
}
