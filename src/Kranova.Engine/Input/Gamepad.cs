namespace Kranova.Engine.Input;

/// <summary>The buttons of a standard gamepad, by position (the face buttons as on an Xbox pad).</summary>
public enum GamepadButton
{
    /// <summary>The d-pad's up.</summary>
    DpadUp,

    /// <summary>The d-pad's right.</summary>
    DpadRight,

    /// <summary>The d-pad's down.</summary>
    DpadDown,

    /// <summary>The d-pad's left.</summary>
    DpadLeft,

    /// <summary>The bottom face button (A).</summary>
    South,

    /// <summary>The right face button (B).</summary>
    East,

    /// <summary>The left face button (X).</summary>
    West,

    /// <summary>The top face button (Y).</summary>
    North,

    /// <summary>The start (menu) button.</summary>
    Start,

    /// <summary>The back (view) button.</summary>
    Back,
}
