namespace Kranova.Game;

/// <summary>What the play area shows.</summary>
public enum PlayButtonState
{
    /// <summary>The play or reserve button.</summary>
    Play = 0,

    /// <summary>The crane controls.</summary>
    NowPlay = 1,

    /// <summary>The waiting or reserved image.</summary>
    Wait = 2,
}
