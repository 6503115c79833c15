/*
 * Exercises a least-recently-used cache through its public calls and compares the outcome with
 * hand-traced lists or with a plain list model kept most recent first. Apart from the constructor
 * check, tests get their cache from Make, whose clock delegate reads the _now field, so a test
 * moves time by changing that field between calls. The test runner builds a new instance of the
 * class for each test case, so time starts from the same value and no cache is shared. Order is
 * read back through GetAllItems, which yields the most recent entry first.
 */
using System.Globalization;

namespace Shell.Tests.AssetFramework;

public class FastLRUCacheTests
{
    /// <summary>
    /// Clock reading in TimeSpan ticks, 10,000,000 to the second, so the start value is 100 s.
    /// Setting the clock back by 100 s brings it exactly to 0.
    /// </summary>
    private long _now = 1_000_000_000L;
    /// <summary>
    /// The lambda captures the test instance, not a number, so a cache already made sees later
    /// changes to _now.
    /// </summary>
    private FastLRUCache<string, string> Make(int capacity) => new(capacity, () => _now);

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Capacity_must_be_positive(int capacity)
    {
        var e = Assert.Throws<ArgumentException>(() => new FastLRUCache<string, string>(capacity));
        // ArgumentException appends the parameter name to Message, so the text is compared by its
        // start and the name is checked apart.
        Assert.StartsWith("Capacity must be positive", e.Message);
        Assert.Equal("capacity", e.ParamName);
    }

    [Fact]
    public void Capacity_one_evicts_the_previous_key()
    {
        // AddOrUpdate returns the evicted value, or null when nothing was pushed out: adding b
        // hands back "A", not the key "a".
        var c = Make(1);
        Assert.Null(c.AddOrUpdate("a", "A"));
        Assert.Equal("A", c.AddOrUpdate("b", "B"));
        Assert.Equal(1, c.Count);
        Assert.True(c.Contains("b"));
    }

    [Fact]
    public void Eviction_follows_touch_order_but_not_Contains()
    {
        // Traced from the most recent end: c, b, a after the adds; a, c, b after the hit on a; c,
        // a, b after the update of c. Adding d to the full cache therefore evicts b, which
        // Contains did not save.
        var c = Make(3);
        c.AddOrUpdate("a", "a");
        c.AddOrUpdate("b", "b");
        c.AddOrUpdate("c", "c");
        Assert.True(c.TryGet("a", out _));      // a is now most recent
        Assert.True(c.Contains("b"));            // no touch
        Assert.Null(c.AddOrUpdate("c", "C2")); // present: no eviction, moves to head
        Assert.Equal("b", c.AddOrUpdate("d", "d"));
        Assert.Equal(new[] { "d", "c", "a" }, c.GetAllItems().Select(kv => kv.Key));
        Assert.Equal("C2", c.GetAllItems().First(kv => kv.Key == "c").Value);
    }

    [Fact]
    public void Slots_are_reused_through_churn_without_losing_order()
    {
        var c = Make(4);
        var model = new List<string>(); // most recent first
        for (int i = 0; i < 200; i++)
        {
            // 7 and 11 share no factor, so the keys run k0, k7, k3, k10, k6 and on through all
            // eleven before one repeats. At i = 4 the four places are taken and k6 pushes out k0.
            string k = "k" + (i * 7 % 11);
            if (i % 5 == 0 && c.Remove(k)) model.Remove(k);
            else
            {
                string? evicted = c.AddOrUpdate(k, k);
                // Removing from the model doubles as the test for presence. A new key in a full
                // model must evict the last item, which leaves index 3 before the insert at the
                // front.
                if (model.Remove(k)) Assert.Null(evicted);
                else if (model.Count == 4) { Assert.Equal(model[^1], evicted); model.RemoveAt(3); }
                model.Insert(0, k);
            }
            Assert.Equal(model, c.GetAllItems().Select(kv => kv.Key));
        }
    }

    [Fact]
    public void Counters_and_hit_rate()
    {
        var c = Make(2);
        // Without any lookup the rate is 0, not the NaN that 0 / 0 would give.
        Assert.Equal(0f, c.HitRate);
        c.AddOrUpdate("a", "a");
        Assert.False(c.TryGet("x", out string v));
        Assert.Null(v);
        Assert.True(c.TryGet("a", out v));
        Assert.Equal("a", v);
        Assert.True(c.TryGet("a", out _));
        Assert.Equal((2, 1), (c.HitCount, c.MissCount));
        Assert.Equal(2f / 3f, c.HitRate, 5);
        // Removing an absent key reports false but is not a lookup, so neither counter moves.
        Assert.False(c.Remove("x"));
        Assert.Equal((2, 1), (c.HitCount, c.MissCount));
        c.Clear();
        Assert.Equal((0, 0, 0f, 2), (c.Count, c.HitCount, c.HitRate, c.Capacity));
    }

    [Fact]
    public void Removing_the_only_entry_leaves_an_empty_list()
    {
        var c = Make(2);
        c.AddOrUpdate("a", "a");
        // The two adds afterwards check that the order is built up correctly again from an empty
        // state.
        Assert.True(c.Remove("a"));
        Assert.Empty(c.GetAllItems());
        c.AddOrUpdate("b", "b");
        c.AddOrUpdate("c", "c");
        Assert.Equal(new[] { "c", "b" }, c.GetAllItems().Select(kv => kv.Key));
    }

    [Fact]
    public void Expiry_is_strictly_older_than_max_age()
    {
        var c = Make(10);
        c.AddOrUpdate("old", "old");
        _now += 1;
        c.AddOrUpdate("edge", "edge");
        _now += 10 * TimeSpan.TicksPerSecond;
        // "edge" was touched exactly 10 s ago, "old" one tick earlier.
        Assert.Equal(new[] { "old" }, c.RemoveExpiredItems(10, 50));
        Assert.True(c.Contains("edge"));
    }

    [Fact]
    public void Expiry_removes_at_most_max_least_recent_first()
    {
        var c = Make(200);
        for (int i = 0; i < 120; i++) c.AddOrUpdate("k" + i, "v");
        // All 120 entries are now 60 s old, past the limit of 30 s, so the maximum of 50 is what
        // ends the sweep: k0 to k49 go and 70 stay.
        _now += 60 * TimeSpan.TicksPerSecond;
        List<string> removed = c.RemoveExpiredItems(30, 50);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "k" + i), removed);
        Assert.Equal(70, c.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Expiry_with_max_below_one_examines_only_the_tail(int max)
    {
        var c = Make(5);
        c.AddOrUpdate("a", "a");
        c.AddOrUpdate("b", "b");
        // Both entries are past the limit of 1 s, yet one goes: the maximum is compared after an
        // entry has been handled, so 0 or -1 still lets the tail through.
        _now += 100 * TimeSpan.TicksPerSecond;
        Assert.Equal(new[] { "a" }, c.RemoveExpiredItems(1, max));
        Assert.Equal(1, c.Count);
    }

    [Fact]
    public void Expiry_does_not_stop_at_a_fresh_entry()
    {
        var c = Make(5);
        c.AddOrUpdate("fresh", "f");
        // "fresh" is stamped at 100 s and "stale" at 0 s, and the sweep runs at 50 s. The ages are
        // -50 s and 50 s, so the sweep must pass the tail, "fresh", to reach the entry that has
        // expired.
        _now -= 100 * TimeSpan.TicksPerSecond; // wall clock set back
        c.AddOrUpdate("stale", "s");          // head, but stamped long "before" fresh
        _now += 50 * TimeSpan.TicksPerSecond;
        Assert.Equal(new[] { "stale" }, c.RemoveExpiredItems(10, 50));
    }

    [Fact]
    public void Stats_text_uses_the_current_culture()
    {
        // The decimal point and the space before the percent sign depend on the culture, so it is
        // fixed for the comparison and put back in finally even if an assertion throws.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var c = Make(4);
            c.AddOrUpdate("a", "a");
            c.TryGet("a", out _);
            c.TryGet("b", out _);
            c.TryGet("a", out _);
            Assert.Equal("CacheStats: Count=1/4, HitRate=66.67 %, Hits=2, Misses=1", c.GetStats().ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Runs 4000 random operations against the cache and the list model side by side. The fixed
    /// seeds repeat the same sequence, so a failure can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(8, 3)]
    [InlineData(50, 4)]
    public void Hits_in_any_order_evict_and_expire_like_a_list_in_touch_order(int capacity, int seed)
    {
        var c = Make(capacity);
        var model = new List<(string Key, string Value, long Stamp)>(); // most recent first
        var rng = new Random(seed);
        int hits = 0, misses = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Twice as many keys as places gives hits, misses and evictions a fair share. The
            // model index is looked up before the operation changes anything.
            string k = "k" + rng.Next(capacity * 2);
            int at = model.FindIndex(e => e.Key == k);
            int op = rng.Next(100);
            _now += rng.Next(3) * TimeSpan.TicksPerSecond;
            if (op < 55)
            {
                bool found = c.TryGet(k, out string v);
                Assert.Equal(at >= 0, found);
                if (found)
                {
                    hits++;
                    Assert.Equal(model[at].Value, v);
                    model.RemoveAt(at);
                    // A hit renews the stamp as well as the position, so it also postpones expiry.
                    model.Insert(0, (k, v, _now));
                }
                else misses++;
            }
            else if (op < 85)
            {
                string value = k + "/" + i;
                string? evicted = c.AddOrUpdate(k, value);
                if (at >= 0) { Assert.Null(evicted); model.RemoveAt(at); }
                else if (model.Count == capacity) { Assert.Equal(model[^1].Value, evicted); model.RemoveAt(capacity - 1); }
                else Assert.Null(evicted);
                model.Insert(0, (k, value, _now));
            }
            else if (op < 93)
            {
                Assert.Equal(at >= 0, c.Remove(k));
                if (at >= 0) model.RemoveAt(at);
            }
            else if (op < 99)
            {
                double age = rng.Next(6);
                int max = rng.Next(-1, 4);
                var expected = new List<string>();
                // Walks from the least recent end. The maximum is tested after each examined
                // entry, expired or not, so a maximum of 0 or -1 ends the walk after one entry.
                for (int j = model.Count - 1; j >= 0; j--)
                {
                    if (_now - model[j].Stamp > (long)(age * TimeSpan.TicksPerSecond)) expected.Add(model[j].Key);
                    if (expected.Count >= max) break;
                }
                Assert.Equal(expected, c.RemoveExpiredItems(age, max));
                model.RemoveAll(e => expected.Contains(e.Key));
            }
            else
            {
                Assert.True(c.Contains(k) == at >= 0);
            }
            // Compared after each operation, so a failure points at the step that broke the order.
            // Reading the items must not count as a touch.
            Assert.Equal(model.Select(e => e.Key), c.GetAllItems().Select(kv => kv.Key));
        }
        Assert.Equal((hits, misses, model.Count), (c.HitCount, c.MissCount, c.Count));
    }

    [Fact]
    public void Touch_order_survives_slot_reuse_and_log_compaction()
    {
        var c = Make(3);
        c.AddOrUpdate("a", "a");
        c.AddOrUpdate("b", "b");
        Assert.True(c.Remove("b"));          // the newest entry goes
        c.AddOrUpdate("c", "c");              // and its place is taken again
        Assert.True(c.TryGet("a", out _));
        Assert.True(c.TryGet("c", out _));    // newest again: a hit that moves it back to the front
        // i = 499 leaves remainder 1 and so touches c, which puts a last when e needs a place.
        for (int i = 0; i < 500; i++) Assert.True(c.TryGet(i % 3 == 0 ? "a" : "c", out _)); // many compactions
        c.AddOrUpdate("d", "d");
        Assert.Equal(new[] { "d", "c", "a" }, c.GetAllItems().Select(kv => kv.Key)); // the loop ends on c
        Assert.Equal("a", c.AddOrUpdate("e", "e"));
    }

    [Fact]
    public void Stamps_survive_log_compaction_across_clock_steps()
    {
        var c = Make(3);
        c.AddOrUpdate("a", "a");
        _now -= 100 * TimeSpan.TicksPerSecond; // wall clock set back
        c.AddOrUpdate("b", "b");
        c.AddOrUpdate("c", "c");
        for (int i = 0; i < 500; i++) // many compactions, the readings of b and c changing as they go
        {
            // The clock advances at i = 0, 7 and so on to 497, 72 ticks in all. The last touches
            // are b at 498 and c at 499.
            if (i % 7 == 0) _now += 1;
            Assert.True(c.TryGet(i % 2 == 0 ? "b" : "c", out _));
        }
        // The time is now 150 s. b and c, stamped near 0 s, are past the 120 s limit, while a,
        // stamped at 100 s, is passed over at the tail.
        _now = 1_000_000_000L + 50 * TimeSpan.TicksPerSecond;
        Assert.Equal(new[] { "b", "c" }, c.RemoveExpiredItems(120, 10)); // a, touched 50 s ago, stays
        Assert.Equal(new[] { "a" }, c.GetAllItems().Select(kv => kv.Key));
    }
}
