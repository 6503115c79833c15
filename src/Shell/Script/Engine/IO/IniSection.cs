/*
 * Keeps the pairs of one INI section in a dictionary and, once ordering is switched on, a second
 * list that gives each key a position. Lookups by name need only the dictionary; calls that take a
 * position find the key in the list first, and throw InvalidOperationException while there is no
 * list. The two must hold the same keys, so the methods here that add or remove a key change both.
 * Key matching follows the dictionary's comparer, in the list searches too.
 */
using System.Collections;

/// <summary>A map from key to value, optionally keeping its keys in an order of its own.</summary>
public class IniSection : IDictionary<string, IniValue>
{
    private Dictionary<string, IniValue> values;
    /// <summary>
    /// Null means the section is unordered; there is no separate flag.
    /// </summary>
    private List<string>? orderedKeys;

    public IniSection() : this(IniFile.DefaultComparer) { }

    public IniSection(IEqualityComparer<string> stringComparer) => values = new Dictionary<string, IniValue>(stringComparer);

    public IniSection(IDictionary<string, IniValue> values) : this(values, IniFile.DefaultComparer) { }

    /// <summary>
    /// Copies the entries, so later changes to the source don't show here. Two source keys that are
    /// equal under the new comparer, such as "A" and "a" when it ignores case, make the copy throw
    /// ArgumentException.
    /// </summary>
    public IniSection(IDictionary<string, IniValue> values, IEqualityComparer<string> stringComparer) =>
        this.values = new Dictionary<string, IniValue>(values, stringComparer);

    public IniSection(IniSection values) : this(values, IniFile.DefaultComparer) { }

    /// <summary>
    /// Takes over the entries only: the copy starts unordered even when the source is ordered, and
    /// uses the comparer given here, not the source's.
    /// </summary>
    public IniSection(IniSection values, IEqualityComparer<string> stringComparer) =>
        this.values = new Dictionary<string, IniValue>(values.values, stringComparer);

    public IEqualityComparer<string> Comparer => values.Comparer;

    public bool Ordered
    {
        get => orderedKeys != null;
        set
        {
            // Setting true on an ordered section must leave the list alone, or positions set by
            // Insert or Reverse would be lost.
            if (Ordered == value) return;
            // The starting order is whatever the dictionary enumerates at this moment. Switching
            // off drops the list, so switching on again doesn't bring the former order back.
            orderedKeys = value ? new List<string>(values.Keys) : null;
        }
    }

    public int Count => values.Count;

    public ICollection<string> Keys => orderedKeys ?? (ICollection<string>)values.Keys;

    public ICollection<IniValue> Values => values.Values;

    public bool IsReadOnly => ((ICollection<KeyValuePair<string, IniValue>>)values).IsReadOnly;

    private List<string> Order(string operation) =>
        orderedKeys ?? throw new InvalidOperationException($"Cannot call {operation} on IniSection: section was not ordered.");

    /// <summary>
    /// Order throws before any value is read, and ToList makes the result a snapshot that later
    /// edits to the section don't alter.
    /// </summary>
    public List<IniValue> GetOrderedValues() => Order("GetOrderedValues()").Select(k => values[k]).ToList();

    public IniValue this[string name]
    {
        // A missing key reads as the default value, whose text is null, instead of throwing as a
        // plain dictionary would.
        get => values.TryGetValue(name, out IniValue v) ? v : IniValue.Default;
        set
        {
            // Must run before the assignment, since afterwards ContainsKey would be true for a new
            // key as well. An existing key keeps its position; a new one goes to the end.
            if (orderedKeys != null && !values.ContainsKey(name)) orderedKeys.Add(name);
            values[name] = value;
        }
    }

    public IniValue this[int index]
    {
        get => values[KeyAt(index)];
        set => values[KeyAt(index)] = value;
    }

    private string KeyAt(int index)
    {
        List<string> keys = orderedKeys ?? throw new InvalidOperationException("Cannot index IniSection using integer key: section was not ordered.");
        if (index < 0 || index >= keys.Count) throw IniErrors.Index();
        return keys[index];
    }

    public void Add(string key, IniValue value)
    {
        // Throws on a duplicate key, so it comes first: the list is then still untouched.
        values.Add(key, value);
        orderedKeys?.Add(key);
    }

    public bool ContainsKey(string key) => values.ContainsKey(key);

    public bool TryGetValue(string key, out IniValue value) => values.TryGetValue(key, out value);

    public bool Remove(string key)
    {
        bool removed = values.Remove(key);
        if (removed && orderedKeys != null) RemoveFirstKey(key);
        return removed;
    }

    private void RemoveFirstKey(string key)
    {
        // Compares with the dictionary's comparer because the list may hold another spelling. If
        // case is ignored, removing "NAME" has to find "name", which List.Remove, using ordinary
        // string equality, would miss.
        int i = orderedKeys!.FindIndex(k => values.Comparer.Equals(k, key));
        if (i >= 0) orderedKeys.RemoveAt(i);
    }

    public void Clear()
    {
        values.Clear();
        orderedKeys?.Clear();
    }

    public int IndexOf(string key) => IndexIn(Order("IndexOf(string)"), key, 0, null);

    public int IndexOf(string key, int index) => IndexIn(Order("IndexOf(string, int)"), key, index, null);

    public int IndexOf(string key, int index, int count) => IndexIn(Order("IndexOf(string, int, int)"), key, index, count);

    private int IndexIn(List<string> keys, string key, int index, int? count)
    {
        // Without a count the search runs to the end: with 5 keys and index 2, n is 3 and
        // positions 2 to 4 are checked.
        int n = CheckRange(keys, index, count);
        for (int i = index; i < index + n; i++)
            if (values.Comparer.Equals(keys[i], key)) return i;
        return -1;
    }

    public int LastIndexOf(string key) => LastIndexIn(Order("LastIndexOf(string)"), key, 0, null);

    public int LastIndexOf(string key, int index) => LastIndexIn(Order("LastIndexOf(string, int)"), key, index, null);

    public int LastIndexOf(string key, int index, int count) => LastIndexIn(Order("LastIndexOf(string, int, int)"), key, index, count);

    private int LastIndexIn(List<string> keys, string key, int index, int? count)
    {
        int n = CheckRange(keys, index, count);
        // Here index is the low end of the range, unlike in List.LastIndexOf, where the search
        // starts at index and goes down. Index 1 with count 3 checks positions 3, 2, 1.
        for (int i = index + n - 1; i >= index; i--)
            if (values.Comparer.Equals(keys[i], key)) return i;
        return -1;
    }

    /// <summary>Checks index, then count, then their sum; returns the count (default: up to the end).</summary>
    private static int CheckRange(List<string> keys, int index, int? count)
    {
        // An index equal to the number of keys passes and leaves an empty range, so searching an
        // empty section from 0 gives -1, not an exception.
        if (index < 0 || index > keys.Count) throw IniErrors.Index();
        int n = count ?? keys.Count - index;
        if (n < 0) throw IniErrors.Count();
        if (index + n > keys.Count) throw IniErrors.Bounds();
        return n;
    }

    public void Insert(int index, string key, IniValue value)
    {
        List<string> keys = Order("Insert(int, string, IniValue)");
        if (index < 0 || index > keys.Count) throw IniErrors.Index();
        // The index is checked before this and a duplicate key throws here, so neither failure
        // leaves the key in only one of the two collections.
        values.Add(key, value);
        keys.Insert(index, key);
    }

    public void InsertRange(int index, IEnumerable<KeyValuePair<string, IniValue>> collection)
    {
        List<string> keys = Order("InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>)");
        if (collection == null) throw IniErrors.Null("collection");
        if (index < 0 || index > keys.Count) throw IniErrors.Index();
        // Advancing the index keeps the pairs in their given order; a fixed one would reverse
        // them. A duplicate key stops the loop with the earlier pairs already inserted.
        foreach (KeyValuePair<string, IniValue> pair in collection) Insert(index++, pair.Key, pair.Value);
    }

    public void RemoveAt(int index)
    {
        List<string> keys = Order("RemoveAt(int)");
        if (index < 0 || index >= keys.Count) throw IniErrors.Index();
        values.Remove(keys[index]);
        keys.RemoveAt(index);
    }

    public void RemoveRange(int index, int count)
    {
        List<string> keys = Order("RemoveRange(int, int)");
        CheckRange(keys, index, count);
        // The dictionary entries go first, while the list still tells which keys lie in the range.
        for (int i = index; i < index + count; i++) values.Remove(keys[i]);
        keys.RemoveRange(index, count);
    }

    public void Reverse() => Order("Reverse()").Reverse();

    public void Reverse(int index, int count)
    {
        List<string> keys = Order("Reverse(int, int)");
        CheckRange(keys, index, count);
        keys.Reverse(index, count);
    }

    public IEnumerator<KeyValuePair<string, IniValue>> GetEnumerator() =>
        orderedKeys != null ? OrderedPairs(orderedKeys) : values.GetEnumerator();

    /// <summary>
    /// Order is evaluated at the call, so an unordered section throws here and not at the first
    /// MoveNext.
    /// </summary>
    public IEnumerator<KeyValuePair<string, IniValue>> GetOrderedEnumerator() => OrderedPairs(Order("GetOrderedEnumerator()"));

    private IEnumerator<KeyValuePair<string, IniValue>> OrderedPairs(List<string> keys)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            string key = keys[i];
            yield return new KeyValuePair<string, IniValue>(key, values[key]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Copies the dictionary into a new, unordered section.
    /// </summary>
    public static implicit operator IniSection(Dictionary<string, IniValue> dict) => new(dict, IniFile.DefaultComparer);

    /// <summary>
    /// Returns the section's own dictionary, not a copy, so the caller sees later changes to the
    /// section.
    /// </summary>
    public static implicit operator Dictionary<string, IniValue>(IniSection section) => section.values;

    void ICollection<KeyValuePair<string, IniValue>>.Add(KeyValuePair<string, IniValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, IniValue>>.Contains(KeyValuePair<string, IniValue> item) =>
        ((ICollection<KeyValuePair<string, IniValue>>)values).Contains(item);

    void ICollection<KeyValuePair<string, IniValue>>.CopyTo(KeyValuePair<string, IniValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, IniValue>>)values).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, IniValue>>.Remove(KeyValuePair<string, IniValue> item)
    {
        // Removes only when key and value both match; a stored "1" is not removed by a pair
        // holding " 1". The list is touched only after a real removal.
        bool removed = ((ICollection<KeyValuePair<string, IniValue>>)values).Remove(item);
        if (removed && orderedKeys != null) RemoveFirstKey(item.Key);
        return removed;
    }
}
