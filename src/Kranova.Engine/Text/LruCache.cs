namespace Kranova.Engine.Text;

/// <summary>
/// A thread-safe least-recently-used cache bounded by a total cost (bytes, entries, ...);
/// adding past the bound drops the entries used longest ago.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    readonly record struct Entry(TKey Key, TValue Value, long Cost);

    readonly Dictionary<TKey, LinkedListNode<Entry>> _map = new();
    readonly LinkedList<Entry> _order = new();
    readonly Func<TValue, long> _cost;
    readonly object _gate = new();
    long _total;

    /// <summary>A cache holding at most <paramref name="capacity"/> in total cost.</summary>
    public LruCache(long capacity, Func<TValue, long>? cost = null)
    {
        Capacity = capacity;
        _cost = cost ?? (_ => 1);
    }

    /// <summary>The bound on the total cost.</summary>
    public long Capacity { get; }

    /// <summary>The total cost held now.</summary>
    public long TotalCost { get { lock (_gate) return _total; } }

    /// <summary>Entries held now.</summary>
    public int Count { get { lock (_gate) return _map.Count; } }

    /// <summary>Finds a value and marks it as just used.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>Adds or replaces a value; a value costing more than the whole capacity is not kept.</summary>
    public void Set(TKey key, TValue value)
    {
        var cost = Math.Max(0, _cost(value));
        lock (_gate)
        {
            if (_map.Remove(key, out var old))
            {
                _order.Remove(old);
                _total -= old.Value.Cost;
            }
            if (cost > Capacity)
                return;
            _map[key] = _order.AddFirst(new Entry(key, value, cost));
            _total += cost;
            while (_total > Capacity && _order.Last is { } last)
            {
                _order.RemoveLast();
                _map.Remove(last.Value.Key);
                _total -= last.Value.Cost;
            }
        }
    }

    /// <summary>Returns the cached value or makes, caches and returns a new one.</summary>
    public TValue GetOrAdd(TKey key, Func<TKey, TValue> make)
    {
        if (TryGet(key, out var value))
            return value;
        value = make(key);
        Set(key, value);
        return value;
    }

    /// <summary>Drops everything.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _map.Clear();
            _order.Clear();
            _total = 0;
        }
    }
}
