using System.Numerics;

namespace Kranova.Engine.Input;

/// <summary>The frame's keyboard and pointer state, read anywhere on the main thread.</summary>
public static class Input
{
    static InputFrame _current = new();
    static InputFrame _previous = new();

    /// <summary>Where input comes from: the window's devices, or a script in tests.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>True while a key is held.</summary>
    public static bool GetKey(Key key) => _current.KeysDown.Contains(key);

    /// <summary>True in the frame a key went down.</summary>
    public static bool GetKeyDown(Key key) =>
        _current.KeysPressed.Contains(key) || (_current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key));

    /// <summary>True in the frame a key came up.</summary>
    public static bool GetKeyUp(Key key) =>
        !_current.KeysDown.Contains(key) && (_previous.KeysDown.Contains(key) || _current.KeysPressed.Contains(key));

    /// <summary>True while a button of the first gamepad is held.</summary>
    public static bool GetGamepadButton(GamepadButton button) => _current.GamepadButtonsDown.Contains(button);

    /// <summary>The first gamepad's left stick, each axis -1 to 1 (x right, y down); zero without a pad.</summary>
    public static Vector2 GamepadLeftStick => _current.GamepadLeftStick;

    /// <summary>The text typed this frame.</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>Keys that went down this frame, in no particular order.</summary>
    public static IEnumerable<Key> KeysPressedThisFrame =>
        _current.KeysDown.Where(k => !_previous.KeysDown.Contains(k)).Union(_current.KeysPressed);

    /// <summary>The pointers of this frame.</summary>
    public static IReadOnlyList<PointerState> Pointers => _current.Pointers;

    /// <summary>The mouse's position (pixels, y down), or the first touch's.</summary>
    public static Vector2 MousePosition => _current.Pointers.Count > 0 ? _current.Pointers[0].Position : Vector2.Zero;

    /// <summary>The wheel's movement this frame.</summary>
    public static Vector2 MouseScrollDelta => _current.Wheel;

    /// <summary>True while the left mouse button or any touch is down.</summary>
    public static bool AnyPointerPressed => _current.Pointers.Any(p => p.Pressed);

    /// <summary>True when Control (either) is held.</summary>
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>True when Shift (either) is held.</summary>
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    internal static InputFrame Poll()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        Source?.Poll(_current);
        // Keys held while the window loses focus come up: their release goes to another window.
        if (!Application.IsFocused)
        {
            _current.KeysDown.Clear();
            _current.KeysPressed.Clear();
            _current.Text.Clear();
        }
        InputString = _current.Text.ToString();
        return _current;
    }

    internal static void Reset()
    {
        _current = new InputFrame();
        _previous = new InputFrame();
        InputString = "";
    }
}
