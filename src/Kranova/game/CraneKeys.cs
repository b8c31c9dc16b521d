using System.Numerics;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;

namespace Kranova.Game;

/// <summary>The crane inputs the keyboard and the gamepad give, before they are mapped to a controller's buttons.</summary>
[Flags]
public enum CraneInput
{
    None = 0,
    Up = 1,
    Right = 2,
    Down = 4,
    Left = 8,

    /// <summary>Space or the gamepad's A: the single active button, the lever's catch.</summary>
    Action = 16,
    Button1 = 32,
    Button2 = 64,
    Button3 = 128,
}

/// <summary>
/// Drives the shown crane controller from the keyboard and the gamepad: arrows or WASD steer, Space or A holds the
/// active button (the lever's catch), 1 to 3 hold buttons by id; the d-pad and the left stick act as arrows. Keys
/// press and release the same <see cref="CraneButton"/>s a pointer does and count as one pointer with it: while a key
/// holds a button other crane keys are ignored, except arrows moving the held lever pad. Repeats are ignored; losing
/// the focus, a dialog, a focused text field or hidden controls release what keys hold.
/// </summary>
public sealed class CraneKeys : Component
{
    /// <summary>How far the left stick must lean (its larger axis) to count as an arrow.</summary>
    public const float StickDeadZone = 0.5f;

    const CraneInput Arrows = CraneInput.Up | CraneInput.Right | CraneInput.Down | CraneInput.Left;

    static readonly CraneInput[] Order =
    [
        CraneInput.Up, CraneInput.Right, CraneInput.Down, CraneInput.Left,
        CraneInput.Action, CraneInput.Button1, CraneInput.Button2, CraneInput.Button3,
    ];

    /// <summary>The controllers; the shown one is driven.</summary>
    public CraneControllers? m_Controllers;

    /// <summary>Tells whether the keys may act now besides the built-in rules (the scene: the controls show).</summary>
    public Func<bool>? m_IsEnabled;

    static readonly Key[] ClaimedKeys =
    [
        Key.Up, Key.Right, Key.Down, Key.Left, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.D1, Key.D2, Key.D3,
    ];

    KeyClaim? m_Claim;
    bool m_WasAllowed;
    CraneInput m_Previous;
    CraneButton? m_HeldButton;
    CraneInput m_HeldBy;
    readonly List<CraneInput> m_ArrowsHeld = new();

    /// <summary>The button a key holds now, or none.</summary>
    public CraneButton? HeldButton => m_HeldButton;

    /// <summary>
    /// The crane inputs held now: the claimed keys (while the claim is active) and the first gamepad. Without a
    /// claim (the component not enabled) no key counts.
    /// </summary>
    public CraneInput ReadInputs() => Read(raw: false);

    CraneInput Read(bool raw)
    {
        var claim = m_Claim;
        bool K(Key key) => raw ? Input.GetKey(key) : claim?.GetKey(key) == true;
        var held = CraneInput.None;
        if (K(Key.Up) || K(Key.W) || Input.GetGamepadButton(GamepadButton.DpadUp)) held |= CraneInput.Up;
        if (K(Key.Right) || K(Key.D) || Input.GetGamepadButton(GamepadButton.DpadRight)) held |= CraneInput.Right;
        if (K(Key.Down) || K(Key.S) || Input.GetGamepadButton(GamepadButton.DpadDown)) held |= CraneInput.Down;
        if (K(Key.Left) || K(Key.A) || Input.GetGamepadButton(GamepadButton.DpadLeft)) held |= CraneInput.Left;
        if (K(Key.Space) || Input.GetGamepadButton(GamepadButton.South)) held |= CraneInput.Action;
        if (K(Key.D1)) held |= CraneInput.Button1;
        if (K(Key.D2)) held |= CraneInput.Button2;
        if (K(Key.D3)) held |= CraneInput.Button3;
        held |= StickArrow(Input.GamepadLeftStick);
        return held;
    }

    /// <summary>The arrow the stick leans to: its larger axis past the dead zone (y down), or none.</summary>
    public static CraneInput StickArrow(Vector2 stick)
    {
        var ax = MathF.Abs(stick.X);
        var ay = MathF.Abs(stick.Y);
        if (MathF.Max(ax, ay) < StickDeadZone) return CraneInput.None;
        if (ax >= ay) return stick.X > 0 ? CraneInput.Right : CraneInput.Left;
        return stick.Y > 0 ? CraneInput.Down : CraneInput.Up;
    }

    // Whether the controls are the screen's now: shown, and the scene says so. The claim adds that no dialog or
    // text field is in charge.
    bool ControlsShown() =>
        (m_IsEnabled == null || m_IsEnabled()) && m_Controllers?.Current is { IsActiveAndEnabled: true };

    // The one place that decides whether crane keys and the gamepad act now.
    bool KeysAllowed()
    {
        if (!Application.IsFocused) return false;
        if (DialogManager.HasInstance && DialogManager.Instance.VisibleDialog != null) return false;
        return m_Claim?.IsActive == true;
    }

    /// <inheritdoc />
    protected override void OnEnable() => m_Claim ??= EventSystem.ClaimKeys(ControlsShown, ClaimedKeys);

    /// <inheritdoc />
    protected override void Update()
    {
        if (!KeysAllowed())
        {
            ReleaseAll();
            m_WasAllowed = false;
            return;
        }
        var now = ReadInputs();
        if (!m_WasAllowed)
        {
            // A key that went down in a frame something else had the keys (a dialog's button it closed) is not a press.
            m_WasAllowed = true;
            m_Previous = now;
            return;
        }
        var pressed = now & ~m_Previous;
        var released = m_Previous & ~now;
        m_Previous = now;
        Apply(now, pressed, released);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        ReleaseAll();
        m_Claim?.Dispose();
        m_Claim = null;
    }

    /// <summary>Releases what keys hold, as a lifted pointer.</summary>
    public void ReleaseAll()
    {
        if (m_HeldButton != null)
        {
            var button = m_HeldButton;
            m_HeldButton = null;
            m_HeldBy = CraneInput.None;
            button.TouchUp(new CraneTouch(CraneTouch.KeyPointerId, Vector2.Zero));
        }
        m_ArrowsHeld.Clear();
    }

    void Apply(CraneInput now, CraneInput pressed, CraneInput released)
    {
        foreach (var a in Order)
        {
            if ((a & Arrows) == 0) continue;
            if ((released & a) != 0) m_ArrowsHeld.Remove(a);
            if ((pressed & a) != 0 && !m_ArrowsHeld.Contains(a)) m_ArrowsHeld.Add(a);
        }
        var controller = m_Controllers!.Current!;
        if (m_HeldButton != null)
        {
            if (m_HeldButton is var pad && controller is LeverController lever && pad == lever.m_ArmMove && (m_HeldBy & Arrows) != 0)
            {
                // Arrows move the held pad: the newest arrow still held leads; with none left the pad is let go.
                if (m_ArrowsHeld.Count == 0)
                {
                    ReleaseAll();
                    return;
                }
                var lead = m_ArrowsHeld[^1];
                if (lead != m_HeldBy)
                {
                    m_HeldBy = lead;
                    pad.TouchDrag(new CraneTouch(CraneTouch.KeyPointerId, PadPoint(lever, lead)));
                }
                return;
            }
            if ((released & m_HeldBy) != 0) ReleaseAll();
            return;
        }
        foreach (var input in Order)
        {
            if ((pressed & input) == 0) continue;
            if (Target(controller, input) is not { } target) continue;
            if (controller.m_CraneButtons.Any(b => b.HeldBy != null)) return; // a pointer holds one: keys wait
            m_HeldButton = target.Button;
            m_HeldBy = input;
            target.Button.TouchDown(new CraneTouch(CraneTouch.KeyPointerId, target.Local));
            if (target.Button.HeldBy == null) m_HeldButton = null; // refused
            return;
        }
    }

    static (CraneButton Button, Vector2 Local)? Target(CraneController controller, CraneInput input)
    {
        switch (controller)
        {
            case LeverController lever:
                if ((input & Arrows) != 0 && lever.m_ArmMove != null) return (lever.m_ArmMove, PadPoint(lever, input));
                if (input is CraneInput.Action or CraneInput.Button2 && lever.m_ArmDown != null) return (lever.m_ArmDown, Vector2.Zero);
                if (input == CraneInput.Button1 && lever.m_ArmMove != null) return (lever.m_ArmMove, Vector2.Zero);
                return null;
            case NormalController normal:
                if (input is CraneInput.Left or CraneInput.Right && normal.m_VerticalButton != null) return (normal.m_VerticalButton, Vector2.Zero);
                if (input is CraneInput.Up or CraneInput.Down && normal.m_TopButton != null) return (normal.m_TopButton, Vector2.Zero);
                break;
        }
        switch (input)
        {
            case CraneInput.Action:
                var active = controller.m_CraneButtons.Where(b => b.m_IsActive).ToList();
                return active.Count == 1 ? (active[0], Vector2.Zero) : null;
            case CraneInput.Button1 or CraneInput.Button2 or CraneInput.Button3:
                var id = input == CraneInput.Button1 ? 1 : input == CraneInput.Button2 ? 2 : 3;
                return id <= controller.m_CraneButtons.Count ? (controller.m_CraneButtons[id - 1], Vector2.Zero) : null;
            default:
                return null;
        }
    }

    // A point on the pad's side for the arrow, in the pad's space (y up).
    static Vector2 PadPoint(LeverController lever, CraneInput arrow)
    {
        var size = (lever.m_ArmMoveRectTransform ?? lever.m_ArmMove!.RectTransform).Size;
        var r = MathF.Max(1f, MathF.Min(size.X, size.Y) * 0.35f);
        return arrow switch
        {
            CraneInput.Up => new Vector2(0, r),
            CraneInput.Right => new Vector2(r, 0),
            CraneInput.Down => new Vector2(0, -r),
            _ => new Vector2(-r, 0),
        };
    }
}
