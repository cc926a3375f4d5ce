namespace Mornavel.Engine.Text;

/// <summary>
/// A cache that keeps the most recently used entries within a count and a size budget; an entry pushed out
/// is handed to the eviction callback (which frees it). Not thread-safe: used from the frame thread.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Size)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value, long Size)> _order = new();
    private readonly Action<TValue>? _evicted;

    public LruCache(int maxEntries, long maxSize, Action<TValue>? evicted = null)
    {
        if (maxEntries < 1) throw new ArgumentOutOfRangeException(nameof(maxEntries));
        MaxEntries = maxEntries;
        MaxSize = maxSize;
        _evicted = evicted;
    }

    public int MaxEntries { get; }
    public long MaxSize { get; }
    public int Count => _map.Count;
    public long Size { get; private set; }
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    /// <summary>The entries, newest first (a look at them, not a use: the order is left as it is).</summary>
    public IEnumerable<TValue> Values => _order.Select(n => n.Value);

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            Hits++;
            value = node.Value.Value;
            return true;
        }
        Misses++;
        value = default!;
        return false;
    }

    /// <summary>The cached value, or a new one from the factory (sized by sizeOf) added as the newest entry.</summary>
    public TValue GetOrAdd(TKey key, Func<TKey, TValue> factory, Func<TValue, long> sizeOf)
    {
        if (TryGet(key, out var found)) return found;
        var value = factory(key);
        Add(key, value, sizeOf(value));
        return value;
    }

    public void Add(TKey key, TValue value, long size)
    {
        Remove(key);
        var node = _order.AddFirst((key, value, size));
        _map[key] = node;
        Size += size;
        // The newest entry always stays, even when alone it is over the budget.
        while (_order.Count > 1 && (_order.Count > MaxEntries || Size > MaxSize))
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Size -= last.Value.Size;
            _evicted?.Invoke(last.Value.Value);
        }
    }

    public bool Remove(TKey key)
    {
        if (!_map.Remove(key, out var node)) return false;
        _order.Remove(node);
        Size -= node.Value.Size;
        _evicted?.Invoke(node.Value.Value);
        return true;
    }

    public void Clear()
    {
        foreach (var e in _order) _evicted?.Invoke(e.Value);
        _order.Clear();
        _map.Clear();
        Size = 0;
    }
}
