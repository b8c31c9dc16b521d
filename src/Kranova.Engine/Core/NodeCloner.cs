using System.Reflection;

namespace Kranova.Engine;

/// <summary>
/// Copies a subtree: nodes with their names, active flags and rectangles, and components with their public
/// settable properties. References to nodes, rectangles and components inside the subtree point at their copies;
/// references outside it are kept. Read-only properties declared as lists (a dropdown's options) get the
/// source's items. Listeners added at run time are not copied. The copies get their lifecycle hooks only once the
/// whole subtree is built and attached.
/// </summary>
public static class NodeCloner
{
    static readonly Dictionary<Type, PropertyInfo[]> PropertyCache = new();
    static readonly Dictionary<Type, PropertyInfo[]> ListCache = new();

    /// <summary>Copies <paramref name="source"/> and its descendants under <paramref name="parent"/> (at <paramref name="index"/> or last).</summary>
    public static Node Clone(Node source, Node? parent = null, int index = -1)
    {
        MainThread.AssertMainThread();
        var nodes = new Dictionary<Node, Node>();
        var components = new Dictionary<Component, Component>();
        var root = new Node(source.Name);
        // Built inactive so no component wakes before its settings are in place.
        root.SetActive(false);
        Build(source, root, nodes, components);
        foreach (var (from, to) in components) CopyProperties(from, to, nodes, components);
        foreach (var (from, to) in nodes)
            if (to != root) to.SetActive(from.ActiveSelf);
        foreach (var (from, to) in components) to.Enabled = from.Enabled;
        root.SetParent(parent, index);
        root.SetActive(source.ActiveSelf);
        return root;
    }

    static void Build(Node from, Node to, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        nodes[from] = to;
        to.Tag = from.Tag;
        CopyRect(from.Rect, to.Rect);
        foreach (var c in from.Components)
        {
            Component copy;
            try { copy = (Component)Activator.CreateInstance(c.GetType())!; }
            catch (Exception e)
            {
                EngineLog.Warning($"Clone of '{from.Name}' skips {c.GetType().Name}: {e.Message}");
                continue;
            }
            to.AddComponent(copy);
            components[c] = copy;
        }
        foreach (var child in from.Children)
        {
            var n = new Node(child.Name);
            // Inactive until every property is copied; the real flag is set afterwards.
            n.SetActive(false);
            n.SetParent(to);
            Build(child, n, nodes, components);
        }
    }

    static void CopyRect(RectTransform from, RectTransform to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        to.LocalScale = from.LocalScale;
        to.LocalRotation = from.LocalRotation;
    }

    static void CopyProperties(Component from, Component to, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        foreach (var p in Lists(from.GetType()))
        {
            if (p.GetValue(from) is not System.Collections.IList source || p.GetValue(to) is not System.Collections.IList target) continue;
            if (ReferenceEquals(source, target) || target.IsReadOnly || target.IsFixedSize) continue;
            target.Clear();
            foreach (var item in source) target.Add(Map(item, nodes, components));
        }
        var props = Properties(from.GetType());
        // Two passes: a setter may change a sibling property (a content type resets its parts), the second pass
        // settles whatever differs still.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var p in props)
            {
                try
                {
                    var value = Map(p.GetValue(from), nodes, components);
                    if (pass == 1 && Equals(p.GetValue(to), value)) continue;
                    p.SetValue(to, value);
                }
                catch (Exception e)
                {
                    if (pass == 0) EngineLog.Warning($"Clone of {from.GetType().Name}.{p.Name} on '{from.Node.Name}' failed: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }

    static object? Map(object? value, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components) => value switch
    {
        Component c => components.TryGetValue(c, out var cc) ? cc : c,
        RectTransform r => nodes.TryGetValue(r.Node, out var rn) ? rn.Rect : r,
        Node n => nodes.TryGetValue(n, out var nn) ? nn : n,
        ICloneable k => k.Clone(),
        _ => value,
    };

    static PropertyInfo[] Lists(Type type)
    {
        lock (ListCache)
        {
            if (ListCache.TryGetValue(type, out var cached)) return cached;
            var list = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanRead && !p.CanWrite && p.GetIndexParameters().Length == 0 && p.PropertyType.IsGenericType
                            && (p.PropertyType.GetGenericTypeDefinition() == typeof(List<>) || p.PropertyType.GetGenericTypeDefinition() == typeof(IList<>)))
                .ToArray();
            ListCache[type] = list;
            return list;
        }
    }

    static PropertyInfo[] Properties(Type type)
    {
        lock (PropertyCache)
        {
            if (PropertyCache.TryGetValue(type, out var cached)) return cached;
            var list = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                            && p.GetSetMethod() != null && p.GetGetMethod() != null
                            && p.DeclaringType != typeof(Component))
                .ToArray();
            PropertyCache[type] = list;
            return list;
        }
    }
}
