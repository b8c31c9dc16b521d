/*
 * Plays small generated GIFs on an AnimatedImage under a canvas in a headless host, and reads
 * CurrentFrame after stepping the engine. xUnit builds a new instance per test, so each run gets
 * its own host and disposes it.
 */
using Kranova.Engine.Imaging;
using Kranova.Engine.Tests.Imaging;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class AnimatedImageTests : IDisposable
{
    readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frames_advance_by_their_durations_and_stop_after_the_last_loop()
    {
        // 0.1 s, 0.3 s; played twice in all.
        var anim = GifAnimation.Decode(TinyGif.Make(2, 2, [0, 1], [10, 30], loops: 1))!;
        var canvas = Canvas.Create("c", 0);
        var img = canvas.Node.AddChild("gif").AddComponent<AnimatedImage>();
        img.Animation = anim;
        Assert.NotNull(img.Texture);
        var seen = new List<int>();
        for (var i = 0; i < 120; i++) // two seconds at 60 fps
        {
            _host.Step();
            if (seen.Count == 0 || seen[^1] != img.CurrentFrame) seen.Add(img.CurrentFrame);
        }
        Assert.Equal([0, 1, 0, 1], seen);
        Assert.False(img.Playing);

        // A long stall passes several frames at once without skipping the loop logic.
        img.Animation = GifAnimation.Decode(TinyGif.Make(2, 2, [0, 1, 2], [10, 10, 10], loops: 0));
        // One step of 0.25 s runs through frame 0 (until 0.1 s) and frame 1 (until 0.2 s) and ends
        // inside frame 2.
        _host.Step(1, 0.25);
        Assert.Equal(2, img.CurrentFrame);
    }
}
