using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Input;

/// <summary>
/// Turns the frame's pointers into interface events: the topmost hit under each pointer (canvases from the top,
/// children before their parent, later siblings first), handlers looked up from the hit towards the root, presses,
/// clicks on release inside, drags past a threshold, enter and exit, the wheel, and the selected node.
/// </summary>
public static partial class EventSystem
{
    static readonly Dictionary<int, PointerEventData> Pointers = new();
    static readonly HashSet<int> Seen = new();
    static Node? _selected;

    /// <summary>Pixels a pointer must move before a drag starts.</summary>
    public static float DragThreshold { get; set; } = 10;

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public static float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The selected node (keyboard focus), or null.</summary>
    public static Node? Selected => _selected is { IsDestroyed: false, ActiveInHierarchy: true } ? _selected : null;

    /// <summary>Graphics asked whether a point hits them, since the counter was last reset (for tests and benchmarks).</summary>
    public static int HitTests { get; set; }

    /// <summary>Turns event processing off (for example while a scene change runs).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Makes a node the selected one, sending deselect and select.</summary>
    public static void SetSelected(Node? node)
    {
        if (node == null) ClearListFocus();
        else NoteSelection(node);
        SetSelectedCore(node);
    }

    static void SetSelectedCore(Node? node)
    {
        if (_selected == node) return;
        var old = _selected;
        _selected = node;
        FocusVersion++;
        if (old is { IsDestroyed: false }) Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (node != null) Execute<ISelectHandler>(node, h => h.OnSelect());
    }

    /// <summary>True when a pointer (any when null) is over an interface node that takes raycasts.</summary>
    public static bool IsPointerOverNode(int? pointerId = null)
    {
        foreach (var (id, p) in Pointers)
            if ((pointerId == null || id == pointerId) && p.PointerCurrentRaycast != null) return true;
        return false;
    }

    /// <summary>The topmost node whose graphic takes raycasts at a screen point (pixels, y down), or null.</summary>
    public static Node? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.RootCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = Hit(c.Node, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    static Node? Hit(Node node, Vector2 p)
    {
        if (!node.ActiveInHierarchy) return null;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        var mask = node.GetComponent<RectMask>();
        if (mask is { IsActiveAndEnabled: true } && !mask.ScreenRect.Contains(p)) return null;
        var children = node.Children;
        if (children.Count > 0)
        {
            // Children whose whole subtree lies away from the point are not visited.
            var local = node.Rect.ScreenToLocal(p);
            var culls = float.IsFinite(local.X) && float.IsFinite(local.Y);
            var last = children.Count - 1;
            var inRows = culls && children.Count > 32 && node.Rect.ChildrenInRows;
            // Children laid top to bottom: start at the last one not wholly above the point, stop at one above it.
            if (inRows) last = LastNotBelow(children, local.Y);
            for (var i = last; i >= 0; i--)
            {
                var child = children[i];
                if (!child.ActiveInHierarchy) continue;
                if (culls && child.Rect.TryGetBoundsInParent(out var b) && !b.Contains(local))
                {
                    if (inRows && b.YMin > local.Y) break;
                    continue;
                }
                var h = Hit(child, p);
                if (h != null) return h;
            }
        }
        foreach (var comp in node.Components)
            if (comp is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g)
            {
                HitTests++;
                if (g.Raycast(p)) return node;
            }
        return null;
    }

    // The last child whose top edge is not below the point: every later child lies wholly below it.
    static int LastNotBelow(IReadOnlyList<Node> children, float y)
    {
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            children[mid].Rect.TryGetBoundsInParent(out var b);
            if (b.YMax >= y) lo = mid + 1;
            else hi = mid;
        }
        return lo - 1;
    }

    /// <summary>The nearest node at or above <paramref name="node"/> with an enabled handler of type T.</summary>
    public static Node? GetEventHandler<T>(Node? node) where T : class, IEventHandler
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    /// <summary>Calls every enabled handler of type T on one node. Returns true when there was one.</summary>
    public static bool Execute<T>(Node? node, Action<T> call) where T : class, IEventHandler
    {
        if (node == null) return false;
        var any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { EngineLog.Error($"{typeof(T).Name} on '{node.Name}' failed: {e}"); }
        }
        return any;
    }

    /// <summary>Finds the nearest handler of type T from a node up and calls it; returns the node that handled it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, Action<T> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(node);
        if (target != null) Execute(target, call);
        return target;
    }

    internal static void Reset()
    {
        Pointers.Clear();
        _selected = null;
        Enabled = true;
        ResetFocus();
    }

    internal static void Process(InputFrame frame)
    {
        Seen.Clear();
        foreach (var ps in frame.Pointers)
        {
            Seen.Add(ps.Id);
            if (!Pointers.TryGetValue(ps.Id, out var data))
            {
                data = new PointerEventData { PointerId = ps.Id, Position = ps.Position };
                Pointers[ps.Id] = data;
            }
            ProcessPointer(data, ps.Position, ps.Pressed, ps.Id == -1 ? frame.Wheel : Vector2.Zero);
        }
        // Pointers that vanished (a lifted touch, the mouse leaving) release and exit.
        foreach (var id in Pointers.Keys.ToArray())
        {
            if (Seen.Contains(id)) continue;
            var data = Pointers[id];
            ProcessPointer(data, data.Position, false, Vector2.Zero);
            UpdateHover(data, null);
            Pointers.Remove(id);
        }
        ProcessFocus();
        var sel = Selected;
        if (sel != null) Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected());
        FocusRing.Update();
    }

    static void ProcessPointer(PointerEventData e, Vector2 position, bool pressed, Vector2 wheel)
    {
        e.ResetUsed();
        e.Delta = position - e.Position;
        e.Position = position;
        // The pointer in use hides the focus ring: mouse users never see it.
        if (e.Delta != Vector2.Zero || pressed || wheel != Vector2.Zero) SetKeyboardMode(false);
        var hit = Enabled ? Raycast(position) : null;
        e.PointerCurrentRaycast = hit;

        if (!e.IsPressed) UpdateHover(e, hit);
        if (pressed && !e.IsPressed) Press(e, hit);
        else if (e.IsPressed) Drag(e);
        if (!pressed && e.IsPressed) Release(e, hit);
        if (e.IsPressed) UpdateHover(e, hit);

        if (wheel != Vector2.Zero && hit != null)
        {
            e.ScrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));
            e.ScrollDelta = Vector2.Zero;
        }
    }

    static void Press(PointerEventData e, Node? hit)
    {
        e.IsPressed = true;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        e.RawPointerPress = hit;

        // Pressing anywhere else drops the selection; a selectable control re-selects itself on press.
        var selectTarget = GetEventHandler<ISelectHandler>(hit);
        if (selectTarget != Selected) SetSelected(null);

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e)) ?? GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.RealtimeSinceStartup;
        if (pressed != null && pressed == e.PointerPress && now - e.LastClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.LastClickTime = now;
        e.PointerPress = pressed;

        e.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    static void Drag(PointerEventData e)
    {
        if (e.PointerDrag == null || e.PointerDrag.IsDestroyed) return;
        if (!e.Dragging)
        {
            var moved = (e.Position - e.PressPosition).Length();
            if (e.UseDragThreshold && moved < DragThreshold) return;
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            e.Dragging = true;
        }
        // A drag that another node takes cancels the press: no click follows.
        if (e.PointerPress != e.PointerDrag)
        {
            if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        if (e.Delta != Vector2.Zero || e.Dragging) Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    static void Release(PointerEventData e, Node? hit)
    {
        if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
        var clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        if (e.PointerPress != null && e.PointerPress == clickTarget && e.EligibleForClick)
            Execute<IPointerClickHandler>(e.PointerPress, h => h.OnPointerClick(e));
        else if (e.Dragging && hit != null)
            ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(e));
        if (e.Dragging && e.PointerDrag != null) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        e.IsPressed = false;
        e.EligibleForClick = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
    }

    // Enter and exit go to every node on the way between the old and the new hit, as far as their common ancestor.
    static void UpdateHover(PointerEventData e, Node? hit)
    {
        if (e.PointerEnter == hit && (hit == null || !hit.IsDestroyed)) return;
        Node? common = null;
        if (hit != null && e.PointerEnter != null)
            for (var n = e.PointerEnter; n != null && common == null; n = n.Parent)
                if (hit.IsChildOf(n)) common = n;
        for (var i = e.Hovered.Count - 1; i >= 0; i--)
        {
            var n = e.Hovered[i];
            if (n == common) break;
            Execute<IPointerExitHandler>(n, h => h.OnPointerExit(e));
        }
        e.Hovered.Clear();
        e.PointerEnter = hit;
        var chain = new List<Node>();
        for (var n = hit; n != null; n = n.Parent) chain.Add(n);
        chain.Reverse();
        var enter = common == null;
        foreach (var n in chain)
        {
            e.Hovered.Add(n);
            if (enter) Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(e));
            if (n == common) enter = true;
        }
    }
}
