using System.Numerics;
using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>The direction a slider's or scroll bar's value grows in.</summary>
public enum SliderDirection
{
    /// <summary>From left to right.</summary>
    LeftToRight,

    /// <summary>From right to left.</summary>
    RightToLeft,

    /// <summary>From bottom to top.</summary>
    BottomToTop,

    /// <summary>From top to bottom.</summary>
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// control. The fill rectangle stretches up to the value (or a filled image fills), the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    /// <inheritdoc />
    public override bool HandlesArrowKeys => true;

    /// <summary>
    /// How far an arrow key moves the value: a twentieth of the range (at least 1 with whole numbers) unless set.
    /// </summary>
    public float? KeyStep { get; set; }

    RectTransform? _fillRect;
    RectTransform? _handleRect;
    SliderDirection _direction = SliderDirection.LeftToRight;
    float _minValue;
    float _maxValue = 1;
    bool _wholeNumbers;
    float _value;
    Vector2 _offset;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The rectangle stretched from the start to the value (its parent is the fill area).</summary>
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>The rectangle placed at the value (its parent is the handle's sliding area).</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>The direction the value grows in.</summary>
    public SliderDirection Direction { get => _direction; set { if (_direction != value) { _direction = value; UpdateVisuals(); } } }

    /// <summary>The lowest value.</summary>
    public float MinValue { get => _minValue; set { if (_minValue != value) { _minValue = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>The highest value.</summary>
    public float MaxValue { get => _maxValue; set { if (_maxValue != value) { _maxValue = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>True rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            if (MathF.Abs(_minValue - _maxValue) < 1e-6f) return 0;
            return Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        }
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool ReverseValue => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    float ClampValue(float input)
    {
        var v = input < _minValue ? _minValue : input > _maxValue ? _maxValue : input;
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value, raising the event when asked and the value changed.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        // NaN passes every range check and never equals itself: it would stick, and be reported on every set.
        if (float.IsNaN(input)) return;
        var v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        var axis = AxisIndex;
        var n = NormalizedValue;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var image = _fillRect.Node.GetComponent<Image>();
            if (image is { Type: ImageType.Filled }) image.FillAmount = n;
            else if (ReverseValue) min = min.With(axis, 1 - n);
            else max = max.With(axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var p = ReverseValue ? 1 - n : n;
            _handleRect.AnchorMin = Vector2.Zero.With(axis, p);
            _handleRect.AnchorMax = Vector2.One.With(axis, p);
        }
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && IsPrimary(e);

    RectTransform? ClickRect => _handleRect?.Node.Parent?.Rect ?? _fillRect?.Node.Parent?.Rect;

    void UpdateDrag(PointerEventData e)
    {
        var clickRect = ClickRect;
        if (clickRect == null) return;
        var axis = AxisIndex;
        var r = clickRect.LocalRect;
        var length = r.Size.Get(axis);
        if (length <= 0) return;
        var local = clickRect.ScreenToLocal(e.Position);
        if (float.IsNaN(local.X)) return;
        local -= r.Min;
        var val = Math.Clamp((local - _offset).Get(axis) / length, 0f, 1f);
        NormalizedValue = ReverseValue ? 1f - val : val;
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        _offset = Vector2.Zero;
        // Grabbing the handle keeps the grab point under the finger instead of jumping the handle's centre to it.
        if (_handleRect != null && _handleRect.Node.ActiveInHierarchy && _handleRect.ContainsScreenPoint(e.PressPosition))
            _offset = _handleRect.ScreenToLocal(e.PressPosition);
        else
            UpdateDrag(e);
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        UpdateDrag(e);
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>The arrows along the slider's axis step the value (towards the end the arrow points to); Home and End go to the ends.</summary>
    public virtual void OnUpdateSelected()
    {
        if (!IsActive() || !IsInteractable()) return;
        var step = KeyStep ?? (_maxValue - _minValue) / 20f;
        if (_wholeNumbers) step = MathF.Max(1, MathF.Round(step));
        var horizontal = AxisIndex == 0;
        // Right and up grow the shown value; a reversed slider grows the other way on screen.
        var sign = 0;
        if (EventSystem.GetKeyRepeat(horizontal ? Key.Right : Key.Up)) sign = 1;
        else if (EventSystem.GetKeyRepeat(horizontal ? Key.Left : Key.Down)) sign = -1;
        if (sign != 0) Set(Value + (ReverseValue ? -sign : sign) * step, true);
        else if (EventSystem.GetKeyDown(Key.Home)) Set(_minValue, true);
        else if (EventSystem.GetKeyDown(Key.End)) Set(_maxValue, true);
    }
}
