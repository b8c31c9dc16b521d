namespace Kranova.Hall.Games;

/// <summary>Durations and rules of the simulated booths. The defaults are those of a real hall; tests shorten them.</summary>
public sealed class GameOptions
{
    /// <summary>How long a start offer waits for "start" before it lapses.</summary>
    public TimeSpan StartReadyTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the player may decide to continue or keep after a lost play.</summary>
    public TimeSpan ContinueTime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a granted keep holds the booth while the player charges points.</summary>
    public TimeSpan KeepTime { get; set; } = TimeSpan.FromSeconds(180);

    /// <summary>Extra time past each of the three decision times above before the hall gives up on a silent app.</summary>
    public TimeSpan DecisionGrace { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the player has to use the controls in one play.</summary>
    public TimeSpan PlayTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long one button may move the crane before the move times out.</summary>
    public TimeSpan MoveMaxTime { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long the claw may hang lowered on a lever booth before the catch ends by itself.</summary>
    public TimeSpan CatchMaxTime { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>Claw travel across the whole field takes 1 / this many seconds.</summary>
    public double CraneSpeed { get; set; } = 0.25;

    /// <summary>Time for the claw to go down and close.</summary>
    public TimeSpan DropTime { get; set; } = TimeSpan.FromSeconds(2.5);

    /// <summary>Time to carry a grabbed prize to the chute.</summary>
    public TimeSpan CarryTime { get; set; } = TimeSpan.FromSeconds(2.5);

    /// <summary>A sweet-land scoop and a drop each take this long; the hall then stops them.</summary>
    public TimeSpan ScoopTime { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long staff take to put a new prize in after a win, or to refill when asked.</summary>
    public TimeSpan ReplenishTime { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a granted assist makes the booth the player's own.</summary>
    public TimeSpan AssistTime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Assist ratio, in percent, that each lost play adds on an assist booth.</summary>
    public double AssistRatioPerLoss { get; set; } = 25;

    /// <summary>Stock after a refill.</summary>
    public int ReplenishStock { get; set; } = 5;

    /// <summary>Game sockets one play token may hold open at once; more are refused.</summary>
    public int MaxSocketsPerToken { get; set; } = 4;

    /// <summary>Game sockets one booth takes at once; more are refused.</summary>
    public int MaxSocketsPerBooth { get; set; } = 500;

    /// <summary>Audience and queue changes go out at most once per this time per booth, gathered.</summary>
    public TimeSpan AudienceInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Step of the simulation clock.</summary>
    public TimeSpan Tick { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Random source of the prize placement and the grab; fixed seeds make runs repeatable.</summary>
    public Func<int, Random> RandomFor { get; set; } = boothId => new Random(HashCode.Combine(boothId, Environment.TickCount));

    /// <summary>Decides a grab in place of the crane model (tests use it to force a win or a loss); null uses the model.</summary>
    public Func<CraneShot, bool>? Judge { get; set; }

    /// <summary>Difficulty (0 easy to 9 hard) of the prize in a booth of the catalogue.</summary>
    public Func<int, int> DifficultyFor { get; set; } = boothId => 3 + boothId % 4;

    /// <summary>Clock of the simulation.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Default durations scaled by <paramref name="factor"/> (0.05 runs a booth twenty times faster).</summary>
    public static GameOptions Scaled(double factor)
    {
        var o = new GameOptions();
        o.StartReadyTime *= factor;
        o.ContinueTime *= factor;
        o.KeepTime *= factor;
        o.DecisionGrace *= factor;
        o.PlayTime *= factor;
        o.MoveMaxTime *= factor;
        o.CatchMaxTime *= factor;
        o.CraneSpeed /= factor;
        o.DropTime *= factor;
        o.CarryTime *= factor;
        o.ScoopTime *= factor;
        o.ReplenishTime *= factor;
        o.AssistTime *= factor;
        o.Tick = TimeSpan.FromMilliseconds(Math.Clamp(50 * factor, 5, 50));
        return o;
    }
}
