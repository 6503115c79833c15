using System.Runtime.CompilerServices;

/// <summary>
/// Least-recently-used cache with a fixed capacity, hit and miss counters and age-based expiry.
/// A hash map finds an entry's slot. The order of last touch is kept in a touch log: a touch appends
/// the slot, and an entry sits at its last appearance (oldest first), so a hit writes one log entry
/// at a place known beforehand instead of relinking neighbours. Before the order is read or changed
/// otherwise, the pending touches are applied: each slot learns its last place, so earlier
/// appearances are skipped by eviction and expiry and dropped when the log is compacted, which
/// happens after at least as many touches as it keeps.
/// Not thread-safe; its one user calls it from the main thread.
/// </summary>
public class FastLRUCache<TKey, TValue> where TKey : notnull
{
    private const int None = -1;

    private readonly int _capacity;
    private readonly Dictionary<TKey, int> _cache;
    private CacheNode[] _nodes;
    private int[] _order;       // touch log of slots; an entry counts where it is the slot's last touch
    private int _orderStart;    // no entry counts before this
    private int _orderEnd;      // next free place of the log
    private int _applied;       // touches before this place have set their slot's Position
    private int _free = None;   // chain of unused slots, kept in Position as -2 - next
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
        _order = new int[_nodes.Length * 2];
        _utcTicks = utcTicks;
    }

    /// <summary>One entry: key, value, last touch in UTC ticks and the log place of that touch.</summary>
    public struct CacheNode
    {
        public TKey Key;
        public TValue Value;
        public long LastAccessTicks;
        /// <summary>Where the entry's last touch sits in the touch log; negative for an unused slot.</summary>
        public int Position;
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
            ref CacheNode n = ref _nodes[slot];
            Stamp(ref n);
            if (!IsLastTouch(slot)) Touch(slot);
            value = n.Value;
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
            ref CacheNode e = ref _nodes[existing];
            e.Value = value;
            Stamp(ref e);
            if (!IsLastTouch(existing)) Touch(existing);
            return default!;
        }
        ApplyTouches();
        TValue evicted = default!;
        // Evict first so that the new entry never pushes itself out.
        if (_cache.Count >= _capacity) evicted = RemoveLeastRecentlyUsed();
        int slot = Allocate();
        ref CacheNode n = ref _nodes[slot];
        n.Key = key;
        n.Value = value;
        n.LastAccessTicks = Now();
        Touch(slot);
        _cache[key] = slot;
        return evicted;
    }

    public bool Remove(TKey key)
    {
        if (!_cache.Remove(key, out int slot)) return false;
        ApplyTouches();
        Release(slot);
        return true;
    }

    public bool Contains(TKey key) => _cache.ContainsKey(key);

    public void Clear()
    {
        _cache.Clear();
        Array.Clear(_nodes);
        _orderStart = _orderEnd = _applied = 0;
        _free = None;
        _used = 0;
        _hitCount = 0;
        _missCount = 0;
    }

    public IEnumerable<TKey> GetKeys() => new List<TKey>(_cache.Keys);

    /// <summary>Most recently used first.</summary>
    public IEnumerable<KeyValuePair<TKey, TValue>> GetAllItems()
    {
        ApplyTouches();
        var list = new List<KeyValuePair<TKey, TValue>>(_cache.Count);
        for (int p = _orderEnd - 1; p >= _orderStart; p--)
        {
            int slot = _order[p];
            if (_nodes[slot].Position == p) list.Add(new KeyValuePair<TKey, TValue>(_nodes[slot].Key, _nodes[slot].Value));
        }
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
        ApplyTouches();
        for (int p = _orderStart; p < _orderEnd; p++)
        {
            int slot = _order[p];
            if (_nodes[slot].Position != p) continue; // an earlier touch of an entry touched again
            if (now - _nodes[slot].LastAccessTicks > threshold) result.Add(_nodes[slot].Key);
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

    // A stamp that would not change is not written: a hit then writes nothing at a place that depends
    // on the key, which lets independent look-ups overlap.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Stamp(ref CacheNode n)
    {
        long now = Now();
        if (n.LastAccessTicks != now) n.LastAccessTicks = now;
    }

    // Only for a slot in use: its newest log entry is then its own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsLastTouch(int slot) => _orderEnd > _orderStart && _order[_orderEnd - 1] == slot;

    /// <summary>Makes the slot the most recent entry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Touch(int slot)
    {
        if (_orderEnd == _order.Length) MakeRoom();
        _order[_orderEnd++] = slot;
    }

    /// <summary>Gives every slot touched since the last call the place of its last touch.</summary>
    private void ApplyTouches()
    {
        int[] order = _order;
        CacheNode[] nodes = _nodes;
        for (int p = _applied; p < _orderEnd; p++) nodes[order[p]].Position = p;
        _applied = _orderEnd;
    }

    // Drops the log's stale entries, growing it when the live ones would fill more than half of it,
    // so that compaction comes again only after as many touches as entries it keeps.
    private void MakeRoom()
    {
        ApplyTouches();
        int live = _cache.Count + 1;
        int[] from = _order;
        int[] to = live * 2 > from.Length ? new int[Math.Max(32, live * 2)] : from;
        int w = 0;
        for (int p = _orderStart; p < _orderEnd; p++)
        {
            int slot = from[p];
            if (_nodes[slot].Position != p) continue;
            to[w] = slot;
            _nodes[slot].Position = w;
            w++;
        }
        _order = to;
        _orderStart = 0;
        _orderEnd = _applied = w;
    }

    private int Allocate()
    {
        if (_free != None)
        {
            int slot = _free;
            _free = -2 - _nodes[slot].Position;
            return slot;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, (int)Math.Min((long)_nodes.Length * 2, _capacity));
        return _used++;
    }

    private void Release(int slot)
    {
        // Drop the references so that a removed value can be collected; the slot's log entries go stale.
        _nodes[slot] = new CacheNode { Position = -2 - _free }; // negative: never a log place
        _free = slot;
    }

    private TValue RemoveLeastRecentlyUsed()
    {
        ApplyTouches();
        while (_orderStart < _orderEnd && _nodes[_order[_orderStart]].Position != _orderStart) _orderStart++;
        if (_orderStart == _orderEnd) return default!;
        int slot = _order[_orderStart++];
        TValue value = _nodes[slot].Value;
        _cache.Remove(_nodes[slot].Key);
        Release(slot);
        return value;
    }
}
