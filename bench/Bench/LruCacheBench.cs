/*
 * Compares three string-keyed stores on the same keys: hits, updates and insertions into a full
 * store. Setup makes twice as many keys as Capacity and inserts the first half, so the second half
 * starts out absent. Present picks keys from the filled half, while NextAbsent walks round the
 * whole ring and moves _next on. BenchmarkDotNet runs Setup separately for each benchmark and
 * capacity, so the eviction runs don't disturb the hit runs.
 */
using BenchmarkDotNet.Attributes;
using BitFaster.Caching.Lru;

namespace Bench;

/// <summary>
/// The resource system's LRU beside BitFaster's ConcurrentLru and a plain dictionary: hit, update of a
/// present key and insertion that evicts, at three capacities. The dictionary hit is the baseline.
/// </summary>
[MemoryDiagnoser]
public class LruCacheBench
{
    private const int Ops = 1024;

    [Params(50, 1_000, 100_000)]
    public int Capacity;

    /// <summary>
    /// Built ahead of time, so that making strings is not part of the measured time or allocations.
    /// </summary>
    private string[] _keys = [];
    private FastLRUCache<string, string> _ours = null!;
    private ConcurrentLru<string, string> _bitfaster = null!;
    private Dictionary<string, string> _dict = null!;
    /// <summary>
    /// Position of the next key to insert. It carries on from one invocation to the next, because
    /// starting again would insert keys that are still present.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _keys = Enumerable.Range(0, Capacity * 2).Select(i => "assets/rawresources/ui/item_" + i + ".prefab").ToArray();
        _ours = new FastLRUCache<string, string>(Capacity);
        _bitfaster = new ConcurrentLru<string, string>(Capacity);
        _dict = new Dictionary<string, string>(Capacity);
        for (int i = 0; i < Capacity; i++)
        {
            _ours.AddOrUpdate(_keys[i], _keys[i]);
            _bitfaster.AddOrUpdate(_keys[i], _keys[i]);
            _dict[_keys[i]] = _keys[i];
        }
        _next = Capacity;
    }

    /// <summary>
    /// Scatters the accesses instead of walking in order: with Capacity 50 the indices go 0, 19,
    /// 38, 7. The prime 7919 shares no factor with the three capacities, so no key repeats until
    /// all have been used. The product stays below 8.2 million for i &lt; Ops.
    /// </summary>
    private string Present(int i) => _keys[(i * 7919) % Capacity];

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int DictionaryHit()
    {
        int n = 0;
        for (int i = 0; i < Ops; i++) if (_dict.TryGetValue(Present(i), out _)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int OursHit()
    {
        int n = 0;
        for (int i = 0; i < Ops; i++) if (_ours.TryGet(Present(i), out _)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public int BitFasterHit()
    {
        int n = 0;
        for (int i = 0; i < Ops; i++) if (_bitfaster.TryGet(Present(i), out _)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void DictionaryUpdate()
    {
        for (int i = 0; i < Ops; i++) { string k = Present(i); _dict[k] = k; }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void OursUpdate()
    {
        for (int i = 0; i < Ops; i++) { string k = Present(i); _ours.AddOrUpdate(k, k); }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void BitFasterUpdate()
    {
        for (int i = 0; i < Ops; i++) { string k = Present(i); _bitfaster.AddOrUpdate(k, k); }
    }

    // Insertions of absent keys into a full cache: each one evicts. The dictionary removes the key
    // inserted Capacity steps earlier, which is what a FIFO of the same size would drop.
    [Benchmark(OperationsPerInvoke = Ops)]
    public void DictionaryEvict()
    {
        for (int i = 0; i < Ops; i++)
        {
            string k = NextAbsent(out string old);
            // Removing one key for each one added keeps the count at Capacity, so the dictionary
            // never has to grow.
            _dict.Remove(old);
            _dict[k] = k;
        }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void OursEvict()
    {
        for (int i = 0; i < Ops; i++) { string k = NextAbsent(out _); _ours.AddOrUpdate(k, k); }
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void BitFasterEvict()
    {
        for (int i = 0; i < Ops; i++) { string k = NextAbsent(out _); _bitfaster.AddOrUpdate(k, k); }
    }

    /// <summary>
    /// Gives the next key to insert and the one inserted Capacity steps before it. With Capacity 50
    /// there are 100 keys: the first call returns key 50 and names key 0 as oldest. Fifty calls
    /// later it returns key 0, which has been gone since that first call.
    /// </summary>
    private string NextAbsent(out string oldest)
    {
        int n = _keys.Length;
        string k = _keys[_next % n];
        // Adding n before the remainder keeps the index from going negative.
        oldest = _keys[(_next - Capacity + n) % n];
        _next++;
        return k;
    }
}
