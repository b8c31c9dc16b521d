namespace Kranova.Engine;

/// <summary>The set of live components that get Update and LateUpdate, in the order they became live.</summary>
internal static class FrameLoop
{
    static readonly List<Component?> Live = new();
    static readonly Dictionary<Component, int> Index = new();
    static int _holes;

    internal static void Register(Component c)
    {
        if (Index.ContainsKey(c)) return;
        Index[c] = Live.Count;
        Live.Add(c);
    }

    internal static void Unregister(Component c)
    {
        if (!Index.Remove(c, out var i)) return;
        Live[i] = null;
        _holes++;
    }

    internal static void Clear()
    {
        Live.Clear();
        Index.Clear();
        _holes = 0;
    }

    internal static T? FindFirst<T>() where T : class
    {
        foreach (var c in Live)
            if (c is T t) return t;
        return null;
    }

    internal static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Live)
            if (c is T t) list.Add(t);
        return list;
    }

    internal static void RunUpdates()
    {
        // Components that become live during this pass wait for the next frame, as they would in any engine.
        var n = Live.Count;
        for (var i = 0; i < n; i++) Live[i]?.RunUpdate();
    }

    internal static void RunLateUpdates()
    {
        var n = Live.Count;
        for (var i = 0; i < n; i++) Live[i]?.RunLateUpdate();
        Compact();
    }

    static void Compact()
    {
        if (_holes < 64 || _holes < Live.Count / 4) return;
        Live.RemoveAll(c => c == null);
        Index.Clear();
        for (var i = 0; i < Live.Count; i++) Index[Live[i]!] = i;
        _holes = 0;
    }
}
