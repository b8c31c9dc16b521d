using Kranova.Game;
using Kranova.Hall.Games;

namespace Kranova.Tests.Game;

/// <summary>The game scene in a real window on the real hall, looked at through screenshots.</summary>
[Trait("Category", "Window")]
public sealed class GameSceneWindowTests
{
    [Fact]
    public void An_idle_booth_shows_its_prize_queue_audience_stock_video_and_cameras_in_both_shapes()
    {
        using var rig = new GameSceneRig(720, 1280);
        var scene = rig.Enter(rig.BoothOf(ControllerKind.Normal));
        Assert.True(rig.PumpUntil(() => scene.m_CurrentPlayButtonState == PlayButtonState.Play));
        Assert.True(rig.PumpUntil(() => scene.m_PrizeImage!.Texture != null, 8), "the prize picture did not arrive");
        rig.Pump(0.5);
        rig.Shot("idle-portrait");
        rig.App.Host.Backend.Resize(1280, 720);
        rig.Pump(1.0);
        rig.Shot("idle-landscape");
    }
}
