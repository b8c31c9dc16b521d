using System.Diagnostics.CodeAnalysis;
using Kranova.Engine.UI;

namespace Kranova.Engine;

/// <summary>
/// A node of the interface tree: a name, a parent, ordered children, a rect transform and components.
/// Only the main thread changes a loaded tree; other threads hand work over with
/// <see cref="MainThread.Post"/> or <see cref="MainThread.Send"/>.
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _destroying;

    /// <summary>Creates a detached node. Attach it with <see cref="SetParent"/>.</summary>
    public Node(string name = "Node")
    {
        Name = name;
        Rect = new RectTransform(this);
        _activeInHierarchy = true;
    }

    /// <summary>Creates a node under <paramref name="parent"/>.</summary>
    public Node(string name, Node? parent) : this(name)
    {
        if (parent != null) SetParent(parent);
    }

    /// <summary>The node's name, used by <see cref="Find"/>.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a root.</summary>
    public Node? Parent { get; private set; }

    /// <summary>The children in drawing order (last is drawn on top).</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The rectangle of this node relative to its parent.</summary>
    public RectTransform Rect { get; }

    /// <summary>The components of this node in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the node was destroyed; a destroyed node is detached and inert.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Free-form tag for the app's use.</summary>
    public object? Tag { get; set; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The root of this node's tree.</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>The nearest canvas at or above this node, or null when the node is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (n.TryGetComponent<Canvas>(out var c) && n.Parent == null) return c;
            return null;
        }
    }

    /// <summary>Index among the parent's children.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null) return;
            var list = Parent._children;
            var i = Math.Clamp(value, 0, list.Count - 1);
            var cur = list.IndexOf(this);
            if (cur == i) return;
            list.RemoveAt(cur);
            list.Insert(i, this);
            RectTransform.Touch();
            LayoutSystem.MarkForRebuild(Parent);
        }
    }

    /// <summary>Moves the node to the end of its parent's children, drawn on top.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the node to the start of its parent's children, drawn below its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Sets the active flag; components get enabled/disabled hooks as the hierarchy state changes.</summary>
    public void SetActive(bool active)
    {
        MainThread.AssertMainThread();
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
        // A node that shows again was skipped by layout while hidden; one that hides leaves a gap in its group.
        LayoutSystem.MarkForRebuild(active ? this : Parent);
    }

    /// <summary>Moves the node under a new parent (or detaches it with null), at <paramref name="index"/> or last.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        MainThread.AssertMainThread();
        if (IsDestroyed) return;
        if (parent == this) throw new ArgumentException("A node cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new ArgumentException("A node cannot be moved under its own descendant.");
        if (Parent != parent)
        {
            var old = Parent;
            old?._children.Remove(this);
            Parent = parent;
            if (parent != null)
            {
                if (index < 0 || index > parent._children.Count) parent._children.Add(this);
                else parent._children.Insert(index, this);
            }
            GetComponent<Canvas>()?.ParentChanged();
            Rect.ParentChanged(old);
            LayoutSystem.MarkForRebuild(old);
            LayoutSystem.MarkForRebuild(this);
        }
        else if (parent != null && index >= 0) SiblingIndex = index;
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a child node with the given name.</summary>
    public Node AddChild(string name)
    {
        var n = new Node(name);
        n.SetParent(this);
        return n;
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', such as "Viewport/Content/Item".
    /// Inactive children are found too. Returns null when any step is missing.
    /// </summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant (depth first) with the given name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Adds a component; its Awake and OnEnable run at once when the node is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        MainThread.AssertMainThread();
        if (IsDestroyed || _destroying) throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Looks up a component of type T.</summary>
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>The component of type T, added when missing.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>All components of type T on this node.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>The first component of type T on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this node and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> into, bool inactive)
        {
            if (!inactive && !n._activeInHierarchy) return;
            foreach (var c in n._components)
                if (c is T t) into.Add(t);
            foreach (var ch in n._children) Collect(ch, into, inactive);
        }
    }

    /// <summary>The first component of type T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>True when <paramref name="ancestor"/> is this node or one of its ancestors.</summary>
    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Destroys the node: its components get OnDisable and OnDestroy, their routines stop, children go first,
    /// and the node leaves its parent. Destroying twice is harmless.
    /// </summary>
    public void Destroy()
    {
        MainThread.AssertMainThread();
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        // Hooks may destroy siblings, this node again, or add children: work from copies, last first.
        DestroyChildren();
        foreach (var c in _components.ToArray()) c.DestroyInternal();
        _components.Clear();
        DestroyChildren();
        var parent = Parent;
        parent?._children.Remove(this);
        Parent = null;
        IsDestroyed = true;
        _activeInHierarchy = false;
        RectTransform.Touch();
        if (parent != null)
        {
            parent.Rect.InvalidateBoundsUp();
            LayoutSystem.MarkForRebuild(parent);
        }
    }

    void DestroyChildren()
    {
        var children = _children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--) children[i].Destroy();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    void UpdateActiveInHierarchy()
    {
        var should = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        RectTransform.Touch();
        Parent?.Rect.InvalidateBoundsUp();
        // A hook that flips this node back has already brought everything in line with the newer state.
        foreach (var c in _components.ToArray())
        {
            if (should) c.Activate();
            else c.Deactivate();
            if (_activeInHierarchy != should) return;
        }
        foreach (var ch in _children.ToArray())
        {
            ch.UpdateActiveInHierarchy();
            if (_activeInHierarchy != should) return;
        }
    }

    /// <inheritdoc />
    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
