namespace Kranova.Engine.UI;

/// <summary>
/// Something that reports sizes to layout: minimum, preferred and flexible per axis. A negative value means
/// "no opinion". Horizontal input is computed before vertical, children before their parent.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children are already done).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes (horizontal placement is already done).</summary>
    void CalculateLayoutInputVertical();

    /// <summary>The smallest width.</summary>
    float MinWidth { get; }

    /// <summary>The wanted width.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of spare width (0: none).</summary>
    float FlexibleWidth { get; }

    /// <summary>The smallest height.</summary>
    float MinHeight { get; }

    /// <summary>The wanted height.</summary>
    float PreferredHeight { get; }

    /// <summary>Share of spare height (0: none).</summary>
    float FlexibleHeight { get; }

    /// <summary>When several elements on one node answer, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places or sizes rectangles: its own (a fitter) or its children's (a layout group).</summary>
public interface ILayoutController
{
    /// <summary>Sets horizontal positions and sizes.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets vertical positions and sizes.</summary>
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own node (a fitter); it runs before the node's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A node that layout groups leave alone.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True to be skipped by the parent's layout group.</summary>
    bool IgnoreLayout { get; }
}

/// <summary>
/// Runs layout once a frame for what changed: measure from the children up, then place from the parent down,
/// horizontal before vertical. A change marks its layout root (the top of the unbroken chain of ancestors with a
/// layout controller, else the changed node itself); only marked roots are laid out, each once. A move alone marks
/// nothing. After <see cref="RectTransform.MarkChanged"/> (the screen or a scale changed) every tree is laid out.
/// A failing element is logged and skipped.
/// </summary>
public static class LayoutSystem
{
    static long _doneEpoch = -1;
    static readonly HashSet<Node> Dirty = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<Node> Done = new(ReferenceEqualityComparer.Instance);
    static readonly List<Node> Order = new();
    static int _running;
    static int _measured;

    /// <summary>Nodes measured by the last <see cref="Run"/> (0 when nothing needed layout).</summary>
    public static int LastMeasuredCount { get; private set; }

    /// <summary>Layout roots laid out by the last <see cref="Run"/>.</summary>
    public static int LastRootCount { get; private set; }

    /// <summary>Layout roots marked and waiting for the next <see cref="Run"/>.</summary>
    public static int PendingRootCount => Dirty.Count;

    /// <summary>Runs layout for the marked roots, or for every root canvas after a global change or when forced.</summary>
    public static void Run(bool force = false)
    {
        var epoch = RectTransform.Epoch;
        _measured = 0;
        var roots = 0;
        if (force || epoch != _doneEpoch)
        {
            Dirty.Clear();
            foreach (var canvas in Canvas.RootCanvases.ToArray())
                if (canvas.IsActiveAndEnabled)
                {
                    Rebuild(canvas.Node);
                    roots++;
                }
            _doneEpoch = RectTransform.Epoch;
        }
        else if (Dirty.Count > 0)
        {
            Order.Clear();
            Order.AddRange(Dirty);
            Dirty.Clear();
            // Parents first: a root inside one already laid out this frame is done with it.
            Order.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            Done.Clear();
            foreach (var root in Order)
            {
                if (root.IsDestroyed || !root.ActiveInHierarchy || Covered(root) || !UnderLiveCanvas(root)) continue;
                Rebuild(root);
                Done.Add(root);
                roots++;
            }
            Order.Clear();
            Done.Clear();
        }
        LastMeasuredCount = _measured;
        LastRootCount = roots;
    }

    /// <summary>Lays out one subtree now.</summary>
    public static void Rebuild(Node root)
    {
        _running++;
        try
        {
            Measure(root, horizontal: true);
            Place(root, horizontal: true);
            Measure(root, horizontal: false);
            Place(root, horizontal: false);
        }
        finally
        {
            _running--;
        }
    }

    /// <summary>
    /// The node a change of <paramref name="node"/> lays out from: the highest ancestor reached through parents
    /// that each have an enabled layout controller (their sizes or their children's depend on this one), else the
    /// node itself.
    /// </summary>
    public static Node LayoutRoot(Node node)
    {
        var root = node;
        for (var p = node.Parent; p != null && HasController(p); p = p.Parent) root = p;
        return root;
    }

    /// <summary>Marks the layout root of <paramref name="node"/> for the next run. Changes made by layout itself mark nothing.</summary>
    internal static void MarkForRebuild(Node? node)
    {
        if (node == null || _running > 0 || node.IsDestroyed) return;
        Dirty.Add(LayoutRoot(node));
    }

    internal static void Reset()
    {
        Dirty.Clear();
        _doneEpoch = -1;
    }

    static bool HasController(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    static int Depth(Node n)
    {
        var d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static bool Covered(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (Done.Contains(p)) return true;
        return false;
    }

    static bool UnderLiveCanvas(Node n)
    {
        var root = n.Root;
        var canvas = root.GetComponent<Canvas>();
        return canvas is { IsActiveAndEnabled: true };
    }

    static void Measure(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        if (horizontal) _measured++;
        // By index: a layout step may add children or components (lazily built rows); those join this pass.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Measure(children[i], horizontal);
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ILayoutElement e || !comp.IsActiveAndEnabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { EngineLog.Error($"Layout of '{node.Name}' failed: {ex.Message}"); }
        }
    }

    static void Place(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        // A node sizes itself before it places its children, so its groups see its final size.
        PlaceOwn(node, horizontal, self: true);
        PlaceOwn(node, horizontal, self: false);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Place(children[i], horizontal);
    }

    static void PlaceOwn(Node node, bool horizontal, bool self)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ILayoutController l || !comp.IsActiveAndEnabled || (l is ILayoutSelfController) != self) continue;
            try
            {
                if (horizontal) l.SetLayoutHorizontal();
                else l.SetLayoutVertical();
            }
            catch (Exception ex) { EngineLog.Error($"Layout of '{node.Name}' failed: {ex.Message}"); }
        }
    }

    /// <summary>The minimum size of a node along an axis: the highest-priority element's answer, or 0.</summary>
    public static float GetMinSize(Node node, Axis axis) => Get(node, axis == Axis.Horizontal ? e => e.MinWidth : e => e.MinHeight, 0);

    /// <summary>The preferred size along an axis (at least the minimum); without elements, 0.</summary>
    public static float GetPreferredSize(Node node, Axis axis) =>
        Math.Max(GetMinSize(node, axis), Get(node, axis == Axis.Horizontal ? e => e.PreferredWidth : e => e.PreferredHeight, 0));

    /// <summary>The flexible size along an axis; without elements, 0.</summary>
    public static float GetFlexibleSize(Node node, Axis axis) => Get(node, axis == Axis.Horizontal ? e => e.FlexibleWidth : e => e.FlexibleHeight, 0);

    static float Get(Node node, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var comp in node.Components)
        {
            if (comp is not ILayoutElement e || !comp.IsActiveAndEnabled) continue;
            var v = read(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }
}
