using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Tests.Video;

public class BoothSceneRendererTests
{
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    [Theory]
    [InlineData(CameraKind.Front)]
    [InlineData(CameraKind.Side)]
    [InlineData(CameraKind.Top)]
    public void Renders_each_camera(CameraKind camera)
    {
        using var renderer = new BoothSceneRenderer(camera, 12);
        var state = CraneState.Sample() with { ClawX = 0.5f, ClawY = 0.5f, ClawZ = 0.6f, ClawOpen = 1f };
        renderer.Render(state, Noon);
        Snapshots.Save(renderer.Bitmap, $"render-{camera}");
    }
}
