using System.Numerics;
using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>
/// A view that scrolls its content by drag, wheel or scroll bars. The content is a child of the viewport (for
/// a vertical list, anchored and pivoted at the top, so position 0 shows its top); the view keeps it within the
/// viewport by <see cref="MovementType"/>, springs back from the edges with <see cref="Elasticity"/>, and keeps
/// moving after a fling with <see cref="Inertia"/>, losing speed by <see cref="DecelerationRate"/> each second.
/// </summary>
public partial class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler, ILayoutElement, ILayoutController
{
    RectTransform? _content;
    RectTransform? _viewport;
    Scrollbar? _horizontalScrollbar;
    Scrollbar? _verticalScrollbar;
    Vector2 _velocity;
    bool _hasRebuiltLayout;

    /// <summary>The pointer's position in the view's space when the drag began.</summary>
    protected Vector2 PointerStartLocalCursor;

    /// <summary>The content's anchored position when the drag began.</summary>
    protected Vector2 ContentStartPosition;

    /// <summary>The view's rectangle in its own space, as of the last bounds update.</summary>
    protected Rect ViewBounds;

    /// <summary>The content's rectangle in the view's space (at least as large as the view), as of the last update.</summary>
    protected Rect ContentBounds;

    /// <summary>The content's position after the last frame.</summary>
    protected Vector2 PrevPosition;

    Rect _prevViewBounds, _prevContentBounds;

    /// <summary>The scrolled content.</summary>
    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>True scrolls horizontally.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>True scrolls vertically.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>How the content's edges are treated.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>The spring's smoothing time in seconds when content comes back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>True keeps the content moving after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of speed kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>The visible area; the view's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            SetDirtyCaching();
        }
    }

    /// <summary>The horizontal scroll bar, or null.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            if (_horizontalScrollbar == value) return;
            if (IsActiveAndEnabled) _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    /// <summary>The vertical scroll bar, or null.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            if (_verticalScrollbar == value) return;
            if (IsActiveAndEnabled) _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    /// <summary>When the horizontal bar shows.</summary>
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;

    /// <summary>When the vertical bar shows.</summary>
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;

    /// <summary>The gap between the viewport and the horizontal bar when the viewport expands.</summary>
    public float HorizontalScrollbarSpacing { get; set; }

    /// <summary>The gap between the viewport and the vertical bar when the viewport expands.</summary>
    public float VerticalScrollbarSpacing { get; set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or the bounds moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True while a drag moves the content.</summary>
    public bool Dragging { get; protected set; }

    int _dragPointer;

    /// <summary>True in a frame the wheel scrolled.</summary>
    protected bool Scrolling { get; set; }

    /// <summary>The viewport, or the view's own rectangle.</summary>
    protected RectTransform ViewRect => _viewport ?? RectTransform;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalNormalizedPosition);
        _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalNormalizedPosition);
        SetDirty();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        Dragging = false;
        Scrolling = false;
        _hasRebuiltLayout = false;
        _velocity = Vector2.Zero;
        SetDirty();
    }

    /// <summary>True when enabled on an active node and there is content.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled && _content != null;

    /// <summary>Stops the content's inertial movement.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Lays the tree out now when no layout ran since the view was enabled, so bounds are real.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (_hasRebuiltLayout) return;
        _hasRebuiltLayout = true;
        LayoutSystem.Run(force: true);
    }

    /// <summary>Notes that layout placed the view (it has real bounds from now on).</summary>
    protected void MarkLayoutRebuilt() => _hasRebuiltLayout = true;

    /// <inheritdoc />
    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = e.ScrollDelta;
        // The wheel reports up as positive; moving the content down shows what lies above.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (e.ScrollDelta != Vector2.Zero) Scrolling = true;
        var position = _content!.AnchoredPosition;
        position += delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.PointerId < -1) return;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.PointerId < -1 || !IsActive()) return;
        // One finger drives the content; another landing on it mid-drag is ignored until the first lifts.
        if (Dragging && _dragPointer != e.PointerId) return;
        _dragPointer = e.PointerId;
        UpdateBounds();
        var local = ViewRect.ScreenToLocal(e.Position);
        PointerStartLocalCursor = float.IsNaN(local.X) ? Vector2.Zero : local;
        ContentStartPosition = _content!.AnchoredPosition;
        Dragging = true;
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId < -1 || e.PointerId != _dragPointer) return;
        Dragging = false;
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData e)
    {
        if (!Dragging || e.PointerId < -1 || e.PointerId != _dragPointer || !IsActive()) return;
        var localCursor = ViewRect.ScreenToLocal(e.Position);
        if (float.IsNaN(localCursor.X)) return;
        UpdateBounds();
        var pointerDelta = localCursor - PointerStartLocalCursor;
        var position = ContentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, ViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content, along the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The share of the velocity's distance to the measured drag speed closed per second while dragging.</summary>
    protected virtual float DragVelocityBlend => 10f;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_content == null) return;
        EnsureLayoutHasRebuilt();
        StepGlide();
        UpdateBounds();
        var deltaTime = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (deltaTime > 0)
        {
            if (!Dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = offset.Get(axis);
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        // The spring pulls back to the edge; the wheel's spring is three times slower.
                        var speed = _velocity.Get(axis);
                        var smoothTime = Elasticity;
                        if (Scrolling) smoothTime *= 3f;
                        var current = _content.AnchoredPosition.Get(axis);
                        position = position.With(axis, SmoothDamp(current, current + off, ref speed, smoothTime, float.PositiveInfinity, deltaTime));
                        if (MathF.Abs(speed) < 1) speed = 0;
                        _velocity = _velocity.With(axis, speed);
                    }
                    else if (Inertia)
                    {
                        var v = _velocity.Get(axis) * MathF.Pow(DecelerationRate, deltaTime);
                        if (MathF.Abs(v) < 1) v = 0;
                        _velocity = _velocity.With(axis, v);
                        position = position.With(axis, position.Get(axis) + v * deltaTime);
                    }
                    else
                        _velocity = _velocity.With(axis, 0);
                }
                if (MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (Dragging && Inertia)
            {
                var newVelocity = (_content.AnchoredPosition - PrevPosition) / deltaTime;
                _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Clamp(deltaTime * DragVelocityBlend, 0f, 1f));
            }
        }
        if (ViewBounds != _prevViewBounds || ContentBounds != _prevContentBounds || _content.AnchoredPosition != PrevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        Scrolling = false;
    }

    /// <summary>Records the content's position and the bounds as the last frame's.</summary>
    protected void UpdatePrevData()
    {
        PrevPosition = _content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = ViewBounds;
        _prevContentBounds = ContentBounds;
    }

    /// <summary>How far past an edge a pull of <paramref name="overStretching"/> shows, for a view of the given size.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that
    /// settles in about <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries its speed.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}
