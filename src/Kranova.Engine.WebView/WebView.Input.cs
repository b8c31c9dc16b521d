/*
 * Forwards the engine's pointer, wheel and keyboard input to the page held in _ready; while that
 * is null, nothing is sent. Positions pass through ToPage, and _pressedBy ties a drag and release
 * to the pointer that pressed. _lastPointer keeps the last screen position sent by a hover, press,
 * drag or release, so ForwardHover and OnDrag can skip one the page already has. A press also
 * selects the node, and OnUpdateSelected polls the keyboard: named keys first, then either Control
 * shortcuts or typed text.
 */
using System.Numerics;
using Kranova.Engine.Input;

namespace Kranova.Engine.WebView;

// The pointer, wheel and keyboard as the view receives them, in page pixels.
public sealed partial class WebView
{
    static readonly (Key Key, WebKey Web)[] Keys =
    [
        (Key.Enter, WebKey.Enter), (Key.KeypadEnter, WebKey.Enter), (Key.Backspace, WebKey.Backspace), (Key.Tab, WebKey.Tab),
        (Key.Delete, WebKey.Delete), (Key.Left, WebKey.ArrowLeft), (Key.Right, WebKey.ArrowRight), (Key.Up, WebKey.ArrowUp),
        (Key.Down, WebKey.ArrowDown), (Key.Home, WebKey.Home), (Key.End, WebKey.End), (Key.PageUp, WebKey.PageUp),
        (Key.PageDown, WebKey.PageDown),
    ];

    static readonly Key[] Shortcuts = [Key.A, Key.C, Key.V, Key.X, Key.Z, Key.Y];

    /// <summary>
    /// With these values a key pressed at 10.0 repeats from 10.5, and then at least 0.05 apart.
    /// </summary>
    const double RepeatDelay = 0.5;
    const double RepeatInterval = 0.05;

    bool _hovered;
    int? _pressedBy;
    Key _repeatKey = Key.None;
    double _repeatAt;
    /// <summary>
    /// NaN equals nothing, so the first position is always sent.
    /// </summary>
    Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>Wheel pixels per notch of the engine's wheel.</summary>
    public float WheelStep { get; set; } = 100;

    /// <summary>
    /// The result is not clamped: with the area at (100, 50), a drag to (130, 45) gives (30, -5).
    /// </summary>
    Vector2 ToPage(Vector2 screen) => new(screen.X - _area.X, screen.Y - _area.Y);

    void ForwardHover()
    {
        if (!_hovered || !_visible || _ready is not { } page)
            return;
        var at = Input.Input.MousePosition;
        if (at == _lastPointer)
            return;
        _lastPointer = at;
        var p = ToPage(at);
        page.PointerMove(p.X, p.Y, Modifiers());
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData e) => _hovered = true;

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData e) => _hovered = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        // Selection comes before the checks, so even a press that is not forwarded selects the
        // node.
        EventSystem.SetSelected(Node);
        // The page has one mouse: a second finger is ignored until the first lifts.
        if (_ready is not { } page || _pressedBy is { } other && other != e.PointerId)
            return;
        _pressedBy = e.PointerId;
        var p = ToPage(e.Position);
        // The move goes first because a finger can land where no hover has put the page's pointer.
        page.PointerMove(p.X, p.Y, Modifiers());
        page.PointerDown(p.X, p.Y, Button(e.PointerId), Modifiers());
        _lastPointer = e.Position;
        e.Use();
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        // With no press recorded _pressedBy is null, which differs from any id, so a stray release
        // is dropped too.
        if (_ready is not { } page || _pressedBy != e.PointerId)
            return;
        _pressedBy = null;
        var p = ToPage(e.Position);
        page.PointerMove(p.X, p.Y, Modifiers());
        page.PointerUp(p.X, p.Y, Button(e.PointerId), Modifiers());
        _lastPointer = e.Position;
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (_ready is not { } page || _pressedBy != e.PointerId || e.Position == _lastPointer)
            return;
        _lastPointer = e.Position;
        var p = ToPage(e.Position);
        page.PointerMove(p.X, p.Y, Modifiers());
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (_ready is not { } page)
            return;
        var p = ToPage(e.Position);
        // Both axes change sign: a vertical delta of 1 at the default step sends -100.
        page.Wheel(p.X, p.Y, -e.ScrollDelta.X * WheelStep, -e.ScrollDelta.Y * WheelStep, Modifiers());
        e.Use();
    }

    /// <inheritdoc />
    public void OnSelect() { }

    /// <inheritdoc />
    public void OnDeselect() { }

    /// <inheritdoc />
    public void OnUpdateSelected()
    {
        if (_ready is not { } page || !_visible)
            return;
        var mods = Modifiers();
        var now = Time.RealtimeSinceStartup;
        foreach (var (key, web) in Keys)
        {
            if (Input.Input.GetKeyDown(key))
            {
                page.KeyDown(web, mods);
                // Only the newest key repeats; pressing another takes the repeat over.
                _repeatKey = key;
                _repeatAt = now + RepeatDelay;
            }
            else if (key == _repeatKey && Input.Input.GetKey(key) && now >= _repeatAt)
            {
                // A held key repeats, as in any text field.
                page.KeyDown(web, mods);
                // Counted from now, not from the missed due time, so a slow frame yields one
                // repeat and no burst.
                _repeatAt = now + RepeatInterval;
            }
            if (Input.Input.GetKeyUp(key))
            {
                page.KeyUp(web, mods);
                // Releasing an older key leaves the newer one repeating.
                if (key == _repeatKey)
                    _repeatKey = Key.None;
            }
        }
        if (mods.HasFlag(WebModifiers.Control))
        {
            foreach (var key in Shortcuts)
            {
                // Relies on Key listing its letters in alphabetical order without gaps: Key.C is
                // two after Key.A, giving 'c'.
                var web = WebKey.Letter((char)('a' + (key - Key.A)));
                if (Input.Input.GetKeyDown(key))
                    page.KeyDown(web, mods);
                if (Input.Input.GetKeyUp(key))
                    page.KeyUp(web, mods);
            }
            // Leaving here keeps text typed with Control held from being committed as well.
            return;
        }
        var text = Input.Input.InputString;
        if (text.Length > 0)
            page.CommitText(text);
    }

    /// <summary>
    /// Any id other than -2 and -3, a finger's included, acts as the left button.
    /// </summary>
    static WebMouseButton Button(int pointerId) => pointerId switch
    {
        -2 => WebMouseButton.Right,
        -3 => WebMouseButton.Middle,
        _ => WebMouseButton.Left,
    };

    static WebModifiers Modifiers()
    {
        var m = WebModifiers.None;
        if (Input.Input.Control)
            m |= WebModifiers.Control;
        if (Input.Input.Shift)
            m |= WebModifiers.Shift;
        if (Input.Input.GetKey(Key.LeftAlt) || Input.Input.GetKey(Key.RightAlt))
            m |= WebModifiers.Alt;
        return m;
    }
}
