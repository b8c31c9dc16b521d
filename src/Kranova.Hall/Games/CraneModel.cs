namespace Kranova.Hall.Games;

/// <summary>What the crane is doing.</summary>
public enum CranePhase
{
    /// <summary>Parked over the chute, waiting for a play.</summary>
    Idle,

    /// <summary>A play is on: the claw waits over the field or moves under a button.</summary>
    Aiming,

    /// <summary>The claw goes down, closes and comes back up.</summary>
    Dropping,

    /// <summary>The claw travels back to the chute.</summary>
    Carrying,
}

/// <summary>A picture of the crane at one moment, for the cameras and the operator page.</summary>
/// <param name="ClawX">Claw across the field, 0 (left, over the chute) to 1 (right).</param>
/// <param name="ClawY">Claw depth, 0 (front) to 1 (back).</param>
/// <param name="ClawHeight">How far the claw hangs down, 0 (up) to 1 (on the prizes).</param>
/// <param name="ClawOpen">How far the claw (or the arms) are open, 0 to 1.</param>
/// <param name="PrizeX">Prize across the field.</param>
/// <param name="PrizeY">Prize depth.</param>
/// <param name="PrizePresent">A prize lies in the field.</param>
/// <param name="Holding">The claw holds the prize.</param>
/// <param name="Phase">What the crane is doing.</param>
/// <param name="Kind">The booth's controls.</param>
public sealed record CraneSnapshot(
    double ClawX, double ClawY, double ClawHeight, double ClawOpen,
    double PrizeX, double PrizeY, bool PrizePresent, bool Holding,
    CranePhase Phase, ControllerKind Kind);

/// <summary>One grab as the crane model saw it: how well the claw was placed and how likely it was to hold.</summary>
/// <param name="Distance">Distance between the claw and the prize, in field units.</param>
/// <param name="Closeness">1 right over the prize, 0 at or beyond the grab radius.</param>
/// <param name="Difficulty">The prize's difficulty, 0 to 9.</param>
/// <param name="Chance">The chance the grab wins, 0 to 1.</param>
public readonly record struct CraneShot(double Distance, double Closeness, int Difficulty, double Chance);

/// <summary>
/// A crane over a square field with one prize: the claw moves at a fixed speed under the buttons, stops at the walls,
/// and a drop wins with a chance that falls with the distance to the prize and with the prize's difficulty.
/// Not thread-safe: its booth calls it under its own lock.
/// </summary>
public sealed class CraneModel
{
    /// <summary>Beyond this distance from the prize a grab cannot win.</summary>
    public const double GrabRadius = 0.15;

    private readonly ControllerKind _kind;
    private double _dx, _dy;

    /// <summary>A parked crane with its prize placed by <paramref name="random"/>.</summary>
    public CraneModel(ControllerKind kind, Random random)
    {
        _kind = kind;
        PlacePrize(random);
    }

    public double X { get; private set; }
    public double Y { get; private set; }
    public double Height { get; private set; }
    public double Open { get; private set; } = 1;
    public double LeftArm { get; private set; } = 0.5;
    public double RightArm { get; private set; } = 0.5;
    public double PrizeX { get; private set; }
    public double PrizeY { get; private set; }
    public bool PrizePresent { get; private set; }
    public bool Holding { get; private set; }
    public CranePhase Phase { get; set; }

    /// <summary>True while a button moves the claw or an arm.</summary>
    public bool IsMoving => _dx != 0 || _dy != 0 || _armMoving != 0;

    private int _armMoving; // 1 left arm, 2 right arm

    /// <summary>Puts a new prize somewhere in the back two thirds of the field.</summary>
    public void PlacePrize(Random random)
    {
        PrizeX = 0.3 + random.NextDouble() * 0.6;
        PrizeY = 0.3 + random.NextDouble() * 0.6;
        PrizePresent = true;
    }

    /// <summary>Parks the claw over the chute for a new play.</summary>
    public void Home()
    {
        X = 0;
        Y = 0;
        Height = 0;
        Open = 1;
        LeftArm = RightArm = 0.5;
        Holding = false;
        Stop();
    }

    /// <summary>Starts moving the claw in a direction (components -1, 0 or 1).</summary>
    public void StartMove(int dx, int dy)
    {
        _dx = dx;
        _dy = dy;
        _armMoving = 0;
    }

    /// <summary>Starts turning an arm of the three-button crane (1 left, 2 right); arms close as they turn.</summary>
    public void StartArm(int arm)
    {
        _dx = _dy = 0;
        _armMoving = arm;
    }

    /// <summary>Stops any movement.</summary>
    public void Stop()
    {
        _dx = _dy = 0;
        _armMoving = 0;
    }

    /// <summary>Moves for <paramref name="seconds"/> at <paramref name="speed"/> field units a second. Returns true when a wall (or an arm's end) stopped it.</summary>
    public bool Advance(double seconds, double speed)
    {
        var step = seconds * speed;
        if (_armMoving != 0)
        {
            var arm = _armMoving == 1 ? LeftArm : RightArm;
            arm = Math.Max(0, arm - step);
            if (_armMoving == 1) LeftArm = arm; else RightArm = arm;
            return arm <= 0;
        }
        if (_dx == 0 && _dy == 0) return false;
        var nx = Math.Clamp(X + _dx * step, 0, 1);
        var ny = Math.Clamp(Y + _dy * step, 0, 1);
        var hitWall = (_dx > 0 && nx >= 1) || (_dx < 0 && nx <= 0) || (_dy > 0 && ny >= 1) || (_dy < 0 && ny <= 0);
        X = nx;
        Y = ny;
        return hitWall;
    }

    /// <summary>How the claw stands over the prize and the chance a grab now wins.</summary>
    public CraneShot Aim(int difficulty)
    {
        if (!PrizePresent) return new CraneShot(double.PositiveInfinity, 0, difficulty, 0);
        var difficultyFactor = 1 - Math.Clamp(difficulty, 0, 9) * 0.09;
        double distance, closeness, chance;
        switch (_kind)
        {
            case ControllerKind.SweetLand:
                // A scoop of sweets: where the scoop lands matters little.
                distance = 0;
                closeness = 1;
                chance = 0.35 * difficultyFactor;
                break;
            case ControllerKind.Triple:
                // The wide arms sweep the whole depth; their closing matters instead.
                distance = Math.Abs(X - PrizeX);
                closeness = Math.Max(0, 1 - distance / GrabRadius);
                var arms = 1 - Math.Min(1, Math.Abs((LeftArm + RightArm) / 2 - 0.25) * 2);
                chance = closeness * arms * difficultyFactor;
                break;
            default:
                distance = Math.Sqrt((X - PrizeX) * (X - PrizeX) + (Y - PrizeY) * (Y - PrizeY));
                closeness = Math.Max(0, 1 - distance / GrabRadius);
                chance = closeness * difficultyFactor;
                break;
        }
        return new CraneShot(distance, closeness, difficulty, chance);
    }

    /// <summary>Sets the drop's progress (0 to 1: down, close, up); a won grab lifts the prize.</summary>
    public void SetDrop(double progress, bool grabbed)
    {
        progress = Math.Clamp(progress, 0, 1);
        Height = progress < 0.5 ? progress * 2 : (1 - progress) * 2;
        Open = progress < 0.45 ? 1 : progress < 0.55 ? 1 - (progress - 0.45) * 10 : 0;
        if (progress >= 0.55 && grabbed && PrizePresent && !Holding)
        {
            // The closed claw holds the prize under it (a grab decided as a win lifts it even from a poor aim).
            Holding = true;
            PrizeX = X;
            PrizeY = Y;
        }
    }

    /// <summary>Moves the claw from <paramref name="fromX"/>, <paramref name="fromY"/> towards the chute by <paramref name="progress"/> (0 to 1).</summary>
    public void SetCarry(double fromX, double fromY, double progress)
    {
        progress = Math.Clamp(progress, 0, 1);
        X = fromX * (1 - progress);
        Y = fromY * (1 - progress);
        if (Holding)
        {
            PrizeX = X;
            PrizeY = Y;
        }
    }

    /// <summary>A grab that missed but came close pushes the prize a little, as a real one does.</summary>
    public void Nudge(Random random, CraneShot shot)
    {
        if (!PrizePresent || shot.Closeness <= 0 || _kind == ControllerKind.SweetLand) return;
        PrizeX = Math.Clamp(PrizeX + (random.NextDouble() - 0.5) * 0.06, 0.1, 1);
        PrizeY = Math.Clamp(PrizeY + (random.NextDouble() - 0.5) * 0.06, 0.1, 1);
    }

    /// <summary>The prize dropped into the chute.</summary>
    public void Deliver()
    {
        Holding = false;
        PrizePresent = false;
        Open = 1;
    }

    /// <summary>A picture of the crane now.</summary>
    public CraneSnapshot Snapshot() => new(
        X, Y, Height, _kind == ControllerKind.Triple ? (LeftArm + RightArm) / 2 : Open,
        PrizeX, PrizeY, PrizePresent, Holding, Phase, _kind);
}
