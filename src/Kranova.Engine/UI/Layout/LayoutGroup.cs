using System.Numerics;
using Kranova.Engine.Text;

namespace Kranova.Engine.UI;

/// <summary>
/// The base of layout groups: padding, child alignment, the list of laid-out children (active, not ignoring
/// layout), the group's own minimum, preferred and flexible sizes, and helpers that place a child from the
/// top-left of the group.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    readonly List<RectTransform> _rectChildren = new();
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    Vector2 _totalMinSize, _totalPreferredSize, _totalFlexibleSize;

    /// <summary>The insets from the group's edges.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            if (_padding == value) return;
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment == value) return;
            _childAlignment = value;
            SetDirty();
        }
    }

    /// <summary>The children laid out in the last measure: active, and not ignoring layout.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <inheritdoc />
    public virtual float MinWidth => GetTotalMinSize(0);

    /// <inheritdoc />
    public virtual float PreferredWidth => GetTotalPreferredSize(0);

    /// <inheritdoc />
    public virtual float FlexibleWidth => GetTotalFlexibleSize(0);

    /// <inheritdoc />
    public virtual float MinHeight => GetTotalMinSize(1);

    /// <inheritdoc />
    public virtual float PreferredHeight => GetTotalPreferredSize(1);

    /// <inheritdoc />
    public virtual float FlexibleHeight => GetTotalFlexibleSize(1);

    /// <inheritdoc />
    public virtual int LayoutPriority => 0;

    /// <inheritdoc />
    protected override void OnEnable() => SetDirty();

    /// <inheritdoc />
    protected override void OnDisable() => SetDirty();

    /// <summary>Collects the children to lay out. Subclasses call this first, then compute their sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var ignore = false;
            foreach (var c in child.Components)
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled) { ignore = true; break; }
            if (!ignore) _rectChildren.Add(child.Rect);
        }
    }

    /// <inheritdoc />
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc />
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc />
    public abstract void SetLayoutVertical();

    /// <summary>The group's minimum size along an axis (0: horizontal, 1: vertical).</summary>
    protected float GetTotalMinSize(int axis) => _totalMinSize.Get(axis);

    /// <summary>The group's preferred size along an axis.</summary>
    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize.Get(axis);

    /// <summary>The group's flexible size along an axis.</summary>
    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize.Get(axis);

    /// <summary>Records the group's own sizes along an axis.</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize = _totalMinSize.With(axis, totalMin);
        _totalPreferredSize = _totalPreferredSize.With(axis, totalPreferred);
        _totalFlexibleSize = _totalFlexibleSize.With(axis, totalFlexible);
    }

    /// <summary>0, 0.5 or 1: how far along an axis the children are pushed by <see cref="ChildAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Where the children's block starts along an axis (from the left, or from the top), given the space it
    /// needs without padding: the padding plus the alignment's share of the spare space.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var availableSpace = RectTransform.LocalRect.Size.Get(axis);
        var surplusSpace = availableSpace - requiredSpace;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplusSpace * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the left (or top), keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>Places a child along an axis with its size scaled by <paramref name="scaleFactor"/>, keeping its size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var size = rect.SizeDelta.Get(axis);
        var pivot = rect.Pivot.Get(axis);
        var v = axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor;
        rect.AnchoredPosition = rect.AnchoredPosition.With(axis, v);
    }

    /// <summary>Places and sizes a child along an axis at <paramref name="pos"/> from the left (or top).</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>Places and sizes a child along an axis, its extent scaled by <paramref name="scaleFactor"/>.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = rect.SizeDelta.With(axis, size);
        var pivot = rect.Pivot.Get(axis);
        var v = axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor;
        rect.AnchoredPosition = rect.AnchoredPosition.With(axis, v);
    }

    /// <summary>Asks for layout to run again in this frame's layout pass.</summary>
    protected void SetDirty()
    {
        LayoutSystem.MarkForRebuild(Node);
        Redraw.Request();
    }

    /// <summary>Sets a field and marks layout dirty when the value changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}
