/*
 * Checks a stream connection from both ends: what it sends to a scripted server, and what its view
 * and decoder do with the server's replies. Each test calls Open for a new rig that has already
 * sent its first camera request, then makes the server emit, kick or drop. Results show only while
 * the rig is pumped, so tests wait on conditions instead of asserting straight after an emit. The
 * server and its frames outlive each test, so message and connection counts are read relative to
 * what Open cleared or a test noted beforehand.
 */
using Kranova.Engine;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>One scripted stream server at "/stream/12", shared by a test class.</summary>
public sealed class StreamServerFixture : IDisposable
{
    /// <summary>
    /// xUnit builds the fixture once for the test class and disposes it after the last test, so one
    /// listener serves them all.
    /// </summary>
    public ScriptedSocketServer Server { get; } = ScriptedSocketServer.Start("/stream/12");

    /// <summary>Ten 320 x 240 frames, red on the left and blue on the right.</summary>
    public List<byte[]> Frames { get; } = TestVideo.Frames(320, 240, 10, (220, 30, 30), (30, 30, 220));

    public void Dispose() => Server.Dispose();
}

/// <summary>The stream connection's camera requests, size announcements and payloads against a scripted real Socket.IO v2 server.</summary>
public sealed class GameStreamingProtocolTests(StreamServerFixture fixture) : IClassFixture<StreamServerFixture>
{
    readonly ScriptedSocketServer _server = fixture.Server;

    /// <summary>
    /// Returns with exactly one "streaming" request recorded, so later requests count from two. The
    /// caller disposes the rig.
    /// </summary>
    StreamRig Open(int camera = 1)
    {
        var rig = new StreamRig(_server.CertificatePath);
        // The connection count carries over from earlier tests, so a new connection shows only as
        // a rise above this value.
        var before = _server.Connections;
        // Must come before Initialize: requests left from an earlier test would spoil the count of
        // one, and clearing later could erase the new request.
        _server.Received.Clear();
        rig.Streaming.Initialize(_server.Host, 12, camera);
        Assert.True(rig.PumpUntil(() => _server.All("streaming").Count == 1 && _server.Connections > before), "no streaming request arrived");
        return rig;
    }

    /// <summary>
    /// Request bodies as JSON text in order of arrival; index 0 is the one Open waited for.
    /// </summary>
    List<string> Streaming() => _server.All("streaming").Select(e => e.First).ToList();

    [Fact]
    public void Connecting_asks_for_the_first_camera_and_a_second_initialize_only_switches_the_camera()
    {
        using var rig = Open();
        Assert.Equal(["{\"cameraNo\":1,\"stNo\":12}"], Streaming());
        Assert.True(rig.Streaming.isConnect);
        var connections = _server.Connections;

        // Same station and same camera: neither call may send anything.
        rig.Streaming.Initialize(_server.Host, 12, 1);
        rig.Streaming.ChangeCamera(1);
        _server.Sync();
        rig.Pump(0.3);
        Assert.Single(Streaming());

        rig.Streaming.Initialize(_server.Host, 12, 3);
        Assert.True(rig.PumpUntil(() => Streaming().Count == 2));
        Assert.Equal("{\"cameraNo\":3,\"stNo\":12}", Streaming()[1]);
        Assert.Equal(3, rig.Streaming.m_CameraNo);
        // An unchanged count shows that the switch to camera 3 went over the existing socket.
        Assert.Equal(connections, _server.Connections);
    }

    [Fact]
    public void A_camera_change_while_disconnected_is_dropped_and_not_stored()
    {
        using var rig = Open();
        _server.Kick();
        Assert.True(rig.PumpUntil(() => !rig.Streaming.isConnect));
        rig.Streaming.ChangeCamera(2);
        // Had 2 been stored, the connection would claim a camera the server was never asked for.
        Assert.Equal(1, rig.Streaming.m_CameraNo);
        rig.Pump(0.3);
        Assert.Single(Streaming());

        rig.Streaming.Disconnect();
        Assert.Equal((0, 0, false), (rig.Streaming.m_StationNo, rig.Streaming.m_CameraNo, rig.Streaming.isConnect));
        Assert.Null(rig.Streaming.decoader);
    }

    [Fact]
    public void After_the_client_library_reconnects_the_camera_on_screen_is_asked_for_again()
    {
        using var rig = Open();
        rig.Streaming.ChangeCamera(2);
        Assert.True(rig.PumpUntil(() => Streaming().Count == 2));
        var connections = _server.Connections;
        _server.Drop();
        // Request one came from Open, two from ChangeCamera, and three can only follow the
        // reconnect.
        Assert.True(rig.PumpUntil(() => _server.Connections > connections && Streaming().Count == 3, 20), "no reconnection");
        // Camera 2, not the 1 given to Initialize: the repeat request uses the current camera.
        Assert.Equal("{\"cameraNo\":2,\"stNo\":12}", Streaming()[2]);
        Assert.True(rig.Streaming.isConnect);
        Assert.Equal(2, rig.Streaming.m_CameraNo);
    }

    [Fact]
    public void Connect_and_disconnect_handlers_run_on_the_main_thread_not_the_receiving_one_through_a_reconnect()
    {
        using var rig = Open();
        var handled = new List<(bool Connected, bool OnMain, int Thread)>();
        // Subscribed after Open, so the first connect is not in the list and a drop with its
        // reconnect gives exactly false, true.
        rig.Streaming.ConnectionHandled += c => handled.Add((c, MainThread.IsMainThread, System.Environment.CurrentManagedThreadId));
        rig.Streaming.ChangeCamera(2);
        Assert.True(rig.PumpUntil(() => Streaming().Count == 2));
        var connections = _server.Connections;

        _server.Drop();
        Assert.True(rig.PumpUntil(() => _server.Connections > connections && Streaming().Count == 3, 20), "no reconnection");
        // The wait above looks only at the server's side; the handlers are waited for separately.
        Assert.True(rig.PumpUntil(() => handled.Count >= 2));

        Assert.Equal([false, true], handled.Select(h => h.Connected));
        Assert.All(handled, h => Assert.True(h.OnMain, "a connection handler ran off the main thread"));
        Assert.All(handled, h => Assert.Equal(System.Environment.CurrentManagedThreadId, h.Thread));
        Assert.Equal(("{\"cameraNo\":2,\"stNo\":12}", true, 2), (Streaming()[2], rig.Streaming.isConnect, rig.Streaming.m_CameraNo));
    }

    [Fact]
    public void The_first_size_announcement_binds_the_texture_once_and_the_pictures_reach_it()
    {
        using var rig = Open();
        _server.Emit("stream-init", new JObject { ["width"] = 320, ["height"] = 240 });
        Assert.True(rig.PumpUntil(() => rig.View.Texture != null));
        var texture = rig.View.Texture!;
        Assert.Equal((320, 240), (texture.Width, texture.Height));
        Assert.Same(rig.Streaming.decoader!.VideoDecodeMaterial, rig.View.Material);

        // A second announcement reaches the decoder but keeps the texture.
        _server.Emit("stream-init", new JObject { ["width"] = 640, ["height"] = "480" });
        // The height was sent as the text "480", so numeric strings must be accepted as sizes.
        Assert.True(rig.PumpUntil(() => rig.Streaming.decoader!.m_Size == (640, 480)));
        Assert.Same(texture, rig.View.Texture);

        foreach (var frame in fixture.Frames) _server.EmitBinary("stream-data", frame);
        Assert.True(rig.PumpUntil(() => rig.Native!.FramesDecoded == fixture.Frames.Count));
        Assert.Same(texture, rig.View.Texture);
        Assert.Equal(0, rig.Native!.PiecesDropped);
    }

    /// <summary>
    /// In turn: a string instead of an object, a width that is not a number, and 100000 x 100000,
    /// whose 10,000,000,000 pixels exceed the int range.
    /// </summary>
    [Theory]
    [InlineData("\"640x480\"")]
    [InlineData("{\"width\":\"wide\",\"height\":480}")]
    [InlineData("{\"width\":100000,\"height\":100000}")]
    public void An_unusable_size_leaves_the_view_empty_while_pieces_are_still_decoded(string announcement)
    {
        using var rig = Open();
        _server.EmitRaw("stream-init", announcement);
        foreach (var frame in fixture.Frames) _server.EmitBinary("stream-data", frame);
        // While Native is null the comparison is false, so pumping goes on until a decoder exists
        // and has decoded all ten frames.
        Assert.True(rig.PumpUntil(() => rig.Native?.FramesDecoded == fixture.Frames.Count));
        Assert.Null(rig.View.Texture);
    }

    [Fact]
    public void Payloads_that_are_not_binary_are_ignored()
    {
        using var rig = Open();
        _server.Emit("stream-init", new JObject { ["width"] = 320, ["height"] = 240 });
        _server.Emit("stream-data", Convert.ToBase64String(fixture.Frames[0]));
        _server.EmitRaw("stream-data", "{\"_placeholder\":true,\"num\":0}");
        _server.Emit("stream-data");
        // The one valid piece goes last, so its decoding marks the point where the three unusable
        // payloads before it have been passed over.
        _server.EmitBinary("stream-data", fixture.Frames[0]);
        Assert.True(rig.PumpUntil(() => rig.Native?.FramesDecoded == 1));
        rig.Pump(0.2);
        Assert.Equal(0, rig.Native!.PiecesDropped);
    }

    [Fact]
    public void Leaving_during_a_burst_of_pieces_returns_at_once_and_decodes_no_more()
    {
        using var rig = Open();
        _server.Emit("stream-init", new JObject { ["width"] = 320, ["height"] = 240 });
        // 30 rounds of 10 frames queue 300 pieces, far more than the 21 decoded before leaving.
        for (var i = 0; i < 30; i++)
            foreach (var frame in fixture.Frames) _server.EmitBinary("stream-data", frame);
        Assert.True(rig.PumpUntil(() => rig.Native?.FramesDecoded > 20));
        // Kept in a local because Disconnect clears the decoder, and the checks below need this
        // same object.
        var native = rig.Native!;
        var uploadsAfterLeaving = 0;
        rig.Streaming.Disconnect();
        // Attached once Disconnect has returned, so only uploads after leaving are counted.
        native.FrameUploaded += _ => uploadsAfterLeaving++;
        // Checked with no pumping in between: the release must be complete when Disconnect
        // returns.
        Assert.True(native.IsReleased);
        Assert.Null(rig.View.Texture);
        rig.Pump(0.5);
        Assert.Equal(0, uploadsAfterLeaving);
    }
}
