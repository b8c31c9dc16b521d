/*
 * Renders crane states to pixels and compares the pictures by numbers instead of against stored
 * images. Brightness gives the mean light of a picture and Changed counts the pixels that differ
 * between two of them. Each test keeps one renderer and copies its pixels with Snapshot before
 * rendering the next state.
 */
using Kranova.Hall.Video;
using Kranova.Hall.Video.Scene;

namespace Kranova.Hall.Tests.Video;

public class BoothSceneRendererTests
{
    /// <summary>
    /// A fixed time for every render, so that differences between pictures come from the crane
    /// state alone.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// The mean of three bytes of each four-byte pixel, leaving out the fourth. Dividing by 3.0
    /// keeps the fraction.
    /// </summary>
    static double Brightness(BoothSceneRenderer renderer)
    {
        var p = renderer.Pixels;
        long sum = 0;
        for (var i = 0; i < p.Length; i += 4)
            sum += p[i] + p[i + 1] + p[i + 2];
        return sum / (p.Length / 4 * 3.0);
    }

    /// <summary>
    /// Copies the pixels, so the next render cannot alter the picture kept for comparison.
    /// </summary>
    static byte[] Snapshot(BoothSceneRenderer renderer) => renderer.Pixels.ToArray();

    /// <summary>
    /// Counts pixels whose three differences add up to more than 60: 20 + 20 + 20 does not count,
    /// 21 + 20 + 20 does. Both arrays must be equally long.
    /// </summary>
    static int Changed(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60)
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(CameraKind.Front, 1500)]
    [InlineData(CameraKind.Side, 1500)]
    [InlineData(CameraKind.Top, 150)] // from above, the carriage hides most of a lifted prize
    public void A_carried_prize_leaves_the_floor_and_dark_lights_dim_the_booth(CameraKind camera, int changedPixels)
    {
        using var renderer = new BoothSceneRenderer(camera, 12);
        var field = CraneState.Sample(12);
        var prize = field.Prizes[2];
        var over = field with { ClawX = prize.X, ClawY = prize.Y, ClawZ = 0.05f, ClawOpen = 1f };
        renderer.Render(over, Noon);
        var lowered = Snapshot(renderer);
        Snapshots.Save(renderer.Bitmap, $"render-{camera}-lowered");
        var lit = Brightness(renderer);

        // The claw stays above the same spot, so the difference comes from lifting, closing and
        // carrying.
        var lifted = over with { ClawZ = 0.8f, ClawOpen = 0.1f, CarriedPrizeId = prize.Id };
        renderer.Render(lifted, Noon);
        Snapshots.Save(renderer.Bitmap, $"render-{camera}-carrying");
        Assert.True(Changed(lowered, Snapshot(renderer)) > changedPixels, "lifting the prize changed too little of the picture");

        renderer.Render(lifted with { LightsOn = false }, Noon);
        Snapshots.Save(renderer.Bitmap, $"render-{camera}-dark");
        Assert.True(Brightness(renderer) < lit * 0.8, "the booth did not go dark");
    }

    [Fact]
    public void Positions_outside_the_field_are_held_to_its_edges()
    {
        using var renderer = new BoothSceneRenderer(CameraKind.Front, 1);
        renderer.Render(CraneState.Sample() with { ClawX = 1, ClawY = 1, ClawZ = 1 }, Noon);
        var edge = Snapshot(renderer);
        // Values beyond 1, even infinity, must give exactly the picture of 1.
        renderer.Render(CraneState.Sample() with { ClawX = 5, ClawY = float.PositiveInfinity, ClawZ = 9 }, Noon);
        Assert.Equal(0, Changed(edge, Snapshot(renderer)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoothSceneRenderer((CameraKind)4, 1));
    }
}
