using System.Runtime.CompilerServices;

/// <summary>
/// Least-recently-used cache with a fixed capacity, hit and miss counters and age-based expiry.
/// A hash map finds the node, a doubly linked list keeps the order of last touch (head = most recent).
/// Not thread-safe; its one user calls it from the main thread.
/// </summary>
public class FastLRUCache<TKey, TValue> where TKey : notnull
{
    private readonly int _capacity;
    private readonly Dictionary<TKey, CacheNode> _cache;
    private CacheNode? _head;
    private CacheNode? _tail;
#pragma warning disable IDE0052 // kept for callers that lock around the cache themselves
    private readonly object _lock = new();
#pragma warning restore IDE0052
    private int _hitCount;
    private int _missCount;
    private readonly Func<long>? _utcTicks;

    public FastLRUCache(int capacity) : this(capacity, null) { }

    /// <param name="utcTicks">Source of UTC ticks for the touch stamps; <see cref="LruClock"/> when null.</param>
    public FastLRUCache(int capacity, Func<long>? utcTicks)
    {
        if (capacity <= 0) throw new ArgumentException("Capacity must be positive", nameof(capacity));
        _capacity = capacity;
        _cache = new Dictionary<TKey, CacheNode>(capacity);
        _utcTicks = utcTicks;
    }

    public sealed class CacheNode
    {
        public CacheNode(TKey key, TValue value)
        {
            Key = key;
            Value = value;
            LastAccessTicks = LruClock.UtcTicks();
        }

        // Fields behind the properties: the hit path relinks nodes through them directly.
        internal CacheNode? _previous, _next;
        internal long _lastAccessTicks;

        public TKey Key { get; set; }
        public TValue Value { get; set; }
        public long LastAccessTicks { get => _lastAccessTicks; set => _lastAccessTicks = value; }
        public CacheNode? Previous { get => _previous; set => _previous = value; }
        public CacheNode? Next { get => _next; set => _next = value; }
    }

    public readonly struct CacheStats
    {
        public int Count { get; init; }
        public int Capacity { get; init; }
        public int HitCount { get; init; }
        public int MissCount { get; init; }
        public float HitRate { get; init; }

        public override string ToString() =>
            string.Format("CacheStats: Count={0}/{1}, HitRate={2:P2}, Hits={3}, Misses={4}", Count, Capacity, HitRate, HitCount, MissCount);
    }

    public int Count => _cache.Count;
    public int Capacity => _capacity;
    public int HitCount => _hitCount;
    public int MissCount => _missCount;

    public float HitRate
    {
        get
        {
            int total = _hitCount + _missCount;
            return total <= 0 ? 0f : (float)_hitCount / total;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long Now() => _utcTicks == null ? LruClock.UtcTicks() : _utcTicks();

    public bool TryGet(TKey key, out TValue value)
    {
        if (_cache.TryGetValue(key, out CacheNode? node))
        {
            MoveToHead(node);
            value = node.Value;
            _hitCount++;
            return true;
        }
        value = default!;
        _missCount++;
        return false;
    }

    /// <summary>Inserts or updates; returns the value evicted to make room, else the default.</summary>
    public TValue AddOrUpdate(TKey key, TValue value)
    {
        if (_cache.TryGetValue(key, out CacheNode? existing))
        {
            existing.Value = value;
            MoveToHead(existing); // stamps it
            return default!;
        }
        var node = new CacheNode(key, value) { LastAccessTicks = Now() };
        TValue evicted = default!;
        // Evict first so that the new entry never pushes itself out.
        if (_cache.Count >= _capacity) evicted = RemoveLeastRecentlyUsed();
        AddToHead(node);
        _cache[key] = node;
        return evicted;
    }

    public bool Remove(TKey key)
    {
        if (!_cache.Remove(key, out CacheNode? node)) return false;
        RemoveNode(node);
        return true;
    }

    public bool Contains(TKey key) => _cache.ContainsKey(key);

    public void Clear()
    {
        _cache.Clear();
        _head = null;
        _tail = null;
        _hitCount = 0;
        _missCount = 0;
    }

    public IEnumerable<TKey> GetKeys() => new List<TKey>(_cache.Keys);

    public IEnumerable<KeyValuePair<TKey, TValue>> GetAllItems()
    {
        var list = new List<KeyValuePair<TKey, TValue>>(_cache.Count);
        for (CacheNode? n = _head; n != null; n = n.Next) list.Add(new KeyValuePair<TKey, TValue>(n.Key, n.Value));
        return list;
    }

    /// <summary>
    /// Removes up to <paramref name="max"/> entries not touched for more than <paramref name="maxAge"/>
    /// seconds, least recent first. The walk does not stop at a fresh entry, so entries stamped before a
    /// wall-clock step back are still found.
    /// </summary>
    public List<TKey> RemoveExpiredItems(double maxAge, int max)
    {
        long now = Now();
        long threshold = (long)(maxAge * TimeSpan.TicksPerSecond);
        var result = new List<TKey>();
        for (CacheNode? n = _tail; n != null; n = n.Previous)
        {
            if (now - n.LastAccessTicks > threshold) result.Add(n.Key);
            if (result.Count >= max) break;
        }
        foreach (TKey key in result)
            if (_cache.Remove(key, out CacheNode? node)) RemoveNode(node);
        return result;
    }

    public CacheStats GetStats() => new()
    {
        Count = Count,
        Capacity = _capacity,
        HitCount = _hitCount,
        MissCount = _missCount,
        HitRate = HitRate,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveToHead(CacheNode node)
    {
        node._lastAccessTicks = Now();
        CacheNode? head = _head;
        if (ReferenceEquals(node, head)) return;
        // Not the head, so it has a previous node.
        CacheNode prev = node._previous!;
        CacheNode? next = node._next;
        prev._next = next;
        if (next != null) next._previous = prev;
        else _tail = prev;
        node._previous = null;
        node._next = head;
        head!._previous = node;
        _head = node;
    }

    private void AddToHead(CacheNode node)
    {
        node._previous = null;
        node._next = _head;
        if (_head != null) _head._previous = node;
        else _tail = node;
        _head = node;
    }

    private void RemoveNode(CacheNode node)
    {
        if (node._previous != null) node._previous._next = node._next;
        else _head = node._next;
        if (node._next != null) node._next._previous = node._previous;
        else _tail = node._previous;
        node._previous = null;
        node._next = null;
    }

    private TValue RemoveLeastRecentlyUsed()
    {
        CacheNode? tail = _tail;
        if (tail == null) return default!;
        TValue value = tail.Value;
        _cache.Remove(tail.Key);
        RemoveNode(tail);
        return value;
    }
}

/// <summary>
/// UTC ticks for the touch stamps, read on every cache hit: the wall clock at start-up advanced by the
/// system's millisecond counter, which costs a fraction of a wall-clock read. Ages come out the same;
/// a later change of the wall clock does not shift them.
/// </summary>
internal static class LruClock
{
    private static readonly long s_anchor = DateTime.UtcNow.Ticks - Environment.TickCount64 * TimeSpan.TicksPerMillisecond;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long UtcTicks() => s_anchor + Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
}
