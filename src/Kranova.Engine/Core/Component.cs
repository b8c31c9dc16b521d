using System.Collections;

namespace Kranova.Engine;

/// <summary>
/// A behaviour attached to a <see cref="Node"/>, with lifecycle hooks in the usual order:
/// <see cref="Awake"/> once when first active, <see cref="OnEnable"/>, <see cref="Start"/> before the first
/// update, <see cref="Update"/> and <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>, and
/// <see cref="OnDestroy"/>. Routines started on a component end when its node is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    Node? _node;
    bool _enabled = true;
    bool _awoken;
    bool _started;
    bool _live;
    internal readonly List<Routine> Routines = new();

    /// <summary>The node this component belongs to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException("The component is not attached to a node.");

    /// <summary>The node's rect transform.</summary>
    public RectTransform RectTransform => Node.Rect;

    /// <summary>True once the component belongs to a node.</summary>
    internal bool IsAttached => _node != null;

    /// <summary>True while the component is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>True once the component or its node was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Turns the component's updates and enabled state on or off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node == null || !_node.ActiveInHierarchy || IsDestroyed) return;
            if (value) Activate();
            else Deactivate();
        }
    }

    /// <summary>Called once, when the component first becomes active.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once before the component's first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Called once per frame while active and enabled.</summary>
    protected virtual void Update() { }

    /// <summary>Called once per frame after every <see cref="Update"/>.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its node is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts a routine owned by this component's node. Its first step runs at once.
    /// Returns a finished handle (and logs a warning) when the node is inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        MainThread.AssertMainThread();
        if (_node == null || !_node.ActiveInHierarchy || IsDestroyed)
        {
            EngineLog.Warning($"Routine not started: '{_node?.Name ?? GetType().Name}' is inactive.");
            return Routine.Finished;
        }
        var r = new Routine(routine, this);
        Routines.Add(r);
        Routine.Scheduler.Add(r);
        return r;
    }

    /// <summary>Stops a routine started on this component. Stopping twice, or a null handle, is harmless.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>The first enabled component of type T on an active node, in any tree, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => FrameLoop.FindFirst<T>();

    /// <summary>Every enabled component of type T on active nodes, in any tree.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => FrameLoop.FindAll<T>();

    /// <summary>Removes this component from its node.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _node == null) return;
        var n = _node;
        DestroyInternal();
        n.RemoveComponent(this);
    }

    internal void Attach(Node node)
    {
        if (_node != null) throw new InvalidOperationException("The component is already attached.");
        _node = node;
    }

    internal void Activate()
    {
        if (IsDestroyed || _node == null) return;
        if (!_awoken)
        {
            _awoken = true;
            Safe(Awake, nameof(Awake));
            if (IsDestroyed || !_node.ActiveInHierarchy) return;
        }
        if (!_enabled || _live || !_node.ActiveInHierarchy) return;
        _live = true;
        FrameLoop.Register(this);
        Shown(_node);
        Safe(OnEnable, nameof(OnEnable));
    }

    internal void Deactivate()
    {
        if (!_live) return;
        _live = false;
        FrameLoop.Unregister(this);
        if (_node != null) Shown(_node);
        if (_node != null && !_node.ActiveInHierarchy) StopAllRoutines();
        Safe(OnDisable, nameof(OnDisable));
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        Deactivate();
        StopAllRoutines();
        IsDestroyed = true;
        if (_awoken) Safe(OnDestroy, nameof(OnDestroy));
        // Held resources go whether or not the component ever woke: OnDestroy alone would leak those of one
        // built and destroyed while hidden.
        Safe(ReleaseHeld, nameof(ReleaseHeld));
    }

    // A component that draws, clips or takes part in layout came or went: what the node covers, its layout root and
    // the screen are looked at again.
    void Shown(Node node)
    {
        if (this is IDrawable or IDrawScope)
        {
            node.Rect.InvalidateBoundsUp();
            Redraw.Request();
        }
        if (this is UI.ILayoutElement or UI.ILayoutController) UI.LayoutSystem.MarkForRebuild(node);
    }

    /// <summary>Drops what the component holds (texture references); runs once on destroy, awake or not.</summary>
    private protected virtual void ReleaseHeld() { }

    internal void RunUpdate()
    {
        if (!_live) return;
        if (!_started)
        {
            _started = true;
            Safe(Start, nameof(Start));
            if (!_live) return;
        }
        Safe(Update, nameof(Update));
    }

    internal void RunLateUpdate()
    {
        if (_live && _started) Safe(LateUpdate, nameof(LateUpdate));
    }

    void Safe(Action hook, string name)
    {
        try { hook(); }
        catch (Exception e)
        {
            EngineLog.Error($"{GetType().Name}.{name} on '{_node?.Name}' failed: {e}");
        }
    }
}
