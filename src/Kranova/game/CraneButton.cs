using System.Collections;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>
/// One touch on a crane button: which pointer (the mouse's left button -1, the first touch 0, or a key), and where,
/// in the button's own space relative to its pivot with y up.
/// </summary>
public readonly record struct CraneTouch(int PointerId, Vector2 LocalPosition)
{
    /// <summary>The pointer id a key or gamepad press uses: it counts as the first touch.</summary>
    public const int KeyPointerId = 0;
}

/// <summary>
/// A crane control: a pressable button with drag support, two faces (pressed and released), and while active a slow
/// pulse of its opacity. Only the mouse's left button and the first touch drive it; keys drive it through
/// <see cref="TouchDown"/>, <see cref="TouchDrag"/> and <see cref="TouchUp"/> exactly as a pointer does.
/// </summary>
public sealed class CraneButton : Button, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Lowest opacity of the pulse.</summary>
    public const float AlphaMin = 0.3f;

    /// <summary>Highest opacity of the pulse.</summary>
    public const float AlphaMax = 1f;

    /// <summary>Seconds per pulse.</summary>
    public const float ActiveColorUpdateCycle = 2f;

    /// <summary>The face while pressed.</summary>
    public Sprite? m_PressedSprite;

    /// <summary>The face while released.</summary>
    public Sprite? m_ReleasedSprite;

    /// <summary>The button takes touches and pulses.</summary>
    public bool m_IsActive;

    /// <summary>Pressed now.</summary>
    public bool m_IsPressed;

    /// <summary>Pressed at the last <see cref="Press"/> or <see cref="Release"/>.</summary>
    public bool m_IsPressedOld;

    /// <summary>The pulse also runs while pressed.</summary>
    public bool m_IsPressedPlayAnim;

    /// <summary>The colour of the pulse: white with the pulsing alpha.</summary>
    public Color m_ActiveColor = Color.White;

    /// <summary>The pulse phase.</summary>
    public float m_AnimationTime;

    /// <summary>Touch down (only while active).</summary>
    public Action<CraneTouch>? OnPressed;

    /// <summary>Touch up (only while active).</summary>
    public Action<CraneTouch>? OnReleased;

    /// <summary>A drag while pressed.</summary>
    public Action<CraneTouch>? OnDragEvent;

    /// <summary>Plays the controller's movement sound when a press starts.</summary>
    public Action? OnPlayMoveSE;

    /// <summary>The server has confirmed the movement of this button.</summary>
    public bool MoveFlag { get; set; }

    /// <summary>The user has let go.</summary>
    public bool IsReleased { get; set; }

    /// <summary>The user pressed and a move was asked.</summary>
    public bool IsPressedMove { get; set; }

    /// <summary>The stop has been sent.</summary>
    public bool IsSendRelease { get; set; }

    /// <summary>The pointer holding this button now, or null.</summary>
    public int? HeldBy { get; private set; }

    IReadOnlyList<CraneButton>? m_Group;

    /// <summary>The controller's buttons, which share one pointer.</summary>
    internal void SetGroup(IReadOnlyList<CraneButton> group) => m_Group = group;

    /// <summary>The picture the button shows.</summary>
    Image? Face => Image;

    /// <summary>True for the pointers that may drive a crane button: the mouse's left button and the first touch.</summary>
    public static bool IsCranePointer(int pointerId) => pointerId is -1 or 0;

    /// <inheritdoc />
    protected override void Awake()
    {
        Transition = Transition.None;
        ApplyColor(Color.White);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (!m_IsActive || (m_IsPressed && !m_IsPressedPlayAnim)) return;
        m_AnimationTime += Time.DeltaTime * 0.5f;
        var alpha = AlphaMin + (AlphaMax - AlphaMin) * (1 - MathF.Cos(2 * MathF.PI * m_AnimationTime)) / 2;
        m_ActiveColor = Color.White.WithAlpha(alpha);
        ApplyColor(m_ActiveColor);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        HeldBy = null;
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsCranePointer(e.PointerId)) return;
        base.OnPointerDown(e);
        TouchDown(new CraneTouch(e.PointerId, RectTransform.ScreenToLocal(e.Position)));
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData e)
    {
        if (!IsCranePointer(e.PointerId)) return;
        base.OnPointerUp(e);
        TouchUp(new CraneTouch(e.PointerId, RectTransform.ScreenToLocal(e.Position)));
    }

    /// <inheritdoc />
    public override void OnPointerClick(PointerEventData e) { }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!IsCranePointer(e.PointerId)) return;
        TouchDrag(new CraneTouch(e.PointerId, RectTransform.ScreenToLocal(e.Position)));
    }

    /// <summary>A touch lands on the button; raises <see cref="OnPressed"/> while active.</summary>
    public void TouchDown(CraneTouch touch)
    {
        if (!IsCranePointer(touch.PointerId) || HeldBy != null) return;
        // The controller's buttons count as one pointer: while one is held, the others take no touch.
        if (m_Group != null && m_Group.Any(b => b != this && b.HeldBy != null)) return;
        HeldBy = touch.PointerId;
        if (m_IsActive) OnPressed?.Invoke(touch);
    }

    /// <summary>The touch moves; raises <see cref="OnDragEvent"/> while pressed.</summary>
    public void TouchDrag(CraneTouch touch)
    {
        if (HeldBy != touch.PointerId) return;
        if (m_IsPressed) OnDragEvent?.Invoke(touch);
    }

    /// <summary>The touch lifts; raises <see cref="OnReleased"/> while active.</summary>
    public void TouchUp(CraneTouch touch)
    {
        if (HeldBy != touch.PointerId) return;
        HeldBy = null;
        if (m_IsActive) OnReleased?.Invoke(touch);
    }

    /// <summary>Shows the pressed face (<see cref="m_PressedSprite"/> by default); a new press plays the movement sound.</summary>
    public void Press(Sprite? pressedSprite = null)
    {
        m_IsPressed = true;
        var sprite = pressedSprite ?? m_PressedSprite;
        if (!m_IsPressedPlayAnim)
        {
            ApplyColor(Color.White);
            m_AnimationTime = 0;
        }
        if (!m_IsPressedOld) OnPlayMoveSE?.Invoke();
        if (Face != null) Face.Sprite = sprite;
        m_IsPressedOld = true;
    }

    /// <summary>Shows the released face; a button that had been pressed stops every sound effect unless <paramref name="leverType"/>.</summary>
    public void Release(bool leverType)
    {
        if (Face != null) Face.Sprite = m_ReleasedSprite;
        m_IsPressed = false;
        if (m_IsPressedOld && !leverType && SoundManager.HasInstance) SoundManager.Instance.StopSe();
        m_IsPressedOld = false;
    }

    /// <summary>Turns the button on (takes touches, pulses from phase 0) or off (plain white).</summary>
    public void SetButtonActive(bool isActive, bool isPressedPlayAnim)
    {
        m_IsActive = isActive;
        m_IsPressedPlayAnim = isPressedPlayAnim;
        m_AnimationTime = 0;
        ApplyColor(isActive ? Color.White.WithAlpha(AlphaMin) : Color.White);
    }

    /// <summary>Waits <paramref name="waitTime"/> seconds, then <see cref="SetButtonActive"/>.</summary>
    public IEnumerator SetButtonActiveDelay(float waitTime, bool isActive, bool isPressedPlayAnim)
    {
        yield return new WaitForSeconds(waitTime);
        SetButtonActive(isActive, isPressedPlayAnim);
    }

    /// <summary>Sets the released face and shows it unless pressed.</summary>
    public void SetReleasedSprite(Sprite? sprite)
    {
        m_ReleasedSprite = sprite;
        if (!m_IsPressed && Face != null) Face.Sprite = sprite;
    }

    /// <summary>Sets the pressed face and shows it while pressed.</summary>
    public void SetPressedSprite(Sprite? sprite)
    {
        m_PressedSprite = sprite;
        if (m_IsPressed && Face != null) Face.Sprite = sprite;
    }

    /// <summary>Releases the button without a sound change, turns it off and clears its four flags.</summary>
    public void ResetState()
    {
        Release(true);
        SetButtonActive(false, false);
        MoveFlag = false;
        IsReleased = false;
        IsPressedMove = false;
        IsSendRelease = false;
    }

    void ApplyColor(Color color)
    {
        if (Face != null) Face.Color = color;
    }
}
