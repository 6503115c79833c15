using System.Collections;
using System.Globalization;
using System.Text;

/// <summary>One INI value: the raw text after the "=", with typed readings.</summary>
public struct IniValue
{
    public string? Value;

    private static readonly IniValue _default = default;

    public IniValue(string? value) => Value = value;

    public IniValue(object? value) =>
        Value = value switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };

    public static IniValue Default => _default;

    public static implicit operator IniValue(byte o) => new((object)o);
    public static implicit operator IniValue(short o) => new((object)o);
    public static implicit operator IniValue(int o) => new((object)o);
    public static implicit operator IniValue(sbyte o) => new((object)o);
    public static implicit operator IniValue(ushort o) => new((object)o);
    public static implicit operator IniValue(uint o) => new((object)o);
    public static implicit operator IniValue(float o) => new((object)o);
    public static implicit operator IniValue(double o) => new((object)o);
    public static implicit operator IniValue(bool o) => new((object)o);
    public static implicit operator IniValue(string? o) => new(o);

    public override string? ToString() => Value;

    public string GetString() => GetString(true, false);

    public string GetString(bool preserveWhitespace) => GetString(true, preserveWhitespace);

    public string GetString(bool allowOuterQuotes, bool preserveWhitespace)
    {
        if (Value == null) return string.Empty;
        string trimmed = Value.Trim();
        if (allowOuterQuotes && trimmed.Length > 1 && trimmed[0] == '"' && trimmed[^1] == '"')
        {
            string inner = trimmed.Substring(1, trimmed.Length - 2);
            return preserveWhitespace ? inner : inner.Trim();
        }
        return preserveWhitespace ? Value : trimmed;
    }

    public bool TryConvertBool(out bool result)
    {
        result = false;
        if (Value == null) return false;
        switch (Value.Trim().ToLowerInvariant())
        {
            case "true":
                result = true;
                return true;
            case "false":
                return true;
            default:
                return false;
        }
    }

    public bool ToBool(bool valueIfInvalid = false) => TryConvertBool(out bool r) ? r : valueIfInvalid;

    public bool TryConvertInt(out int result)
    {
        result = 0;
        return Value != null && TryParseInt(Value.Trim(), out result);
    }

    public int ToInt(int valueIfInvalid = 0) => TryConvertInt(out int r) ? r : valueIfInvalid;

    public bool TryConvertDouble(out double result)
    {
        result = 0;
        return Value != null && TryParseDouble(Value.Trim(), out result);
    }

    public double ToDouble(double valueIfInvalid = 0) => TryConvertDouble(out double r) ? r : valueIfInvalid;

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(string text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        value = double.NaN;
        return false;
    }
}

/// <summary>A map from key to value, optionally keeping its keys in an order of its own.</summary>
public class IniSection : IDictionary<string, IniValue>
{
    private Dictionary<string, IniValue> values;
    private List<string>? orderedKeys;

    public IniSection() : this(IniFile.DefaultComparer) { }

    public IniSection(IEqualityComparer<string> stringComparer) => values = new Dictionary<string, IniValue>(stringComparer);

    public IniSection(IDictionary<string, IniValue> values) : this(values, IniFile.DefaultComparer) { }

    public IniSection(IDictionary<string, IniValue> values, IEqualityComparer<string> stringComparer) =>
        this.values = new Dictionary<string, IniValue>(values, stringComparer);

    public IniSection(IniSection values) : this(values, IniFile.DefaultComparer) { }

    public IniSection(IniSection values, IEqualityComparer<string> stringComparer) =>
        this.values = new Dictionary<string, IniValue>(values.values, stringComparer);

    public IEqualityComparer<string> Comparer => values.Comparer;

    public bool Ordered
    {
        get => orderedKeys != null;
        set
        {
            if (Ordered == value) return;
            orderedKeys = value ? new List<string>(values.Keys) : null;
        }
    }

    public int Count => values.Count;

    public ICollection<string> Keys => orderedKeys ?? (ICollection<string>)values.Keys;

    public ICollection<IniValue> Values => values.Values;

    public bool IsReadOnly => ((ICollection<KeyValuePair<string, IniValue>>)values).IsReadOnly;

    private List<string> Order(string operation) =>
        orderedKeys ?? throw new InvalidOperationException($"Cannot call {operation} on IniSection: section was not ordered.");

    public List<IniValue> GetOrderedValues() => Order("GetOrderedValues()").Select(k => values[k]).ToList();

    public IniValue this[string name]
    {
        get => values.TryGetValue(name, out IniValue v) ? v : IniValue.Default;
        set
        {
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
        for (int i = index + n - 1; i >= index; i--)
            if (values.Comparer.Equals(keys[i], key)) return i;
        return -1;
    }

    /// <summary>Checks index, then count, then their sum; returns the count (default: up to the end).</summary>
    private static int CheckRange(List<string> keys, int index, int? count)
    {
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
        values.Add(key, value);
        keys.Insert(index, key);
    }

    public void InsertRange(int index, IEnumerable<KeyValuePair<string, IniValue>> collection)
    {
        List<string> keys = Order("InsertRange(int, IEnumerable<KeyValuePair<string, IniValue>>)");
        if (collection == null) throw IniErrors.Null("collection");
        if (index < 0 || index > keys.Count) throw IniErrors.Index();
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

    public static implicit operator IniSection(Dictionary<string, IniValue> dict) => new(dict, IniFile.DefaultComparer);

    public static implicit operator Dictionary<string, IniValue>(IniSection section) => section.values;

    void ICollection<KeyValuePair<string, IniValue>>.Add(KeyValuePair<string, IniValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, IniValue>>.Contains(KeyValuePair<string, IniValue> item) =>
        ((ICollection<KeyValuePair<string, IniValue>>)values).Contains(item);

    void ICollection<KeyValuePair<string, IniValue>>.CopyTo(KeyValuePair<string, IniValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, IniValue>>)values).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, IniValue>>.Remove(KeyValuePair<string, IniValue> item)
    {
        bool removed = ((ICollection<KeyValuePair<string, IniValue>>)values).Remove(item);
        if (removed && orderedKeys != null) RemoveFirstKey(item.Key);
        return removed;
    }
}

/// <summary>An INI document: sections by name, read from and written to UTF-8 text.</summary>
public class IniFile : IDictionary<string, IniSection>
{
    /// <summary>
    /// Case-insensitive names. Equality and hash follow one ordinal rule, so a lookup never misses under
    /// a culture with special casing rules.
    /// </summary>
    public class CaseInsensitiveStringComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, System.StringComparison.OrdinalIgnoreCase);

        public int GetHashCode(string obj) => System.StringComparer.OrdinalIgnoreCase.GetHashCode(obj);
    }

    public static readonly IEqualityComparer<string> DefaultComparer = new CaseInsensitiveStringComparer();

    private readonly Dictionary<string, IniSection> sections;
    public readonly IEqualityComparer<string> StringComparer;
    public bool SaveEmptySections;

    public IniFile() : this(DefaultComparer) { }

    public IniFile(IEqualityComparer<string> stringComparer)
    {
        StringComparer = stringComparer;
        sections = new Dictionary<string, IniSection>(StringComparer);
    }

    public void Save(string path, FileMode mode = FileMode.Create)
    {
        CheckSavable();
        using var stream = new FileStream(path, mode, FileAccess.Write);
        Save(stream);
    }

    public void Save(Stream stream)
    {
        CheckSavable();
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        Save(writer);
    }

    public void Save(TextWriter writer)
    {
        CheckSavable();
        foreach (KeyValuePair<string, IniSection> section in sections)
        {
            if (section.Value.Count == 0 && !SaveEmptySections) continue;
            writer.WriteLine($"[{section.Key.Trim()}]");
            foreach (KeyValuePair<string, IniValue> entry in section.Value) writer.WriteLine($"{entry.Key}={entry.Value.Value}");
            writer.WriteLine();
        }
    }

    /// <summary>
    /// The format has no escapes: a line break in a name or value would save as further sections and
    /// keys, and a key read as a header or comment would not read back. Such a file is refused before
    /// anything is written.
    /// </summary>
    private void CheckSavable()
    {
        foreach (KeyValuePair<string, IniSection> section in sections)
        {
            if (section.Value.Count == 0 && !SaveEmptySections) continue;
            if (HasLineBreak(section.Key)) throw new ArgumentException($"section name holds a line break: {Shown(section.Key)}");
            foreach (KeyValuePair<string, IniValue> entry in section.Value)
            {
                string key = entry.Key;
                if (HasLineBreak(key)) throw new ArgumentException($"key in [{Shown(section.Key)}] holds a line break: {Shown(key)}");
                // An empty key is written as "=value", as every entry is; it is what " = value" loads as.
                string start = key.TrimStart();
                if (start.Length > 0 && start[0] is '[' or ';') throw new ArgumentException($"key in [{Shown(section.Key)}] starts with '{start[0]}': {Shown(key)}");
                if (HasLineBreak(entry.Value.Value)) throw new ArgumentException($"value of {Shown(key)} in [{Shown(section.Key)}] holds a line break");
            }
        }
    }

    private static bool HasLineBreak(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n') >= 0;

    private static string Shown(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");

    public string GetContents()
    {
        using var stream = new MemoryStream();
        Save(stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Load(string path, bool ordered = false)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        Load(stream, ordered);
    }

    public void Load(Stream stream, bool ordered = false)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        Load(reader, ordered);
    }

    public void Load(TextReader reader, bool ordered = false)
    {
        IniSection? section = null;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            string text = line.TrimStart();
            if (text.Length == 0) continue;
            if (text[0] == '[')
            {
                int close = text.IndexOf(']');
                if (close < 0) continue;
                string name = text.Substring(1, close - 1).Trim();
                section = new IniSection(StringComparer) { Ordered = ordered };
                sections[name] = section;
            }
            else if (section != null && text[0] != ';')
            {
                int eq = line.IndexOf('=');
                if (eq > 0) section[line.Substring(0, eq).Trim()] = line.Substring(eq + 1);
            }
        }
    }

    public bool ContainsSection(string section) => sections.ContainsKey(section);

    public bool TryGetSection(string section, out IniSection? result) => sections.TryGetValue(section, out result);

    bool IDictionary<string, IniSection>.TryGetValue(string key, out IniSection value) => sections.TryGetValue(key, out value!);

    public bool Remove(string section) => sections.Remove(section);

    public IniSection Add(string section, IDictionary<string, IniValue> values, bool ordered = false)
    {
        var s = new IniSection(values, StringComparer) { Ordered = ordered };
        sections.Add(section, s);
        return s;
    }

    public IniSection Add(string section, IniSection value)
    {
        IniSection s = ReferenceEquals(value.Comparer, StringComparer) ? value : new IniSection(value, StringComparer);
        sections.Add(section, s);
        return s;
    }

    public IniSection Add(string section, bool ordered = false) => Add(section, new IniSection(StringComparer) { Ordered = ordered });

    void IDictionary<string, IniSection>.Add(string key, IniSection value) => Add(key, value);

    public bool ContainsKey(string key) => ContainsSection(key);

    public ICollection<string> Keys => sections.Keys;

    public ICollection<IniSection> Values => sections.Values;

    public IniSection this[string section]
    {
        get
        {
            if (sections.TryGetValue(section, out IniSection? s)) return s;
            s = new IniSection(StringComparer);
            sections[section] = s;
            return s;
        }
        set => sections[section] = ReferenceEquals(value.Comparer, StringComparer) ? value : new IniSection(value, StringComparer);
    }

    public int Count => sections.Count;

    public bool IsReadOnly => ((ICollection<KeyValuePair<string, IniSection>>)sections).IsReadOnly;

    public void Clear() => sections.Clear();

    public IEnumerator<KeyValuePair<string, IniSection>> GetEnumerator() => sections.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<string, IniSection>>.Add(KeyValuePair<string, IniSection> item) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).Add(item);

    bool ICollection<KeyValuePair<string, IniSection>>.Contains(KeyValuePair<string, IniSection> item) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).Contains(item);

    void ICollection<KeyValuePair<string, IniSection>>.CopyTo(KeyValuePair<string, IniSection>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, IniSection>>.Remove(KeyValuePair<string, IniSection> item) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).Remove(item);
}

/// <summary>The failures of ordered sections, with their fixed texts.</summary>
internal static class IniErrors
{
    private sealed class OutOfRange(string message, string param) : ArgumentOutOfRangeException(param)
    {
        public override string Message { get; } = message + Environment.NewLine + "Parameter name: " + param;
    }

    private sealed class Missing(string param) : ArgumentNullException(param)
    {
        public override string Message { get; } = "Value cannot be null." + Environment.NewLine + "Parameter name: " + param;
    }

    internal static Exception Index() => new OutOfRange("Index must be within the bounds.", "index");

    internal static Exception Count() => new OutOfRange("Count cannot be less than zero.", "count");

    internal static Exception Bounds() => new ArgumentException(
        "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.");

    internal static Exception Null(string param) => new Missing(param);
}
