/*
 * Checks the decoding of GIF bytes into frames and their playback by an AnimatedImage. Download
 * fetches a file from the rig's server through the network manager and hands back the decoded
 * animation, or null on failure. Playback tests give that animation to a player component and step
 * the app, so timing follows counted steps and not the wall clock. The failure test is the
 * exception: it measures real time to prove that a download ends.
 */
using Kranova.Engine.Imaging;
using Kranova.Engine.UI;
using Kranova.Prizes;

namespace Kranova.Tests.Prizes;

/// <summary>The GIF player the badges use: the hall's GIF, an optimised GIF, and files or servers that fail.</summary>
public sealed class GifPlayerTests : IDisposable
{
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The separate done flag tells a download that ended with null from one that has not ended.
    /// Only the latter fails here, once the given seconds have passed.
    /// </summary>
    GifAnimation? Download(string path, double seconds = 10)
    {
        var done = false;
        GifAnimation? result = null;
        Kranova.Engine.Routine.StartUnowned(Kranova.Net.NetworkManager.Instance.DownloadAnimation(_rig.Url(path), a => { result = a; done = true; }));
        Assert.True(_rig.PumpUntil(() => done, seconds));
        return result;
    }

    [Fact]
    public void The_halls_badge_plays_four_quarter_second_frames_for_ever()
    {
        _rig.Route("/hot.gif", GifFiles.HallHotBadge());
        var gif = Download("/hot.gif")!;
        Assert.Equal((160, 80), (gif.Width, gif.Height));
        Assert.Equal([0.25f, 0.25f, 0.25f, 0.25f], gif.Frames.Select(f => f.Seconds));
        Assert.Equal(0, gif.LoopCount);

        var player = _rig.Canvas.Node.AddChild("player").AddComponent<AnimatedImage>();
        player.Animation = gif;
        // Entry i is the frame after i + 1 steps. Entry 16 is taken at 17/60 = 0.283 s, inside the
        // second frame, and entry 63 at 64/60 = 1.067 s, inside the first frame of the next round.
        var shown = new List<int>();
        for (var i = 0; i < 75; i++)
        {
            _rig.Step();
            shown.Add(player.CurrentFrame);
        }
        // A quarter second is 15 steps of 1/60 s; after a second it starts again (checked away from the edges).
        Assert.Equal(0, shown[12]);
        Assert.Equal(1, shown[16]);
        Assert.Equal(2, shown[33]);
        Assert.Equal(3, shown[55]);
        Assert.Equal(0, shown[63]);
        Assert.True(player.Playing);
    }

    [Fact]
    public void The_halls_badges_are_only_their_pill_with_nothing_drawn_around_it()
    {
        // A badge lies over the prize's picture: its corners are see-through in every frame, its middle solid.
        static (byte Corner, byte Middle) Alpha(byte[] rgba, int width, int height) =>
            (rgba[(2 * width + 2) * 4 + 3], rgba[(height / 2 * width + width / 2) * 4 + 3]);
        var hot = GifAnimation.Decode(GifFiles.HallHotBadge())!;
        Assert.Equal(4, hot.Frames.Count);
        Assert.All(hot.Frames, f => Assert.Equal(((byte)0, (byte)255), Alpha(f.Rgba, hot.Width, hot.Height)));
        var fresh = ImageCodec.Decode(GifFiles.HallNewBadge())!;
        Assert.Equal(((byte)0, (byte)255), Alpha(fresh.Rgba, fresh.Width, fresh.Height));
    }

    [Fact]
    public void An_optimised_gif_draws_its_second_frame_over_the_first_and_stops_after_its_repeats()
    {
        _rig.Route("/opt.gif", GifFiles.Optimised());
        var gif = Download("/opt.gif")!;
        Assert.Equal(2, gif.Frames.Count);
        // The file stores one repeat and LoopCount gives the number of plays, hence 2. The hall's
        // badge, which plays for ever, has 0.
        Assert.Equal(2, gif.LoopCount);
        Assert.Equal([0.1f, 0.3f], gif.Frames.Select(f => f.Seconds));
        // Pixels lie row by row, 4 to a row and 4 bytes each, so (3, 3) starts at byte (3 * 4 + 3)
        // * 4 = 60.
        byte[] Pixel(int frame, int x, int y) => gif.Frames[frame].Rgba.Skip((y * 4 + x) * 4).Take(4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(0, 3, 3));
        // The second frame keeps the first frame's red outside its square and is blue inside.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(1, 0, 0));
        // Row 2 crosses the blue square, but column 1 lies just left of it, so this catches a
        // square drawn one column off.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(1, 1, 2));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(1, 2, 2));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(1, 3, 3));

        var player = _rig.Canvas.Node.AddChild("player").AddComponent<AnimatedImage>();
        player.Animation = gif;
        _rig.Step(60); // 1 s: two plays of 0.4 s, then it holds the last frame
        Assert.False(player.Playing);
        Assert.Equal(1, player.CurrentFrame);
        player.Clear();
        Assert.Null(player.Texture);
        Assert.Null(player.Animation);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a picture")]
    [InlineData("silent")]
    public void A_file_or_server_that_fails_gives_no_animation_and_the_download_ends(string what)
    {
        switch (what)
        {
            case "truncated": _rig.Route("/bad.gif", GifFiles.HallHotBadge()[..30]); break;
            case "not a picture": _rig.Route("/bad.gif", "GIF89a but nothing more follows"u8.ToArray()); break;
            default: _rig.Hold("/bad.gif"); break;
        }
        // The 8 s bound is tighter than the 10 s that Download allows, so a slow failure is
        // reported with its case and duration.
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Download("/bad.gif"));
        Assert.True(started.Elapsed.TotalSeconds < 8, $"{what} took {started.Elapsed.TotalSeconds:F1} s");
        // A failed download must also leave the count of running downloads, or the count would
        // stay raised for later ones.
        Assert.Equal(0, Kranova.Net.NetworkManager.Instance.DownloadCount);
    }
}
