using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>How a toggle's check graphic appears and disappears.</summary>
public enum ToggleTransition
{
    /// <summary>At once.</summary>
    None,

    /// <summary>A short fade.</summary>
    Fade,
}

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>, a graphic shows while it is on, and in a
/// <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>How the check graphic appears.</summary>
    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            SetToggleGroup(value, setMember: true);
            PlayEffect(instant: true);
        }
    }

    /// <summary>On or off; setting raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, setMember: false);
        PlayEffect(instant: true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        SetToggleGroup(null, setMember: false);
        base.OnDisable();
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        InternalToggle();
    }

    /// <inheritdoc />
    public virtual void OnUpdateSelected()
    {
        if (EventSystem.GetKeyDown(Key.Enter) || EventSystem.GetKeyDown(Key.KeypadEnter) || EventSystem.GetKeyDown(Key.Space)) InternalToggle();
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } && IsActive())
        {
            // A group that must keep one toggle on refuses to let the last one go.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    void SetToggleGroup(ToggleGroup? newGroup, bool setMember)
    {
        _group?.UnregisterToggle(this);
        if (setMember) _group = newGroup;
        if (newGroup != null && IsActive()) newGroup.RegisterToggle(this);
        if (newGroup != null && _isOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    void PlayEffect(bool instant)
    {
        Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}
