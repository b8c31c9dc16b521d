namespace Kranova.Game;

/// <summary>What a crane button did; the name is what goes on the wire.</summary>
public enum CraneButtonEvent
{
    /// <summary>Pressed: the crane moves.</summary>
    move = 0,

    /// <summary>Released: the crane stops.</summary>
    stop = 1,
}
