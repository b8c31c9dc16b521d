/*
 * Checks the crane's geometry and odds without a hall: where the claw stops, how the chance
 * follows difficulty and distance, and what a won grab does to the prize. The model takes its
 * randomness from outside, so the tests seed it with 1. A throwaway probe with that seed and kind
 * tells where the prize lies, and a second crane is then steered there.
 */
using Kranova.Hall.Games;

namespace Kranova.Hall.Tests.Games;

public class CraneModelTests
{
    /// <summary>
    /// Steers from home along x, then y. With a second argument of 1, the first argument to Advance
    /// equals the distance covered, so the claw ends at (x, y) as long as both lie between the
    /// walls.
    /// </summary>
    private static CraneModel At(ControllerKind kind, double x, double y)
    {
        var crane = new CraneModel(kind, new Random(1));
        crane.Home();
        crane.StartMove(1, 0);
        crane.Advance(x, 1);
        crane.StartMove(0, 1);
        crane.Advance(y, 1);
        crane.Stop();
        return crane;
    }

    /// <summary>
    /// The expected values lose 0.09 for each step of difficulty: 1 - 5 × 0.09 = 0.55 and 1 - 9 ×
    /// 0.09 = 0.19.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(5, 0.55)]
    [InlineData(9, 0.19)]
    public void A_claw_right_over_the_prize_wins_with_the_chance_of_its_difficulty(int difficulty, double chance)
    {
        var probe = new CraneModel(ControllerKind.Normal, new Random(1));
        var crane = At(ControllerKind.Normal, probe.PrizeX, probe.PrizeY);

        var shot = crane.Aim(difficulty);

        Assert.Equal(0, shot.Distance, 6);
        Assert.Equal(chance, shot.Chance, 6);
    }

    /// <summary>
    /// Difficulty 0 gives a full chance right over the prize, so any loss here comes from distance
    /// alone.
    /// </summary>
    [Fact]
    public void The_chance_falls_with_distance_and_is_nil_beyond_the_grab_radius()
    {
        var probe = new CraneModel(ControllerKind.Normal, new Random(1));
        var near = At(ControllerKind.Normal, probe.PrizeX - 0.05, probe.PrizeY).Aim(0);
        var far = At(ControllerKind.Normal, probe.PrizeX - 0.2, probe.PrizeY).Aim(0);

        Assert.InRange(near.Chance, 0.6, 0.7);
        Assert.Equal(0, far.Chance);
    }

    /// <summary>
    /// Advance returns true once a wall stops the claw: 0.5 is still free, and 0.6 more would make
    /// 1.1, so X is held at exactly 1.
    /// </summary>
    [Fact]
    public void The_claw_stops_at_the_walls()
    {
        var crane = new CraneModel(ControllerKind.Lever, new Random(1));
        crane.Home();
        crane.StartMove(-1, 0);
        Assert.True(crane.Advance(0.1, 1));
        Assert.Equal(0, crane.X);
        crane.StartMove(1, 0);
        Assert.False(crane.Advance(0.5, 1));
        Assert.True(crane.Advance(0.6, 1));
        Assert.Equal(1, crane.X);
    }

    /// <summary>
    /// Follows one win in order: the claw is fully down at half the drop, holds the prize at the
    /// end of it, and carries it to the chute at (0, 0). After delivery even difficulty 0 gives no
    /// chance.
    /// </summary>
    [Fact]
    public void A_won_grab_carries_the_prize_to_the_chute_and_a_sold_field_wins_nothing()
    {
        var probe = new CraneModel(ControllerKind.Normal, new Random(1));
        var crane = At(ControllerKind.Normal, probe.PrizeX, probe.PrizeY);
        crane.SetDrop(0.5, grabbed: true);
        Assert.Equal(1, crane.Height, 6);
        crane.SetDrop(1, grabbed: true);
        Assert.True(crane.Holding);
        crane.SetCarry(crane.X, crane.Y, 1);
        Assert.Equal((0.0, 0.0), (crane.PrizeX, crane.PrizeY));
        crane.Deliver();

        Assert.False(crane.PrizePresent);
        Assert.Equal(0, crane.Aim(0).Chance);
    }

    [Theory]
    [InlineData(1, ControllerKind.Normal)]
    [InlineData(3, ControllerKind.Triple)]
    [InlineData(4, ControllerKind.Lever)]
    [InlineData(5, ControllerKind.Lever)]
    [InlineData(7, ControllerKind.SweetLand)]
    [InlineData(12, ControllerKind.Normal)]
    [InlineData(0, ControllerKind.Normal)]
    public void Machine_models_map_to_their_controls(int machineId, ControllerKind kind) =>
        Assert.Equal(kind, ControllerKinds.ForMachine(machineId));
}
