using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// The scroll view of the prize grids: the standard view, with a drag that moves the content by
/// <see cref="m_ScrollFactor"/> times the pointer's movement, and a fling that follows the last finger speed more
/// closely (<see cref="m_InertiaVelocityMultuplier"/> where the standard view uses 10). The wheel never pulls the
/// content past its ends.
/// </summary>
public class ScrollRectFaster : ScrollRect
{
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
