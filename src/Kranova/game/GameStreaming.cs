using System.Text.Json.Nodes;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.UI;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;

namespace Kranova.Game;

/// <summary>
/// The booth's live video: its own Socket.IO connection to the stream server ("/stream/" + station number), the
/// camera requests ("streaming"), and the decoder that turns the H.264 payloads into the picture in the view.
/// </summary>
/// <remarks>
/// Payloads are decoded on the main thread while the receiving thread waits, so decoding paces delivery.
/// <see cref="Disconnect"/> never waits for that thread.
/// </remarks>
public sealed class GameStreaming : Component
{
    /// <summary>Where the video is shown (set in the layout).</summary>
    public RawImage? m_view;

    /// <summary>The stream connection, or none.</summary>
    internal SocketLink? m_SocketIo;

    /// <summary>The decoder of the current connection, or none.</summary>
    public H264Decoader? decoader;

    /// <summary>The station number of the connected booth; 0 when disconnected.</summary>
    public int m_StationNo;

    /// <summary>The camera now requested from the server; 0 when disconnected.</summary>
    public int m_CameraNo;

    /// <summary>The stream socket is connected.</summary>
    public bool isConnect;

    /// <summary>Keeps the latest stretch of the camera shown (optional).</summary>
    public Kranova.Engine.Video.H264Recorder? m_Recorder;

    int m_InitialCameraNo;

    /// <inheritdoc />
    protected override void Awake() => Application.Quitting += Disconnect;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Application.Quitting -= Disconnect;
        Disconnect();
    }

    /// <summary>
    /// Opens the stream of station <paramref name="stationNo"/> at "https://" + <paramref name="StreamUrl"/> showing
    /// camera <paramref name="cameraNo"/>; on the station already open, only switches the camera. Failures leave the
    /// view empty.
    /// </summary>
    public void Initialize(string StreamUrl, int stationNo, int cameraNo)
    {
        if (m_SocketIo != null && stationNo == m_StationNo)
        {
            if (cameraNo != m_CameraNo) ChangeCamera(cameraNo);
            return;
        }
        try
        {
            Disconnect();
            var settings = Environment.Instance.GetProductFlavors();
            var link = SocketLink.Create("https://" + StreamUrl, "/stream/" + stationNo.ToString(System.Globalization.CultureInfo.InvariantCulture),
                settings.TrustedCertificatePath);
            // The decoder's hand-offs belong to this connection.
            var decoder = new H264Decoader(a => link.SendToMain(a));
            decoder.OnDecoded = piece => m_Recorder?.Append(piece, Time.RealtimeSinceStartup);
            decoader = decoder;
            m_Recorder?.Clear();
            RegisterHandlers(link, decoder);
            m_InitialCameraNo = cameraNo;
            m_StationNo = stationNo;
            m_SocketIo = link;
            link.Connect(e => Log.Warning($"The video stream could not connect: {e.GetType().Name}"));
        }
        catch (Exception e)
        {
            Log.Warning($"The video stream could not be opened: {e.GetType().Name}: {e.Message}");
            Disconnect();
        }
    }

    /// <summary>Raised on the main thread after a connect (true) or disconnect (false) handler of the socket ran.</summary>
    internal event Action<bool>? ConnectionHandled;

    void RegisterHandlers(SocketLink link, H264Decoader decoder)
    {
        // Unlike a connect handler that emits from the receiving thread, both handlers hand their work to the main
        // thread through the connection's own hand-off, as the game socket does: isConnect, m_CameraNo and
        // ChangeCamera belong to the main thread, which reads them every frame. A hand-off still queued when the
        // connection closes does nothing.
        link.Socket.OnConnected += (_, _) => OnMain(link, () =>
        {
            isConnect = true;
            // After the client library reconnected, the server knows no camera for this connection: ask again for
            // the one on screen, not the one first asked for.
            var camera = m_CameraNo != 0 ? m_CameraNo : m_InitialCameraNo;
            m_CameraNo = 0;
            ChangeCamera(camera);
            ConnectionHandled?.Invoke(true);
        });
        link.Socket.OnDisconnected += (_, _) => OnMain(link, () =>
        {
            isConnect = false;
            ConnectionHandled?.Invoke(false);
        });
        link.On("stream-init", r => OnStreamInit(link, decoder, SocketLink.FirstArgument(r)));
        link.On("stream-data", r =>
        {
            if (SocketLink.FirstBinary(r) is { } piece) decoder.Decode(piece);
        });
    }

    static void OnMain(SocketLink link, Action action)
    {
        if (link.IsClosed) return;
        link.SendToMain(() =>
        {
            try
            {
                MainThread.AssertMainThread();
                action();
            }
            catch (Exception e)
            {
                Log.Warning($"A video stream event failed: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    /// <summary>Takes a size announcement on the main thread: the size to the decoder, then the view bound once.</summary>
    internal void OnStreamInit(SocketLink link, H264Decoader decoder, JToken? arg)
    {
        var body = arg as JObject;
        var size = (body.GetInt("width"), body.GetInt("height"));
        link.SendToMain(() =>
        {
            try
            {
                decoder.SetSize(size);
                decoder.SetRawImage(m_view);
            }
            catch (Exception e)
            {
                Log.Warning($"The video size could not be taken: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    /// <summary>Asks the server for camera <paramref name="cameraNo"/>; nothing when it is the current one or the stream is down.</summary>
    public void ChangeCamera(int cameraNo)
    {
        MainThread.AssertMainThread();
        if (cameraNo == m_CameraNo || !isConnect || m_SocketIo is not { } link) return;
        link.Emit("streaming", new JsonObject { ["cameraNo"] = cameraNo, ["stNo"] = m_StationNo });
        m_CameraNo = cameraNo;
        // The next camera's pictures start again at an IDR.
        m_Recorder?.Clear();
    }

    /// <summary>Closes the stream and releases the decoder, without waiting for the socket's thread.</summary>
    public void Disconnect()
    {
        m_StationNo = 0;
        m_CameraNo = 0;
        var link = m_SocketIo;
        m_SocketIo = null;
        link?.Close();
        decoader?.Release();
        decoader = null;
        isConnect = false;
        m_Recorder?.Clear();
    }
}
