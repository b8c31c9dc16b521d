/*
 * Derives scroll position, overscroll, scroll bar state and viewport layout from two rectangles,
 * ViewBounds and ContentBounds, both held in the view's local space. Reading or setting a position
 * first refreshes them through UpdateBounds, which also pads small content up to the view's size;
 * setting then shifts the content's anchored position by the difference. The layout methods use
 * the unpadded rectangles instead. SetLayoutHorizontal must run before SetLayoutVertical, because
 * it caches the bar data and decides the viewport size that the vertical pass relies on.
 * CalculateOffset and UpdateScrollbars work on the bounds as last stored, so those must be current
 * when they are called.
 */
using System.Numerics;

namespace Kranova.Engine.UI;

// Bounds, normalised position, scroll bars and the view's part in layout.
public partial class ScrollRect
{
    /// <summary>
    /// Written by UpdateCachedData at the start of the horizontal layout pass and read again in the
    /// vertical pass, so both passes agree on which bars take room from the viewport.
    /// </summary>
    bool _hSliderExpand, _vSliderExpand;
    float _hSliderHeight, _vSliderWidth;

    /// <summary>The scroll position on both axes, 0 to 1 (0: left and bottom, 1: right and top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>The horizontal scroll position, 0 (left) to 1 (right).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical scroll position, 0 (bottom) to 1 (top).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Sets <see cref="HorizontalNormalizedPosition"/> (the horizontal bar's listener).</summary>
    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    /// <summary>Sets <see cref="VerticalNormalizedPosition"/> (the vertical bar's listener).</summary>
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Content counts as overflowing only when it exceeds the view by more than 0.01. The answer is
    /// the same for padded and raw bounds, since padding stops exactly at the view's size.
    /// </summary>
    bool HScrollingNeeded => ContentBounds.Width > ViewBounds.Width + 0.01f;

    bool VScrollingNeeded => ContentBounds.Height > ViewBounds.Height + 0.01f;

    /// <summary>
    /// The share of the hidden length that lies before the view's lower edge. With a view from 0 to
    /// 100 and content from -50 to 250, that is 50 / 200 = 0.25. The result is not clamped, so
    /// content pulled past an edge gives a value below 0 or above 1.
    /// </summary>
    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var content = ContentBounds.Size.Get(axis);
        var view = ViewBounds.Size.Get(axis);
        var viewMin = ViewBounds.Min.Get(axis);
        var contentMin = ContentBounds.Min.Get(axis);
        // Nothing is hidden here, so the division below would be by zero or nearly so. The
        // position snaps to one end instead: 1 when the content starts below the view's minimum,
        // otherwise 0.
        if (content <= view || MathF.Abs(content - view) < 1e-5f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (content - view);
    }

    /// <summary>Moves the content so the given axis shows <paramref name="value"/> (0 to 1; outside pulls past the edge).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        // Layout has to come before the bounds, which are read from the rectangles it sizes.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Works back from the position to where the content's minimum edge must lie. For a view
        // from 0 to 100, content 300 long and a value of 0.25, the hidden length is 200 and the
        // edge goes to -50; the anchored position then moves by the distance from the current
        // edge.
        var hiddenLength = ContentBounds.Size.Get(axis) - ViewBounds.Size.Get(axis);
        var contentBoundsMinPosition = ViewBounds.Min.Get(axis) - value * hiddenLength;
        var anchored = _content.AnchoredPosition;
        var newAnchored = anchored.Get(axis) + contentBoundsMinPosition - ContentBounds.Min.Get(axis);
        // Moves of 0.01 or less are dropped, which leaves the velocity untouched as well. A real
        // move clears the velocity on this axis only.
        if (MathF.Abs(anchored.Get(axis) - newAnchored) > 0.01f)
        {
            _content.AnchoredPosition = anchored.With(axis, newAnchored);
            _velocity = _velocity.With(axis, 0);
            UpdateBounds();
        }
    }

    /// <summary>Re-reads the view's and the content's rectangles (the content's in the view's space).</summary>
    protected void UpdateBounds()
    {
        // Without content the bounds stay an empty rectangle and no padding is applied.
        var view = ViewRect.LocalRect;
        ViewBounds = view;
        ContentBounds = GetBounds();
        if (_content == null) return;

        var contentSize = ContentBounds.Size;
        var contentPos = ContentBounds.Center;
        var contentPivot = _content.Pivot;
        AdjustBounds(ViewBounds, contentPivot, ref contentSize, ref contentPos);
        ContentBounds = FromCenter(contentPos, contentSize);
    }

    // Content smaller than the view counts as the view's size, grown away from its pivot (down for a top pivot).
    static void AdjustBounds(Rect viewBounds, Vector2 contentPivot, ref Vector2 contentSize, ref Vector2 contentPos)
    {
        // With a view 100 high and content 40 high whose pivot is at the top (1), the excess is
        // 60: the centre drops by 30 and the height becomes 100, so the top edge stays put. A
        // centred pivot grows both ways equally.
        var excess = viewBounds.Size - contentSize;
        if (excess.X > 0)
        {
            contentPos.X -= excess.X * (contentPivot.X - 0.5f);
            contentSize.X = viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            contentPos.Y -= excess.Y * (contentPivot.Y - 0.5f);
            contentSize.Y = viewBounds.Height;
        }
    }

    static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    /// <summary>
    /// Takes the box around the content's four corners after moving them into the view's space, so
    /// scaled or rotated content is still measured along the view's axes.
    /// </summary>
    Rect GetBounds()
    {
        if (_content == null) return default;
        var corners = _content.WorldCorners;
        var toView = ViewRect.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// How far the content must move to be back within the view after moving by <paramref name="delta"/>
    /// (zero when it is within, or when movement is unrestricted).
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = ContentBounds.Min;
        var max = ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // A negative minOffset means a gap has opened at the left, a positive maxOffset one at
            // the right. For a view from 0 to 100 and content from 10 to 310, minOffset is -10 and
            // the content must go back by 10. If raw content narrower than the view leaves both
            // gaps, the left edge wins.
            var maxOffset = ViewBounds.XMax - max.X;
            var minOffset = ViewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            // The top edge is tested first, so content shorter than the view is aligned to the
            // top.
            var maxOffset = ViewBounds.YMax - max.Y;
            var minOffset = ViewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Sizes and moves the scroll bars to the view's share of the content and the position.</summary>
    protected void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar != null)
        {
            // The handle shrinks while the content is pulled past an edge: a view of 100, content
            // of 300 and an offset of 25 give 75 / 300 = 0.25. Content without width fills the
            // whole bar.
            _horizontalScrollbar.Size = ContentBounds.Width > 0
                ? Math.Clamp((ViewBounds.Width - MathF.Abs(offset.X)) / ContentBounds.Width, 0f, 1f)
                : 1;
            _horizontalScrollbar.Value = HorizontalNormalizedPosition;
        }
        if (_verticalScrollbar != null)
        {
            _verticalScrollbar.Size = ContentBounds.Height > 0
                ? Math.Clamp((ViewBounds.Height - MathF.Abs(offset.Y)) / ContentBounds.Height, 0f, 1f)
                : 1;
            _verticalScrollbar.Value = VerticalNormalizedPosition;
        }
    }

    void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(VScrollingNeeded, Vertical, VerticalScrollbarVisibility, _verticalScrollbar);
        UpdateOneScrollbarVisibility(HScrollingNeeded, Horizontal, HorizontalScrollbarVisibility, _horizontalScrollbar);
    }

    static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? bar)
    {
        if (bar == null) return;
        // A permanent bar follows whether its axis may scroll; the other modes follow only whether
        // the content overflows.
        var show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (bar.Node.ActiveSelf != show) bar.Node.SetActive(show);
    }

    void SetDirty()
    {
        // Only an attached node is queued for layout, but a redraw is requested either way.
        if (IsAttached) LayoutSystem.MarkForRebuild(Node);
        Redraw.Request();
    }

    /// <summary>
    /// Marking is enough, since SetLayoutHorizontal refreshes the cached bar data on each pass.
    /// </summary>
    void SetDirtyCaching() => SetDirty();

    void UpdateCachedData()
    {
        // The viewport can make room for the bars only when it and the bars are direct children of
        // this node. A missing bar does not stand in the way, but a view that is this node itself
        // does.
        var viewIsChild = ViewRect.Node.Parent == Node;
        var hBar = _horizontalScrollbar?.RectTransform;
        var vBar = _verticalScrollbar?.RectTransform;
        var hBarIsChild = hBar == null || hBar.Node.Parent == Node;
        var vBarIsChild = vBar == null || vBar.Node.Parent == Node;
        var allAreChildren = viewIsChild && hBarIsChild && vBarIsChild;
        _hSliderExpand = allAreChildren && hBar != null && HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _vSliderExpand = allAreChildren && vBar != null && VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _hSliderHeight = hBar?.LocalRect.Height ?? 0;
        _vSliderWidth = vBar?.LocalRect.Width ?? 0;
    }

    /// <inheritdoc />
    public virtual void CalculateLayoutInputHorizontal() { }

    /// <inheritdoc />
    public virtual void CalculateLayoutInputVertical() { }

    /// <inheritdoc />
    public virtual float MinWidth => -1;

    /// <inheritdoc />
    public virtual float PreferredWidth => -1;

    /// <inheritdoc />
    public virtual float FlexibleWidth => -1;

    /// <inheritdoc />
    public virtual float MinHeight => -1;

    /// <inheritdoc />
    public virtual float PreferredHeight => -1;

    /// <inheritdoc />
    public virtual float FlexibleHeight => -1;

    /// <inheritdoc />
    public virtual int LayoutPriority => -1;

    /// <inheritdoc />
    public virtual void SetLayoutHorizontal()
    {
        UpdateCachedData();
        if (!_hSliderExpand && !_vSliderExpand) return;
        // The viewport fills the view, then gives room to each bar whose axis needs scrolling.
        var view = ViewRect;
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.SizeDelta = Vector2.Zero;
        view.AnchoredPosition = Vector2.Zero;
        ViewBounds = view.LocalRect;
        ContentBounds = GetBounds();
        // The vertical bar is tried first. Each change of size is followed by fresh bounds,
        // because the next test depends on the room that is left.
        if (_vSliderExpand && VScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(_vSliderWidth + VerticalScrollbarSpacing), view.SizeDelta.Y);
            ViewBounds = view.LocalRect;
            ContentBounds = GetBounds();
        }
        if (_hSliderExpand && HScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(_hSliderHeight + HorizontalScrollbarSpacing));
            ViewBounds = view.LocalRect;
            ContentBounds = GetBounds();
        }
        // The horizontal bar may have taken the height that made the content fit. With a 100 by
        // 100 view, content 150 by 95 and a bar 20 high, the height drops to 80 and vertical
        // scrolling becomes necessary only now. A zero X size shows that the vertical bar has not
        // been given its room yet.
        if (_vSliderExpand && VScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(_vSliderWidth + VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    /// <inheritdoc />
    public virtual void SetLayoutVertical()
    {
        // The bars are placed using the bounds left by the horizontal pass; only then are the
        // bounds read again.
        UpdateScrollbarLayout();
        ViewBounds = ViewRect.LocalRect;
        ContentBounds = GetBounds();
        MarkLayoutRebuilt();
    }

    /// <summary>
    /// Each bar is stretched along its full side and shortened by the other bar's thickness plus
    /// spacing while that other bar is needed, so the two do not overlap in the corner.
    /// </summary>
    void UpdateScrollbarLayout()
    {
        if (_vSliderExpand && _horizontalScrollbar != null)
        {
            var r = _horizontalScrollbar.RectTransform;
            r.AnchorMin = r.AnchorMin with { X = 0 };
            r.AnchorMax = r.AnchorMax with { X = 1 };
            r.AnchoredPosition = r.AnchoredPosition with { X = 0 };
            r.SizeDelta = r.SizeDelta with { X = VScrollingNeeded ? -(_vSliderWidth + VerticalScrollbarSpacing) : 0 };
        }
        if (_hSliderExpand && _verticalScrollbar != null)
        {
            var r = _verticalScrollbar.RectTransform;
            r.AnchorMin = r.AnchorMin with { Y = 0 };
            r.AnchorMax = r.AnchorMax with { Y = 1 };
            r.AnchoredPosition = r.AnchoredPosition with { Y = 0 };
            r.SizeDelta = r.SizeDelta with { Y = HScrollingNeeded ? -(_hSliderHeight + HorizontalScrollbarSpacing) : 0 };
        }
    }
}
