using System.Numerics;
using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// A handle that slides within its parent's rectangle: <see cref="Value"/> (0 to 1) is its position and
/// <see cref="Size"/> its share of the length. Dragging moves it; a press beside it pages towards the press.
/// A scroll view drives it and listens to it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    /// <summary>
    /// The arrows along the bar move the view a step (one of <see cref="NumberOfSteps"/>, else a tenth), towards
    /// where the arrow points on screen; Home and End go to the ends.
    /// </summary>
    public virtual void OnUpdateSelected()
    {
        if (!IsActive() || !IsInteractable()) return;
        var step = NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.1f;
        var horizontal = AxisIndex == 0;
        var sign = 0;
        if (EventSystem.GetKeyRepeat(horizontal ? Key.Right : Key.Up)) sign = 1;
        else if (EventSystem.GetKeyRepeat(horizontal ? Key.Left : Key.Down)) sign = -1;
        if (sign != 0) Value += (ReverseValue ? -sign : sign) * step;
        else if (EventSystem.GetKeyDown(Key.Home)) Value = horizontal != ReverseValue ? 0 : 1;
        else if (EventSystem.GetKeyDown(Key.End)) Value = horizontal != ReverseValue ? 1 : 0;
    }

    RectTransform? _handleRect;
    SliderDirection _direction = SliderDirection.LeftToRight;
    float _value;
    float _size = 0.2f;
    int _numberOfSteps;
    Vector2 _offset;
    bool _pointerDownAndNotDragging;
    Routine? _repeat;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The sliding handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>The direction the value grows in.</summary>
    public SliderDirection Direction { get => _direction; set { if (_direction != value) { _direction = value; UpdateVisuals(); } } }

    /// <summary>The position, 0 to 1 (stepped when <see cref="NumberOfSteps"/> is above 1).</summary>
    public float Value
    {
        get
        {
            var v = _value;
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the length, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (float.IsNaN(value)) return;
            value = Math.Clamp(value, 0f, 1f);
            if (_size == value) return;
            _size = value;
            UpdateVisuals();
        }
    }

    /// <summary>Distinct positions allowed (0: any).</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            if (_numberOfSteps == value) return;
            _numberOfSteps = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool ReverseValue => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    RectTransform? ContainerRect => _handleRect?.Node.Parent?.Rect;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _pointerDownAndNotDragging = false;
        _repeat = null;
        base.OnDisable();
    }

    /// <summary>
    /// Sets the value, raising the event when asked and the (stepped) value changed. The value is not clamped
    /// here, so a scroll view's overshoot passes through; drags and pages clamp before they call it.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        // NaN never equals itself: it would stick and be reported, and drive the scroll view to NaN.
        if (float.IsNaN(input)) return;
        var before = Value;
        _value = input;
        if (before == Value) return;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    void UpdateVisuals()
    {
        if (_handleRect == null) return;
        var axis = AxisIndex;
        var movement = Math.Clamp(Value, 0f, 1f) * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (ReverseValue)
        {
            min = min.With(axis, 1 - movement - _size);
            max = max.With(axis, 1 - movement);
        }
        else
        {
            min = min.With(axis, movement);
            max = max.With(axis, movement + _size);
        }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && IsPrimary(e);

    void UpdateDrag(PointerEventData e)
    {
        var container = ContainerRect;
        if (container == null || _handleRect == null) return;
        var local = container.ScreenToLocal(e.Position);
        if (float.IsNaN(local.X)) return;
        var cr = container.LocalRect;
        var handleCentre = local - _offset - cr.Min;
        var handleCorner = handleCentre - (_handleRect.LocalRect.Size - _handleRect.SizeDelta) * 0.5f;
        var parentSize = cr.Size.Get(AxisIndex);
        var remaining = parentSize * (1 - _size);
        if (remaining <= 0) return;
        var v = _direction switch
        {
            SliderDirection.LeftToRight => handleCorner.X / remaining,
            SliderDirection.RightToLeft => 1f - handleCorner.X / remaining,
            SliderDirection.BottomToTop => handleCorner.Y / remaining,
            _ => 1f - handleCorner.Y / remaining,
        };
        Set(Math.Clamp(v, 0f, 1f), true);
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData e)
    {
        _pointerDownAndNotDragging = false;
        if (!MayDrag(e) || ContainerRect == null || _handleRect == null) return;
        _offset = Vector2.Zero;
        if (_handleRect.ContainsScreenPoint(e.PressPosition))
            _offset = _handleRect.ScreenToLocal(e.PressPosition) - _handleRect.LocalRect.Center;
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        UpdateDrag(e);
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        _pointerDownAndNotDragging = true;
        StopRoutine(_repeat);
        _repeat = StartRoutine(ClickRepeat(e));
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        _pointerDownAndNotDragging = false;
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    // While held beside the handle, the value pages towards the pointer once a frame.
    System.Collections.IEnumerator ClickRepeat(PointerEventData e)
    {
        while (_pointerDownAndNotDragging)
        {
            if (_handleRect != null && !_handleRect.ContainsScreenPoint(e.Position))
            {
                var local = _handleRect.ScreenToLocal(e.Position);
                var coordinate = local.Get(AxisIndex);
                var change = coordinate < 0 ? _size : -_size;
                var v = Value + (ReverseValue ? change : -change);
                Set(MathF.Round(Math.Clamp(v, 0f, 1f) * 10000f) / 10000f, true);
            }
            yield return null;
        }
        _repeat = null;
    }
}
