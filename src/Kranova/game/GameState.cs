namespace Kranova.Game;

/// <summary>A booth's state as the game socket reports it.</summary>
public enum GameState
{
    /// <summary>Open for play.</summary>
    NONE = 0,

    /// <summary>Under maintenance.</summary>
    MAINTENANCE = 1,

    /// <summary>The prize is sold out.</summary>
    SOLD_OUT = 2,

    /// <summary>The booth is being refilled.</summary>
    REPLENISH = 3,
}
