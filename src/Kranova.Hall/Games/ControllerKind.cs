namespace Kranova.Hall.Games;

/// <summary>The four control schemes of the machine models.</summary>
public enum ControllerKind
{
    /// <summary>Two buttons, one after the other: sideways, then back; then the claw drops.</summary>
    Normal,

    /// <summary>Three buttons in order: sideways, left arm, right arm; then the claw drops.</summary>
    Triple,

    /// <summary>A lever in four directions (1 back, 3 right, 5 front, 7 left) and a catch button pressed to lower and again to close.</summary>
    Lever,

    /// <summary>A scoop then a drop, each timed by the hall; in mode "free" the pair repeats until the time runs out.</summary>
    SweetLand,
}

/// <summary>Maps machine models to their controls.</summary>
public static class ControllerKinds
{
    /// <summary>The controls of machine model <paramref name="machineId"/>.</summary>
    public static ControllerKind ForMachine(int machineId) => machineId switch
    {
        3 => ControllerKind.Triple,
        4 or 5 => ControllerKind.Lever,
        7 => ControllerKind.SweetLand,
        _ => ControllerKind.Normal,
    };
}
