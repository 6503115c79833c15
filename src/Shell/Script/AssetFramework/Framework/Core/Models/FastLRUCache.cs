using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// Least-recently-used cache with a fixed capacity, hit and miss counters and age-based expiry.
/// The hash map holds each entry's value and slot, so a hit reads one map entry. The order of last
/// touch is kept in a touch log: a touch appends the slot, and an entry sits at its last appearance
/// (oldest first), so a hit writes one log entry at a place known beforehand instead of relinking
/// neighbours. Before the order is read or changed otherwise, the pending touches are applied: each
/// slot learns its last place, so earlier appearances are skipped by eviction and expiry and dropped
/// when the log is compacted, which happens after at least seven times as many touches as it keeps.
/// An entry's stamp is the clock reading of its last touch, which the log keeps as runs: a run starts
/// wherever the reading changed, so a hit writes nothing in the map. The clock is read from a field
/// (<see cref="LruClock"/>).
/// Not thread-safe; its one user calls it from the main thread.
/// </summary>
public class FastLRUCache<TKey, TValue> where TKey : notnull
{
    private const int None = -1;

    private readonly int _capacity;
    private readonly Dictionary<TKey, CacheNode> _cache;
    private Slot[] _slots;
    private int[] _order;       // touch log of slots; an entry counts where it is the slot's last touch
    private int _orderStart;    // no entry counts before this
    private int _orderEnd;      // next free place of the log
    private int _applied;       // touches before this place have set their slot's Position
    private int _lastTouched = None; // slot of the log's newest entry while that slot is in use
    // Runs of the log touched at one clock reading, by the log place where each begins, oldest first.
    // There is always at least one, the newest with the reading _logTicks; a run that no entry is in
    // yet takes the reading of the first touch.
    private int[] _runStart = new int[4];
    private long[] _runTicks = new long[4];
    private int _runs = 1;
    private long _logTicks;
    private int[] _keptRuns = [];
    private int _free = None;   // chain of unused slots, kept in Position as -2 - next
    private int _used;          // slots handed out so far
#pragma warning disable IDE0052 // kept for callers that lock around the cache themselves
    private readonly object _lock = new();
#pragma warning restore IDE0052
    private int _compactions;   // the mark of the compaction under way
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
        _slots = new Slot[Math.Min(capacity, 16)];
        _order = new int[_slots.Length * 2];
        _utcTicks = utcTicks;
    }

    /// <summary>One entry as the map holds it: value and slot.</summary>
    public struct CacheNode
    {
        public TValue Value;
        /// <summary>The entry's place in the slot array, which the touch log names.</summary>
        public int Slot;
    }

    // What the touch log needs of an entry: its key, to evict it, and the log place of its last touch.
    private struct Slot
    {
        public TKey Key;
        /// <summary>Negative for an unused slot.</summary>
        public int Position;
        /// <summary>
        /// The compaction that last kept this slot (see <see cref="MakeRoom"/>); the highest value
        /// while the slot is unused, which no compaction keeps.
        /// </summary>
        public int Mark;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(TKey key, out TValue value)
    {
        ref CacheNode n = ref CollectionsMarshal.GetValueRefOrNullRef(_cache, key);
        if (!Unsafe.IsNullRef(ref n))
        {
            long now = Now();
            // The newest entry touched again at the same reading stays where and as it is.
            if (n.Slot != _lastTouched || now != _logTicks) Touch(n.Slot, now);
            value = n.Value;
            _hitCount++;
            return true;
        }
        value = default!;
        _missCount++;
        return false;
    }

    /// <summary>
    /// A hit on the most recent entry when its stamp would not change: only the hit is counted, which
    /// is all <see cref="TryGet"/> would change then, and the map is not read. False, changing
    /// nothing, in every other case (also for an equal key that is not the same object).
    /// </summary>
    internal bool TryTouchNewest(TKey key)
    {
        int slot = _lastTouched;
        if (slot == None || _logTicks != Now()) return false;
        TKey newest = _slots[slot].Key;
        if (typeof(TKey).IsValueType ? !EqualityComparer<TKey>.Default.Equals(newest, key) : (object)newest != (object)key) return false;
        _hitCount++;
        return true;
    }

    /// <summary>Inserts or updates; returns the value evicted to make room, else the default.</summary>
    public TValue AddOrUpdate(TKey key, TValue value)
    {
        ref CacheNode e = ref CollectionsMarshal.GetValueRefOrNullRef(_cache, key);
        if (!Unsafe.IsNullRef(ref e))
        {
            e.Value = value;
            long now = Now();
            if (e.Slot != _lastTouched || now != _logTicks) Touch(e.Slot, now);
            return default!;
        }
        ApplyTouches();
        TValue evicted = default!;
        // Evict first so that the new entry never pushes itself out.
        if (_cache.Count >= _capacity) evicted = RemoveLeastRecentlyUsed();
        int slot = Allocate();
        _slots[slot].Key = key;
        _cache[key] = new CacheNode { Value = value, Slot = slot };
        Touch(slot, Now());
        return evicted;
    }

    public bool Remove(TKey key)
    {
        if (!_cache.Remove(key, out CacheNode n)) return false;
        ApplyTouches();
        Release(n.Slot);
        return true;
    }

    public bool Contains(TKey key) => _cache.ContainsKey(key);

    public void Clear()
    {
        _cache.Clear();
        Array.Clear(_slots);
        _orderStart = _orderEnd = _applied = 0;
        NoRuns();
        _lastTouched = None;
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
            ref Slot s = ref _slots[_order[p]];
            if (s.Position == p) list.Add(new KeyValuePair<TKey, TValue>(s.Key, _cache[s.Key].Value));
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
        int run = 0;
        for (int p = _orderStart; p < _orderEnd; p++)
        {
            ref Slot s = ref _slots[_order[p]];
            if (s.Position != p) continue; // an earlier touch of an entry touched again
            while (run + 1 < _runs && _runStart[run + 1] <= p) run++;
            if (now - _runTicks[run] > threshold) result.Add(s.Key);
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

    /// <summary>Makes the slot the most recent entry, touched at the clock reading now.</summary>
    // A hit writes nothing at a place that depends on the key (the stamp lives in the log's runs),
    // which lets independent look-ups overlap.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Touch(int slot, long now)
    {
        int end = _orderEnd;
        if ((uint)end >= (uint)_order.Length)
        {
            MakeRoom();
            end = _orderEnd;
        }
        if (now != _logTicks) StartRun(end, now);
        // In range: MakeRoom leaves at least one free place.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_order), end) = slot;
        _orderEnd = end + 1;
        _lastTouched = slot;
    }

    /// <summary>Gives every slot touched since the last call the place of its last touch.</summary>
    private void ApplyTouches()
    {
        int end = _orderEnd;
        ref int order = ref MemoryMarshal.GetArrayDataReference(_order);
        ref Slot slots = ref MemoryMarshal.GetArrayDataReference(_slots);
        // Every logged slot is below the slot array's length.
        for (int p = _applied; p < end; p++) Unsafe.Add(ref slots, Unsafe.Add(ref order, p)).Position = p;
        _applied = end;
    }

    // Drops the log's stale entries, growing it when the live ones would fill more than a quarter of
    // it, so that compaction comes again only after seven times as many touches as entries it keeps.
    // The log is read from its newest end: the first sight of a slot in use is its last touch, which
    // needs no touch applied first. The kept entries gather at the log's far end, then move to the
    // front in the same order.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeRoom()
    {
        int live = _cache.Count + 1;
        int[] from = _order;
        int[] to = live * 8 > from.Length ? new int[Math.Max(64, live * 8)] : from;
        int mark = NextMark();
        // Each slot in use is kept once, so at most Count entries are, each with the run it was in.
        if (_keptRuns.Length < live) _keptRuns = new int[live];
        int[] keptRuns = _keptRuns;
        ref int f = ref MemoryMarshal.GetArrayDataReference(from);
        ref Slot slots = ref MemoryMarshal.GetArrayDataReference(_slots);
        int w = from.Length, run = _runs - 1;
        for (int p = _orderEnd - 1; p >= _orderStart; p--)
        {
            int slot = Unsafe.Add(ref f, p);
            ref Slot s = ref Unsafe.Add(ref slots, slot);
            if (s.Mark >= mark) continue; // touched later, or not in use
            s.Mark = mark;
            Unsafe.Add(ref f, --w) = slot; // w stays above p: the read end is always ahead
            while (_runStart[run] > p) run--;
            keptRuns[from.Length - w - 1] = run;
        }
        int kept = from.Length - w;
        ref int t = ref MemoryMarshal.GetArrayDataReference(to);
        // The kept entries, oldest first, with their runs renumbered in place (a run's new index is
        // never above its old one).
        int runs = 0, last = -1;
        for (int i = 0; i < kept; i++)
        {
            int slot = Unsafe.Add(ref f, w + i);
            Unsafe.Add(ref t, i) = slot;
            Unsafe.Add(ref slots, slot).Position = i;
            int r = keptRuns[kept - 1 - i];
            if (r == last) continue;
            _runStart[runs] = i;
            _runTicks[runs] = _runTicks[r];
            runs++;
            last = r;
        }
        _runs = runs;
        if (runs > 0) _logTicks = _runTicks[runs - 1];
        else NoRuns();
        _order = to;
        _orderStart = 0;
        _orderEnd = _applied = kept;
    }

    private void StartRun(int at, long now)
    {
        if (_runStart[_runs - 1] == at) _runs--; // the newest run is empty: it takes this reading
        else if (_runs == _runStart.Length)
        {
            Array.Resize(ref _runStart, _runs * 2);
            Array.Resize(ref _runTicks, _runs * 2);
        }
        _runStart[_runs] = at;
        _runTicks[_runs] = now;
        _runs++;
        _logTicks = now;
    }

    private void NoRuns()
    {
        _runs = 1;
        _runStart[0] = 0;
        _runTicks[0] = _logTicks;
    }

    private int NextMark()
    {
        if (_compactions == int.MaxValue - 1)
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].Mark != int.MaxValue) _slots[i].Mark = 0;
            _compactions = 0;
        }
        return ++_compactions;
    }

    // A slot handed out counts as in use (Position not negative) from here on; its Position is right
    // once its first touch is applied.
    private int Allocate()
    {
        if (_free != None)
        {
            int slot = _free;
            _free = -2 - _slots[slot].Position;
            _slots[slot].Position = 0;
            _slots[slot].Mark = 0;
            return slot;
        }
        if (_used == _slots.Length) Array.Resize(ref _slots, (int)Math.Min((long)_slots.Length * 2, _capacity));
        return _used++;
    }

    private void Release(int slot)
    {
        // Drop the key so that it can be collected; the slot's log entries go stale.
        _slots[slot] = new Slot { Position = -2 - _free, Mark = int.MaxValue }; // negative: never a log place
        _free = slot;
        if (_lastTouched == slot) _lastTouched = None;
    }

    private TValue RemoveLeastRecentlyUsed()
    {
        ApplyTouches();
        while (_orderStart < _orderEnd && _slots[_order[_orderStart]].Position != _orderStart) _orderStart++;
        if (_orderStart == _orderEnd) return default!;
        int slot = _order[_orderStart++];
        _cache.Remove(_slots[slot].Key, out CacheNode n);
        Release(slot);
        return n.Value;
    }
}
