using System.Runtime.CompilerServices;

/// <summary>
/// Least-recently-used cache with a fixed capacity, hit and miss counters and age-based expiry.
/// A hash map finds an entry's slot; the slots form a doubly linked list in the order of last touch
/// (head = most recent). Links are slot indices in one array, so a hit relinks without touching the
/// garbage collector. Not thread-safe; its one user calls it from the main thread.
/// </summary>
public class FastLRUCache<TKey, TValue> where TKey : notnull
{
    private const int None = -1;

    private readonly int _capacity;
    private readonly Dictionary<TKey, int> _cache;
    private CacheNode[] _nodes;
    private int _head = None;
    private int _tail = None;
    private int _free = None;   // chain of unused slots through Next
    private int _used;          // slots handed out so far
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
        _cache = new Dictionary<TKey, int>(capacity);
        _nodes = new CacheNode[Math.Min(capacity, 16)];
        _utcTicks = utcTicks;
    }

    /// <summary>One entry: key, value, last touch in UTC ticks and its neighbours' slots (-1 for none).</summary>
    public struct CacheNode
    {
        public TKey Key;
        public TValue Value;
        public long LastAccessTicks;
        /// <summary>The neighbour one step nearer the head (used more recently).</summary>
        public int Previous;
        /// <summary>The neighbour one step nearer the tail (used less recently).</summary>
        public int Next;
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
        if (_cache.TryGetValue(key, out int slot))
        {
            MoveToHead(slot);
            value = _nodes[slot].Value;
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
        if (_cache.TryGetValue(key, out int existing))
        {
            _nodes[existing].Value = value;
            MoveToHead(existing); // stamps it
            return default!;
        }
        TValue evicted = default!;
        // Evict first so that the new entry never pushes itself out.
        if (_cache.Count >= _capacity) evicted = RemoveLeastRecentlyUsed();
        int slot = Allocate();
        ref CacheNode n = ref _nodes[slot];
        n.Key = key;
        n.Value = value;
        n.LastAccessTicks = Now();
        AddToHead(slot);
        _cache[key] = slot;
        return evicted;
    }

    public bool Remove(TKey key)
    {
        if (!_cache.Remove(key, out int slot)) return false;
        Unlink(slot);
        Release(slot);
        return true;
    }

    public bool Contains(TKey key) => _cache.ContainsKey(key);

    public void Clear()
    {
        _cache.Clear();
        Array.Clear(_nodes);
        _head = _tail = _free = None;
        _used = 0;
        _hitCount = 0;
        _missCount = 0;
    }

    public IEnumerable<TKey> GetKeys() => new List<TKey>(_cache.Keys);

    public IEnumerable<KeyValuePair<TKey, TValue>> GetAllItems()
    {
        var list = new List<KeyValuePair<TKey, TValue>>(_cache.Count);
        for (int i = _head; i != None; i = _nodes[i].Next) list.Add(new KeyValuePair<TKey, TValue>(_nodes[i].Key, _nodes[i].Value));
        return list;
    }

    /// <summary>
    /// Removes up to <paramref name="max"/> entries not touched for more than <paramref name="maxAge"/>
    /// seconds, least recent first. The walk does not stop at a fresh entry, so entries stamped before a
    /// clock step back are still found.
    /// </summary>
    public List<TKey> RemoveExpiredItems(double maxAge, int max)
    {
        long now = Now();
        long threshold = (long)(maxAge * TimeSpan.TicksPerSecond);
        var result = new List<TKey>();
        for (int i = _tail; i != None; i = _nodes[i].Previous)
        {
            if (now - _nodes[i].LastAccessTicks > threshold) result.Add(_nodes[i].Key);
            if (result.Count >= max) break;
        }
        foreach (TKey key in result) Remove(key);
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
    private void MoveToHead(int slot)
    {
        CacheNode[] nodes = _nodes;
        ref CacheNode n = ref nodes[slot];
        n.LastAccessTicks = Now();
        int head = _head;
        if (slot == head) return;
        // Not the head, so it has a previous entry.
        int prev = n.Previous, next = n.Next;
        nodes[prev].Next = next;
        if (next != None) nodes[next].Previous = prev;
        else _tail = prev;
        n.Previous = None;
        n.Next = head;
        nodes[head].Previous = slot;
        _head = slot;
    }

    private void AddToHead(int slot)
    {
        ref CacheNode n = ref _nodes[slot];
        n.Previous = None;
        n.Next = _head;
        if (_head != None) _nodes[_head].Previous = slot;
        else _tail = slot;
        _head = slot;
    }

    private void Unlink(int slot)
    {
        ref CacheNode n = ref _nodes[slot];
        if (n.Previous != None) _nodes[n.Previous].Next = n.Next;
        else _head = n.Next;
        if (n.Next != None) _nodes[n.Next].Previous = n.Previous;
        else _tail = n.Previous;
        n.Previous = n.Next = None;
    }

    private int Allocate()
    {
        if (_free != None)
        {
            int slot = _free;
            _free = _nodes[slot].Next;
            return slot;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, (int)Math.Min((long)_nodes.Length * 2, _capacity));
        return _used++;
    }

    private void Release(int slot)
    {
        // Drop the references so that a removed value can be collected.
        _nodes[slot] = new CacheNode { Previous = None, Next = _free };
        _free = slot;
    }

    private TValue RemoveLeastRecentlyUsed()
    {
        int tail = _tail;
        if (tail == None) return default!;
        TValue value = _nodes[tail].Value;
        _cache.Remove(_nodes[tail].Key);
        Unlink(tail);
        Release(tail);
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
