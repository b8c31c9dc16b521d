using Kranova.Engine;

namespace Kranova.App;

/// <summary>
/// The access scheme of every app-wide manager: one instance per type, found in the loaded interface, or made from
/// the template "Kranova/SingletonObject/{T}" (then "SingletonObject/{T}"), or made as an empty node with a T.
/// A second T that comes to life destroys its own node at once.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    static T? _instance;
    static EngineHost? _instanceHost;

    /// <summary>The one instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            if (IsLive(_instance)) return _instance!;
            _instance = null;
            var found = FindLoaded() ?? Create();
            Claim(found);
            return found;
        }
    }

    /// <summary>True when the instance exists now (asking does not create it).</summary>
    public static bool HasInstance => IsLive(_instance) || FindLoaded() != null;

    /// <summary>True when this component is the instance; a duplicate has already destroyed its node.</summary>
    protected bool IsSingletonInstance => ReferenceEquals(_instance, this);

    /// <summary>The singleton check: claims the slot or destroys a duplicate. Subclasses call the base first.</summary>
    protected override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Node.Destroy();
            return;
        }
        Claim((T)this);
        SingletonRoots.Keep(Node.Root);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static void Claim(T instance)
    {
        _instance = instance;
        _instanceHost = EngineHost.Current;
    }

    // An instance made under an earlier engine host (one test after another) is gone with that host.
    static bool IsLive(T? c) => c is { IsDestroyed: false } && ReferenceEquals(_instanceHost, EngineHost.Current);

    static T? FindLoaded()
    {
        foreach (var canvas in Canvas.RootCanvases)
        {
            var c = canvas.Node.GetComponentInChildren<T>(includeInactive: true);
            if (c is { IsDestroyed: false }) return c;
        }
        return SingletonRoots.Find<T>();
    }

    static T Create()
    {
        var name = typeof(T).Name;
        var node = Resources.Instantiate($"{AppPaths.AppName}/SingletonObject/{name}")
                   ?? Resources.Instantiate($"SingletonObject/{name}");
        if (node != null)
        {
            node.Name = name;
            var fromTemplate = node.GetComponentInChildren<T>(includeInactive: true);
            if (fromTemplate != null)
            {
                SingletonRoots.Keep(node.Root);
                return fromTemplate;
            }
            EngineLog.Warning($"Template '{name}' holds no {name}; an empty one is made instead.");
            node.Destroy();
        }
        var empty = new Node(name);
        SingletonRoots.Keep(empty);
        return empty.AddComponent<T>();
    }
}

/// <summary>
/// The roots of app-wide objects that live for the whole run, whether or not they hold a canvas
/// (the engine has no scene loading that could drop them, so keeping them listed is enough).
/// </summary>
internal static class SingletonRoots
{
    static readonly List<Node> Roots = new();
    static EngineHost? _host;

    /// <summary>Keeps a root alive and findable.</summary>
    public static void Keep(Node root)
    {
        Forget();
        if (!Roots.Contains(root)) Roots.Add(root);
    }

    /// <summary>A live component of type T on a kept root, or null.</summary>
    public static T? Find<T>() where T : class
    {
        Forget();
        foreach (var r in Roots)
        {
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive: true);
            if (c != null) return c;
        }
        return null;
    }

    static void Forget()
    {
        if (!ReferenceEquals(_host, EngineHost.Current))
        {
            Roots.Clear();
            _host = EngineHost.Current;
        }
        Roots.RemoveAll(r => r.IsDestroyed);
    }
}
