using System.Numerics;

namespace Kranova.Engine.Input;

/// <summary>One pointer's state in a frame: the mouse (ids below 0: -1 left, -2 right, -3 middle) or a touch (0, 1, 2 …).</summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Pressed);

/// <summary>What the input devices reported for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointers that are present (pressed or hovering), positions in screen pixels, y down.</summary>
    public List<PointerState> Pointers { get; } = new();

    /// <summary>Scroll wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Keys held down now.</summary>
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Keys that went down since the last frame, released again or not: a tap shorter than a frame counts.</summary>
    public HashSet<Key> KeysPressed { get; } = new();

    /// <summary>Buttons of the first gamepad held down now.</summary>
    public HashSet<GamepadButton> GamepadButtonsDown { get; } = new();

    /// <summary>The first gamepad's left stick, each axis from -1 to 1 (x right, y down); zero without a pad.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>Characters typed this frame, committed text of an input method included.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    /// <summary>Clears the frame for reuse.</summary>
    public void Clear()
    {
        Pointers.Clear();
        Wheel = Vector2.Zero;
        KeysDown.Clear();
        KeysPressed.Clear();
        GamepadButtonsDown.Clear();
        GamepadLeftStick = Vector2.Zero;
        Text.Clear();
    }
}

/// <summary>A source of input, polled once a frame: the window's devices, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame with the devices' current state.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Input fed by tests: set pointers and keys, queue text; each poll reports the current state.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Dictionary<int, PointerState> _pointers = new();
    readonly HashSet<Key> _keys = new();
    readonly HashSet<Key> _taps = new();
    readonly HashSet<GamepadButton> _padButtons = new();
    Vector2 _stick;
    readonly System.Text.StringBuilder _text = new();
    Vector2 _wheel;

    /// <summary>Moves (and presses or releases) a pointer.</summary>
    public void SetPointer(int id, Vector2 position, bool pressed) => _pointers[id] = new PointerState(id, position, pressed);

    /// <summary>Removes a pointer (a lifted touch, the mouse leaving the window).</summary>
    public void RemovePointer(int id) => _pointers.Remove(id);

    /// <summary>Holds or releases a key.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>Presses and releases a key between two frames: the next frame sees it go down, not held.</summary>
    public void TapKey(Key key) => _taps.Add(key);

    /// <summary>Holds or releases a button of the first gamepad.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) _padButtons.Add(button);
        else _padButtons.Remove(button);
    }

    /// <summary>Moves the first gamepad's left stick (each axis -1 to 1, y down).</summary>
    public void SetGamepadStick(Vector2 stick) => _stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    /// <summary>Types text, reported in the next frame.</summary>
    public void Type(string text) => _text.Append(text);

    /// <summary>Scrolls the wheel, reported in the next frame.</summary>
    public void Scroll(Vector2 delta) => _wheel += delta;

    /// <inheritdoc />
    public void Poll(InputFrame frame)
    {
        frame.Pointers.AddRange(_pointers.Values);
        foreach (var k in _keys) frame.KeysDown.Add(k);
        foreach (var k in _taps) frame.KeysPressed.Add(k);
        _taps.Clear();
        foreach (var b in _padButtons) frame.GamepadButtonsDown.Add(b);
        frame.GamepadLeftStick = _stick;
        frame.Text.Append(_text);
        _text.Clear();
        frame.Wheel = _wheel;
        _wheel = Vector2.Zero;
    }
}
