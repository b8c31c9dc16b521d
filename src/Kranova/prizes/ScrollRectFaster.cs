using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// The scroll view of the prize grids: the standard view, with a drag that moves the content by
/// <see cref="m_ScrollFactor"/> times the pointer's movement, and a fling that follows the last finger speed more
/// closely (<see cref="m_InertiaVelocityMultuplier"/> where the standard view uses 10). The wheel never pulls the
/// content past its ends.
/// </summary>
public class ScrollRectFaster : ScrollRect, IRecycledList
{
    /// <summary>The load-reduced layout of the content (it registers itself), through which keyboard focus follows items.</summary>
    public LoadReducedScrollLayout? m_RecycledLayout;

    /// <summary>Content movement per unit of pointer movement while dragging.</summary>
    public float m_ScrollFactor = 1f;

    /// <summary>How fast the fling speed follows the measured drag speed.</summary>
    public float m_InertiaVelocityMultuplier = 40f;

    /// <inheritdoc />
    protected override float DragVelocityBlend => m_InertiaVelocityMultuplier;

    int _dragPointer;

    /// <inheritdoc />
    public override void OnBeginDrag(PointerEventData e)
    {
        var was = Dragging;
        base.OnBeginDrag(e);
        if (!was && Dragging) _dragPointer = e.PointerId;
    }

    /// <inheritdoc />
    public override void OnDrag(PointerEventData e)
    {
        if (!Dragging || e.PointerId < -1 || e.PointerId != _dragPointer || !IsActive() || Content == null) return;
        var local = ViewRect.ScreenToLocal(e.Position);
        if (float.IsNaN(local.X)) return;
        UpdateBounds();
        var position = ContentStartPosition + (local - PointerStartLocalCursor) * m_ScrollFactor;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, ViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc />
    public int ItemCount => m_RecycledLayout?.m_LoadReducedScrollList.Count ?? 0;

    /// <inheritdoc />
    public Rect ItemRect(int index)
    {
        var layout = m_RecycledLayout;
        if (layout == null || Content == null) return default;
        var content = Content.LocalRect;
        var at = layout.PositionOf(index);
        var size = layout.ElementSize;
        return new Rect(content.XMin + at.X, content.YMax + at.Y - size.Y, size.X, size.Y);
    }

    /// <inheritdoc />
    public Node? ElementOf(int index)
    {
        var layout = m_RecycledLayout;
        if (layout == null || !layout.IsLive(index)) return null;
        var element = layout.m_LoadReducedScrollList[index];
        // Focus goes to the control that takes Enter: the element's button.
        return element.Node.GetComponentInChildren<Selectable>()?.Node ?? element.Node;
    }

    /// <inheritdoc />
    public int IndexOf(Node element)
    {
        var layout = m_RecycledLayout;
        var owner = element.GetComponentInParent<LoadReducedScrollElement>();
        if (layout == null || owner == null) return -1;
        var index = layout.m_LoadReducedScrollList.IndexOf(owner);
        return index >= 0 && layout.IsLive(index) ? index : -1;
    }

    /// <inheritdoc />
    public override void OnScroll(PointerEventData e)
    {
        if (!IsActive() || Content == null) return;
        base.OnScroll(e);
        // A notch moves the content by the sensitivity (the layout sets a row); at an end it stops there.
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (offset == Vector2.Zero) return;
        SetContentAnchoredPosition(Content.AnchoredPosition + offset);
        Velocity = Vector2.Zero;
    }
}
