using Kranova.Engine;
using Kranova.Engine.Input;

namespace Kranova.Prizes;

/// <summary>
/// Passes the drags it receives on to every drag receiver of its parents, so that a drag on a
/// control inside a scroll view (a sideways pager in a vertical list) also drives the views around it.
/// </summary>
public sealed class MultiScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The drag receivers found at start, nearest first.</summary>
    public readonly List<IDragHandler> m_parentDragHandlers = new();

    /// <summary>The begin-drag receivers found at start.</summary>
    public readonly List<IBeginDragHandler> m_parentBeginDragHandlers = new();

    /// <summary>The end-drag receivers found at start.</summary>
    public readonly List<IEndDragHandler> m_parentEndDragHandlers = new();

    bool _collected;

    /// <inheritdoc />
    protected override void Start() => Collect();

    void Collect()
    {
        if (_collected) return;
        _collected = true;
        // The event system already calls the receivers on this object: only the parents' are forwarded to.
        for (var n = Node.Parent; n != null; n = n.Parent)
            foreach (var c in n.Components)
            {
                if (c is MultiScroller) continue;
                if (c is IDragHandler d) m_parentDragHandlers.Add(d);
                if (c is IBeginDragHandler b) m_parentBeginDragHandlers.Add(b);
                if (c is IEndDragHandler e) m_parentEndDragHandlers.Add(e);
            }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        Collect();
        foreach (var h in m_parentBeginDragHandlers) Forward(() => h.OnBeginDrag(e));
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        Collect();
        foreach (var h in m_parentDragHandlers) Forward(() => h.OnDrag(e));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e)
    {
        Collect();
        foreach (var h in m_parentEndDragHandlers) Forward(() => h.OnEndDrag(e));
    }

    void Forward(Action call)
    {
        try { call(); }
        catch (Exception ex) { EngineLog.Error($"A forwarded drag on '{Node.Name}' failed: {ex}"); }
    }
}
