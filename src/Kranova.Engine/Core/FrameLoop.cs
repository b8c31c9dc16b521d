/*
 * Tracks components between Component.Activate, which registers them, and Component.Deactivate,
 * which unregisters them. Each list is paired with a dictionary from component to slot, so removal
 * needs no search: it blanks the slot and counts a hole. Slots therefore stay put while an update
 * pass walks the list by index, even when a hook deactivates components. Holes are squeezed out
 * only after the late updates, when the slot numbers are rebuilt.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kranova.Engine;

/// <summary>
/// The set of live components, in the order they became live, and among them those that get Start, Update and
/// LateUpdate: a component whose type overrides none of them costs the frame nothing.
/// </summary>
internal static class FrameLoop
{
    static readonly List<Component?> Live = new();
    static readonly Dictionary<Component, int> Index = new();
    static readonly List<Component?> Updating = new();
    static readonly Dictionary<Component, int> UpdatingIndex = new();
    static readonly ConcurrentDictionary<Type, bool> HasHooks = new();
    static int _holes;
    static int _updatingHoles;

    internal static void Register(Component c)
    {
        if (Index.ContainsKey(c)) return;
        Index[c] = Live.Count;
        Live.Add(c);
        // The reflection result is cached per type, so only the first component of a type pays for
        // the lookup.
        if (!HasHooks.GetOrAdd(c.GetType(), OverridesHooks)) return;
        UpdatingIndex[c] = Updating.Count;
        Updating.Add(c);
    }

    internal static void Unregister(Component c)
    {
        if (!Index.Remove(c, out var i)) return;
        Live[i] = null;
        _holes++;
        if (!UpdatingIndex.Remove(c, out var u)) return;
        Updating[u] = null;
        _updatingHoles++;
    }

    static bool OverridesHooks(Type type)
    {
        foreach (var name in new[] { "Start", "Update", "LateUpdate" })
        {
            // A method that merely hides a hook with "new" is its own base definition, so it does
            // not count; an override inherited from an intermediate class does.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
        }
        return false;
    }

    internal static void Clear()
    {
        Live.Clear();
        Index.Clear();
        Updating.Clear();
        UpdatingIndex.Clear();
        _holes = 0;
        _updatingHoles = 0;
    }

    internal static T? FindFirst<T>() where T : class
    {
        // Blanked slots are null and fail the type test.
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
        var n = Updating.Count;
        for (var i = 0; i < n; i++) Updating[i]?.RunUpdate();
    }

    internal static void RunLateUpdates()
    {
        // Components registered during the update pass are visited here, but RunLateUpdate skips
        // them until they have started.
        var n = Updating.Count;
        for (var i = 0; i < n; i++) Updating[i]?.RunLateUpdate();
        Compact();
    }

    static void Compact()
    {
        // Both limits must be met: 200 slots need 64 holes, 400 slots need 100.
        if (_holes >= 64 && _holes >= Live.Count / 4)
        {
            Live.RemoveAll(c => c == null);
            Index.Clear();
            for (var i = 0; i < Live.Count; i++) Index[Live[i]!] = i;
            _holes = 0;
        }
        if (_updatingHoles >= 64 && _updatingHoles >= Updating.Count / 4)
        {
            Updating.RemoveAll(c => c == null);
            UpdatingIndex.Clear();
            for (var i = 0; i < Updating.Count; i++) UpdatingIndex[Updating[i]!] = i;
            _updatingHoles = 0;
        }
    }
}
