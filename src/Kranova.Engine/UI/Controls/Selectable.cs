using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// The base of interactive controls: an interactable flag (also off while an enclosing <see cref="CanvasGroup"/>
/// forbids interaction), a visual state from pointer and selection, and a colour tint of a target graphic per state.
/// A press selects the control through the <see cref="EventSystem"/>.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _groupsAllowInteraction = true;
    Transition _transition = Transition.ColorTint;
    ColorBlock _colors = ColorBlock.Default;
    SpriteState _spriteState;
    Graphic? _targetGraphic;
    SelectionState _shownState = SelectionState.Normal;
    static readonly List<Selectable> Live = new();

    /// <summary>Every enabled control, in the order they were enabled (keyboard navigation picks from these).</summary>
    public static IReadOnlyList<Selectable> AllSelectables => Live;

    /// <summary>How Tab reaches and leaves this control.</summary>
    public Navigation Navigation { get; set; } = Navigation.Default;

    /// <summary>
    /// The focus ring's corner radius in canvas units (null: the ring's own default). A pill-shaped control gives
    /// half its height, so the ring follows its shape.
    /// </summary>
    public float? FocusRingRadius { get; set; }

    /// <summary>False turns the control off for input and shows it disabled.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Selected == Node && Node.ActiveInHierarchy) EventSystem.SelectionLost(Node);
            OnSetProperty();
        }
    }

    /// <summary>How the state is shown.</summary>
    public Transition Transition { get => _transition; set { if (_transition != value) { _transition = value; OnSetProperty(); } } }

    /// <summary>The state tints.</summary>
    public ColorBlock Colors { get => _colors; set { if (_colors != value) { _colors = value; OnSetProperty(); } } }

    /// <summary>The state sprites under <see cref="Transition.SpriteSwap"/>.</summary>
    public SpriteState SpriteState { get => _spriteState; set { if (_spriteState != value) { _spriteState = value; OnSetProperty(); } } }

    /// <summary>The target graphic as an image (for sprite swaps), or null.</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>The graphic tinted by state; while unset, the first graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= Node.GetComponent<Graphic>();
        set
        {
            if (_targetGraphic == value) return;
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>True while a pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>True while a pointer that pressed the control is down.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>True while the control is the selected one.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>The state the control is in now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>True when the control takes input: interactable and allowed by its canvas groups.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    /// <summary>True for controls that use the arrow keys themselves (a slider, a list choice, a text field).</summary>
    public virtual bool HandlesArrowKeys => false;

    /// <summary>True when the control is enabled on an active node.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Live.Add(this);
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Node);
        if (EventSystem.Selected == Node) HasSelection = true;
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Live.Remove(this);
        InstantClearState();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Canvas groups change without telling their controls; the state follows within a frame.
        var allow = CanvasGroup.AllowsInteraction(Node);
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        if (!allow && EventSystem.Selected == Node) EventSystem.SelectionLost(Node);
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Re-reads the group state now (after changing a canvas group, for instance).</summary>
    public void RefreshInteraction()
    {
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Node);
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this control the selected one.</summary>
    public virtual void Select()
    {
        if (!IsActive() || !IsInteractable()) return;
        EventSystem.SetSelected(Node);
    }

    /// <summary>Left mouse or a touch: the pointers that operate controls.</summary>
    protected static bool IsPrimary(PointerEventData e) => e.PointerId >= -1;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        if (IsInteractable()) EventSystem.SetSelected(Node);
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc />
    public virtual void OnSelect()
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <inheritdoc />
    public virtual void OnDeselect()
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Shows the current state.</summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive()) return;
        DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>Clears pointer and selection state and shows the normal look at once.</summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        if (_transition == Transition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0, true, true);
        else if (_transition == Transition.SpriteSwap && TargetGraphic is Image image) image.OverrideSprite = null;
        _shownState = SelectionState.Normal;
    }

    /// <summary>Shows a state: tints the target graphic with the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        _shownState = state;
        if (_transition == Transition.SpriteSwap)
        {
            if (TargetGraphic is not Image image) return;
            image.OverrideSprite = state switch
            {
                SelectionState.Highlighted => _spriteState.HighlightedSprite,
                SelectionState.Pressed => _spriteState.PressedSprite,
                SelectionState.Selected => _spriteState.SelectedSprite,
                SelectionState.Disabled => _spriteState.DisabledSprite,
                _ => null,
            };
            return;
        }
        if (_transition != Transition.ColorTint) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        var m = _colors.ColorMultiplier;
        var target = new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m);
        TargetGraphic?.CrossFadeColor(target, instant ? 0 : _colors.FadeDuration, true, true);
    }

    /// <summary>The state last shown.</summary>
    protected SelectionState ShownState => _shownState;

    void OnSetProperty()
    {
        if (!IsActive()) return;
        DoStateTransition(CurrentSelectionState, instant: false);
    }
}
