using Kranova.Engine.UI;

namespace Kranova.Engine;

// What a subtree can cover: the rectangles and drawn extents of the node and every active descendant, kept in the
// node's own space (so a move of the node leaves it good) and in its parent's (so a parent can skip a child that
// lies outside the clip without computing anything about the child). A change pushes staleness up the ancestors
// only; a change of shape also down to the descendants whose rectangles follow it.
public sealed partial class RectTransform
{
    Rect _subtree;
    bool _subtreeValid;
    bool _subtreeUnbounded;
    Rect _inParent;
    bool _inParentValid;
    long _boundsEpoch;
    bool _childrenInRows;

    /// <summary>
    /// The bounds of everything the subtree may draw or be hit on, in the parent's rectangle space (the screen's,
    /// y-up, for a root). False when some part of it cannot say (a drawable of unknown extent): never skip it then.
    /// </summary>
    internal bool TryGetBoundsInParent(out Rect bounds)
    {
        CheckBoundsEpoch();
        if (!_inParentValid)
        {
            var unbounded = !TryGetSubtreeBounds(out var own);
            _inParent = unbounded ? default : Bounds(own, LocalToParent);
            _subtreeUnbounded = unbounded;
            _inParentValid = true;
        }
        bounds = _inParent;
        return !_subtreeUnbounded;
    }

    /// <summary>The bounds of the subtree in this rectangle's own space; false when unbounded.</summary>
    internal bool TryGetSubtreeBounds(out Rect bounds)
    {
        CheckBoundsEpoch();
        if (!_subtreeValid)
        {
            _subtreeUnbounded = !ComputeSubtree(out _subtree);
            _subtreeValid = true;
        }
        bounds = _subtree;
        return !_subtreeUnbounded;
    }

    /// <summary>
    /// True when every child is active and their bounds run top to bottom (each child's top and bottom no higher
    /// than the one before), as a column or a grid lays them: the visible ones are then found by bisection.
    /// </summary>
    internal bool ChildrenInRows
    {
        get
        {
            TryGetSubtreeBounds(out _);
            return _childrenInRows;
        }
    }

    bool ComputeSubtree(out Rect bounds)
    {
        _childrenInRows = false;
        var r = LocalRect;
        var node = Node;
        var clipped = false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g:
                    if (!g.ReachInto(ref r)) { bounds = default; return false; }
                    break;
                case RectMask:
                    clipped = true;
                    break;
                case IDrawable:
                    bounds = default;
                    return false;
            }
        }
        var children = node.Children;
        var rows = children.Count > 1;
        var last = default(Rect);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) { rows = false; continue; }
            if (!child.Rect.TryGetBoundsInParent(out var b))
            {
                if (clipped) { rows = false; continue; }
                bounds = default;
                return false;
            }
            if (i > 0 && (b.YMax > last.YMax || b.YMin > last.YMin)) rows = false;
            last = b;
            if (!clipped) r = Union(r, b);
        }
        _childrenInRows = rows;
        bounds = r;
        return true;
    }

    static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(new System.Numerics.Vector2(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin)),
            new System.Numerics.Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));

    void CheckBoundsEpoch()
    {
        var e = Epoch;
        if (_boundsEpoch == e) return;
        _boundsEpoch = e;
        _subtreeValid = false;
        _inParentValid = false;
    }

    /// <summary>What the node covers changed (a graphic's extent, a child's activity): this subtree and every ancestor's look again.</summary>
    internal void InvalidateBoundsUp()
    {
        // A stale subtree has stale ancestors: computing one computes its children first.
        for (var r = this; r != null; r = r.Node.Parent?.Rect)
        {
            if (!r._subtreeValid && !r._inParentValid) break;
            r._subtreeValid = false;
            r._inParentValid = false;
        }
    }

    void PlaceChanged()
    {
        _inParentValid = false;
        Node.Parent?.Rect.InvalidateBoundsUp();
    }

    void ShapeChanged()
    {
        FollowShape();
        Node.Parent?.Rect.InvalidateBoundsUp();
    }

    // This rectangle's shape changed: its own bounds are stale, every child sits elsewhere in it, and children
    // stretched over it change shape with it.
    void FollowShape()
    {
        _subtreeValid = false;
        _inParentValid = false;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].Rect;
            if (c._anchorMin != c._anchorMax) c.FollowShape();
            else c._inParentValid = false;
        }
    }
}
