using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Tests.Video;

[CollectionDefinition(nameof(MemoryMeasuring), DisableParallelization = true)]
public sealed class MemoryMeasuring;

/// <summary>A camera opens its renderer and encoder each time it goes live and frees them when nobody watches.</summary>
[Collection(nameof(MemoryMeasuring))]
public class VideoLifetimeTests
{
    static long ResidentBytes() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;

    static void Cycle(CraneState state)
    {
        using var renderer = new BoothSceneRenderer(CameraKind.Side, 1);
        using var encoder = new H264Encoder();
        for (var i = 0; i < 2; i++)
        {
            renderer.Render(state with { ClawX = i * 0.5f }, DateTime.UtcNow);
            encoder.Encode(renderer.Pixels, renderer.RowBytes);
        }
    }

    [Fact]
    public void Opening_and_freeing_a_camera_many_times_leaves_no_native_memory_behind()
    {
        var state = CraneState.Sample();
        for (var i = 0; i < 20; i++)
            Cycle(state);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = ResidentBytes();
        for (var i = 0; i < 100; i++)
            Cycle(state);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var grown = ResidentBytes() - before;
        // A leaked encoder holds about 7 MB and a leaked renderer about 3 MB; 100 cycles leaking even a picture
        // buffer each would pass this bound.
        Assert.True(grown < 40 << 20, $"resident memory grew by {grown >> 20} MB over 100 cycles");
    }
}
