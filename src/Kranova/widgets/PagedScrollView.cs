using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Input;

namespace Kranova.Widgets;

/// <summary>
/// A horizontal strip of pages that snaps: a drag or flick moves one page, a release snaps to the nearest page, the
/// horizontal wheel pages. Pages are the children of <see cref="Content"/>, <see cref="PageWidth"/> apart and
/// centred in the view, so a view wider than a page shows its neighbours.
/// </summary>
public sealed class PagedScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    /// <summary>The share of a page a drag must pass to move on.</summary>
    public const float PageThreshold = 0.15f;

    /// <summary>The time the glide to a page takes, about.</summary>
    public const float GlideTime = 0.25f;

    /// <summary>The strip the pages are laid out in.</summary>
    public RectTransform? Content;

    /// <summary>The page shown.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>The last page's index.</summary>
    public int LastPageIndex { get; set; }

    /// <summary>The distance between page centres.</summary>
    public float PageWidth { get; set; } = 100;

    /// <summary>The user moved to another page (by drag, flick or wheel).</summary>
    public event Action<int>? PageChanged;

    /// <summary>True while the strip glides to its page.</summary>
    public bool IsMoving => Content != null && MathF.Abs(Content.AnchoredPosition.X - Target) > 0.5f;

    /// <summary>True while a drag runs.</summary>
    public bool IsDragging { get; private set; }

    float _dragStartX, _dragStartContent;
    double _dragStartTime;
    float _wheelRest;

    float ViewWidth => RectTransform.LocalRect.Width;

    // The strip's position that centres the current page.
    float Target => (ViewWidth - PageWidth) / 2 - CurrentPage * PageWidth;

    /// <summary>Sets the page at once, without telling <see cref="PageChanged"/>.</summary>
    public void SetCurrentPage(int page) => CurrentPage = Math.Clamp(page, 0, Math.Max(0, LastPageIndex));

    /// <summary>Moves to a page, gliding or at once.</summary>
    public void MoveToPage(int page, bool animated = true)
    {
        SetCurrentPage(page);
        if (!animated) Snap();
    }

    /// <summary>Places every page again; without animation the strip jumps to its page.</summary>
    public void Relayout(bool animated)
    {
        if (Content == null) return;
        var i = 0;
        foreach (var child in Content.Node.Children)
        {
            if (!child.ActiveSelf) continue;
            var r = child.Rect;
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(PageWidth, 0);
            r.AnchoredPosition = new Vector2(i * PageWidth, 0);
            i++;
        }
        Content.SizeDelta = Content.SizeDelta with { X = i * PageWidth };
        if (!animated) Snap();
    }

    void Snap()
    {
        if (Content != null) Content.AnchoredPosition = Content.AnchoredPosition with { X = Target };
    }

    float LocalX(PointerEventData e) => RectTransform.ScreenToLocal(e.Position).X;

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        IsDragging = true;
        _dragStartX = RectTransform.ScreenToLocal(e.PressPosition).X;
        _dragStartContent = Target;
        _dragStartTime = Time.RealtimeSinceStartup;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content == null) return;
        Content.AnchoredPosition = Content.AnchoredPosition with { X = _dragStartContent + LocalX(e) - _dragStartX };
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        IsDragging = false;
        var moved = LocalX(e) - _dragStartX;
        var held = Time.RealtimeSinceStartup - _dragStartTime;
        var flick = held < 0.3 && MathF.Abs(moved) > PageWidth * 0.05f;
        if (MathF.Abs(moved) > PageWidth * PageThreshold || flick) Step(moved < 0 ? 1 : -1);
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        // The horizontal wheel (or shift with the wheel) pages; the vertical wheel goes on to the view around.
        var x = e.ScrollDelta.X;
        if (x == 0)
        {
            ExecuteParentScroll(e);
            return;
        }
        _wheelRest += x;
        if (MathF.Abs(_wheelRest) < 1) return;
        Step(_wheelRest > 0 ? 1 : -1);
        _wheelRest = 0;
    }

    void ExecuteParentScroll(PointerEventData e)
    {
        var parent = Node.Parent;
        if (parent != null) EventSystem.ExecuteHierarchy<IScrollHandler>(parent, h => h.OnScroll(e));
    }

    void Step(int direction)
    {
        var page = Math.Clamp(CurrentPage + direction, 0, Math.Max(0, LastPageIndex));
        if (page == CurrentPage) return;
        CurrentPage = page;
        PageChanged?.Invoke(page);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Content == null || IsDragging) return;
        var x = Content.AnchoredPosition.X;
        var target = Target;
        if (MathF.Abs(x - target) <= 0.5f)
        {
            if (x != target) Snap();
            return;
        }
        var k = 1 - MathF.Exp(-Time.UnscaledDeltaTime * 4.6f / GlideTime);
        Content.AnchoredPosition = Content.AnchoredPosition with { X = x + (target - x) * k };
    }
}
