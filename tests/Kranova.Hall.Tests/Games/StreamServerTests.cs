/*
 * Connects Socket.IO clients to a running hall, asks for a camera and checks the H.264 frames that
 * come back. StreamClient collects frames in socket callbacks, while the test waits first for the
 * announced picture size and then for a number of frames. DecodeLast turns those frames into a
 * bitmap with ffmpeg, and Difference compares two such bitmaps to show that a claw move reached
 * the video.
 */
using System.Diagnostics;
using Kranova.Hall.Games;
using Kranova.Hall.Tests.Sockets;
using SkiaSharp;
using SocketIOClient;

namespace Kranova.Hall.Tests.Games;

/// <summary>The booths' video over "/stream/{stationNo}" inside the real hall, decoded with FFmpeg and looked at.</summary>
public class StreamServerTests
{
    private static readonly string ArtifactDir = Path.Combine(NodeScript.RepositoryRoot, ".artifacts", "stream");

    private sealed class StreamClient : IAsyncDisposable
    {
        private readonly SocketIO _io;
        /// <summary>
        /// Filled by socket callbacks and read by the test, so each access locks the list itself.
        /// It holds the frames received since the last clearing, in order of arrival.
        /// </summary>
        private readonly List<byte[]> _frames = [];
        /// <summary>
        /// Completes with the picture size when "stream-init" arrives. A completion source can
        /// complete once, so WatchAsync puts a new one here for each request.
        /// </summary>
        public TaskCompletionSource<(int Width, int Height)> Init { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private StreamClient(SocketIO io) => _io = io;

        public static async Task<StreamClient> ConnectAsync(string host, int station)
        {
            var io = DotNetClient.Create("https://" + host, "/stream/" + station, reconnection: false);
            var client = new StreamClient(io);
            // Both handlers are in place before the connection opens, so an early event is not
            // lost.
            io.On("stream-init", r =>
            {
                // Frames of the camera watched before may still arrive until the new camera's announcement.
                lock (client._frames) client._frames.Clear();
                var o = r.GetValue(0);
                client.Init.TrySetResult((o.GetProperty("width").GetInt32(), o.GetProperty("height").GetInt32()));
            });
            io.On("stream-data", r =>
            {
                var bytes = r.GetValue<byte[]>(0);
                lock (client._frames) client._frames.Add(bytes);
            });
            await io.ConnectAndWaitAsync();
            return client;
        }

        public async Task<(int Width, int Height)> WatchAsync(object camera, int station)
        {
            // Replaced before the request goes out, so that the answer completes the task awaited
            // below and not an old one.
            Init = new(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_frames) _frames.Clear();
            await _io.EmitAsync("streaming", new { cameraNo = camera, stNo = station });
            return await Init.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        /// <summary>
        /// Polls every 10 ms, for about 10 seconds in total, and returns a copy of everything
        /// collected: at least count frames, possibly more.
        /// </summary>
        public async Task<List<byte[]>> FramesAsync(int count)
        {
            for (var i = 0; i < 1000; i++)
            {
                lock (_frames) if (_frames.Count >= count) return [.. _frames];
                await Task.Delay(10);
            }
            Assert.Fail("frames did not come");
            return [];
        }

        public async ValueTask DisposeAsync()
        {
            // Disconnected, not disposed: see GameClient.DisposeAsync.
            try { if (_io.Connected) await _io.DisconnectAsync(); }
            catch (Exception) { /* already gone */ }
        }
    }

    /// <summary>Decodes an Annex B stream with the ffmpeg tool and returns its last picture.</summary>
    private static SKBitmap DecodeLast(IEnumerable<byte[]> frames, string name)
    {
        Directory.CreateDirectory(ArtifactDir);
        var h264 = Path.Combine(ArtifactDir, name + ".h264");
        var png = Path.Combine(ArtifactDir, name + ".png");
        // Annex B units carry their own start codes, so the frames joined end to end make a file
        // that ffmpeg can read.
        File.WriteAllBytes(h264, frames.SelectMany(f => f).ToArray());
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // With "-update 1" each decoded picture overwrites the same PNG, which leaves the last
        // one; "-y" replaces the files of an earlier run without asking.
        foreach (var a in new[] { "-loglevel", "error", "-y", "-i", h264, "-update", "1", png }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Read to the end before waiting for the exit: ffmpeg would block on a full error pipe. At
        // log level "error" text here means a decoding problem, so it fails the test even with
        // exit code 0.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && errors.Length == 0, "ffmpeg: " + errors);
        return SKBitmap.Decode(png);
    }

    /// <summary>
    /// Average colour distance per sampled pixel, from 0 for equal pictures to 3 * 255 = 765.
    /// Taking every second pixel in both directions leaves a quarter of them, hence the division by
    /// 4: 640 x 480 gives 76,800 samples. Picture b must be at least as large as a.
    /// </summary>
    private static double Difference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return sum / (a.Width * a.Height / 4.0);
    }

    [Fact]
    public async Task An_unknown_station_is_refused_and_a_camera_that_does_not_exist_gets_no_stream()
    {
        await using var hall = await HallLiveTests.StartHallAsync(GameTestHost.FastOptions());
        var host = hall.Host.BaseAddress.Authority;
        var gone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        {
            // The connection itself succeeds and the refusal follows as a disconnect by the
            // server, so the handler is attached before connecting.
            var unknown = DotNetClient.Create("https://" + host, "/stream/99999", reconnection: false);
            unknown.OnDisconnected += (_, r) => gone.TrySetResult(r);
            await unknown.ConnectAndWaitAsync();
            Assert.Equal("io server disconnect", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }

        var station = hall.Host.Catalogue.Booths.First().Id;
        await using var video = await StreamClient.ConnectAsync(host, station);
        foreach (object camera in new object[] { 0, 4, "1", -1 })
        {
            // WatchAsync alone would wait 10 seconds, so the 700 ms limit throws first. A
            // "stream-init" within that time would end the wait normally and fail the test. The
            // string "1" must get nothing, although the number 1 is a camera.
            var init = video.WatchAsync(camera, station);
            await Assert.ThrowsAsync<TimeoutException>(() => init.WaitAsync(TimeSpan.FromMilliseconds(700)));
        }
        // The refused requests leave the connection usable: a valid camera still gets its stream.
        Assert.Equal((640, 480), await video.WatchAsync(2, station));
    }

    [Fact]
    public async Task Every_camera_streams_a_decodable_picture_from_an_idr_and_a_move_shows_in_the_front_camera()
    {
        await using var hall = await HallLiveTests.StartHallAsync(GameTestHost.FastOptions(judge: _ => false));
        var (record, _) = await HallLiveTests.BoothRecordAsync(hall, b => b.PlayPoint > 0 && !b.IsLimited && b.MachineId is not (3 or 4 or 5 or 7) && !b.HideTopButton);
        var station = record.GetProperty("booth_id").GetInt32();
        await using var video = await StreamClient.ConnectAsync(record.GetProperty("stream").GetString()!, station);

        foreach (var camera in new[] { 1, 2, 3 })
        {
            Assert.Equal((640, 480), await video.WatchAsync(camera, station));
            // The list was cleared at the announcement, so its first element is the new camera's
            // first frame. After a four-byte start code, byte 4 is the NAL header, whose low five
            // bits are the type: 0x67 & 0x1F = 7.
            var frames = await video.FramesAsync(5);
            // A viewer who switches camera starts on an IDR with its parameter sets (NAL types 7 and 8 before 5).
            Assert.Equal(7, frames[0][4] & 0x1F);
            using var picture = DecodeLast(frames, $"camera{camera}");
            Assert.Equal(640, picture.Width);
            Assert.Equal(480, picture.Height);
        }

        // Watch the front camera while the app moves the claw sideways.
        await video.WatchAsync(1, station);
        using var before = DecodeLast(await video.FramesAsync(3), "front-before");
        await using var app = await GameClient.ConnectAsync(new Uri("https://" + record.GetProperty("wss").GetString()), record.GetProperty("token").GetString()!);
        await app.WaitAsync("changed_status");
        await app.PlayAsync(new { @event = "reserve", prizeId = record.GetProperty("prize_id").GetInt32(), branch = record.GetProperty("branch_num").GetString() });
        await app.WaitPlayAsync("start_ready");
        await app.PlayAsync(new { @event = "start" });
        await app.WaitPlayAsync("start");
        await app.PlayAsync(new { @event = "starting" });
        await app.WaitPlayAsync("starting");
        await app.PlayAsync(new { @event = "move", button = 1 });
        await app.WaitPlayAsync("move");
        await Task.Delay(800);
        await app.PlayAsync(new { @event = "stop", button = 1 });
        await app.WaitPlayAsync("stop");
        // Without a game server the position counts as 0, and the check below fails.
        var moved = hall.Host.Services.GetService(typeof(GameServer)) is GameServer games ? games.Find(station)!.Crane.ClawX : 0;
        Assert.True(moved > 0.1, $"claw at {moved}");
        await Task.Delay(200);
        // Takes the count after the move and waits for three more frames: with 40 held, it waits
        // for 43. The list still begins at the camera's first frame, which the decoder needs, and
        // its last picture is one taken after the move.
        var all = await video.FramesAsync(1);
        var afterCount = all.Count;
        all = await video.FramesAsync(afterCount + 3);
        using var after = DecodeLast(all, "front-after");

        Assert.True(Difference(before, after) > 1, "the picture did not change after the move");
    }
}
