namespace Kranova.Game;

/// <summary>The pictures laid over the booth's video.</summary>
public enum CoverTypes
{
    /// <summary>No cover.</summary>
    None = 0,

    /// <summary>The booth could not be reached.</summary>
    DISCONNECT = 1,

    /// <summary>The play was lost.</summary>
    LOSE = 2,

    /// <summary>The booth is under maintenance.</summary>
    MAINTE = 3,

    /// <summary>A play starts.</summary>
    GAME_START = 4,

    /// <summary>The play ran out of time.</summary>
    TIMER_OVER = 5,

    /// <summary>The play won the prize.</summary>
    WIN = 6,

    /// <summary>The booth pauses.</summary>
    PAUSE = 7,

    /// <summary>The prize is sold out.</summary>
    SOLD_OUT = 8,

    /// <summary>The booth is being refilled.</summary>
    REPLENISH = 9,
}

/// <summary>One cover picture of <see cref="CoverImage"/>: the cover it is shown for.</summary>
public sealed class CoverTypeSprite
{
    /// <summary>The cover.</summary>
    public CoverTypes m_CoverType;

    /// <summary>Its picture.</summary>
    public Kranova.Engine.Sprite? m_CoverSprite;
}
