/*
 * Holds an INI document as a dictionary of sections and converts it from and to text. The path and
 * stream overloads of loading and saving narrow down to one reader and one writer method, which do
 * the parsing and formatting. Saving first checks the whole document, so a refusal comes before
 * the first byte. One comparer, fixed at construction, serves the section names and is handed to
 * the sections created here; a section that brings a different comparer is rebuilt before the
 * public add methods or the indexer store it.
 */
using System.Collections;
using System.Globalization;
using System.Text;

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

    /// <summary>
    /// One shared instance, which matters because comparers are compared by reference: sections can
    /// pass between files that use this default without being rebuilt.
    /// </summary>
    public static readonly IEqualityComparer<string> DefaultComparer = new CaseInsensitiveStringComparer();

    private readonly Dictionary<string, IniSection> sections;
    public readonly IEqualityComparer<string> StringComparer;
    /// <summary>
    /// When false, sections without entries are left out of the output and are not checked either.
    /// </summary>
    public bool SaveEmptySections;

    public IniFile() : this(DefaultComparer) { }

    public IniFile(IEqualityComparer<string> stringComparer)
    {
        StringComparer = stringComparer;
        sections = new Dictionary<string, IniSection>(StringComparer);
    }

    public void Save(string path, FileMode mode = FileMode.Create)
    {
        // Has to precede the opening: the default mode empties an existing file, so a later
        // refusal would cost the old content.
        CheckSavable();
        using var stream = new FileStream(path, mode, FileAccess.Write);
        Save(stream);
    }

    public void Save(Stream stream)
    {
        CheckSavable();
        // Writes no byte order mark. Disposing the writer also closes the caller's stream, unlike
        // loading, which leaves it open.
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        Save(writer);
    }

    public void Save(TextWriter writer)
    {
        CheckSavable();
        foreach (KeyValuePair<string, IniSection> section in sections)
        {
            // The check before saving skips by this same condition; keep the two in step, or
            // unchecked sections could be written.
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
                // Loading judges a line by its first non-blank character, so leading spaces do not
                // help: a key " ;x" would read back as a comment.
                if (start.Length > 0 && start[0] is '[' or ';') throw new ArgumentException($"key in [{Shown(section.Key)}] starts with '{start[0]}': {Shown(key)}");
                if (HasLineBreak(entry.Value.Value)) throw new ArgumentException($"value of {Shown(key)} in [{Shown(section.Key)}] holds a line break");
            }
        }
    }

    /// <summary>
    /// A null text counts as having no break, as an entry's value may be null.
    /// </summary>
    private static bool HasLineBreak(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n') >= 0;

    /// <summary>
    /// Makes the breaks visible, so that the error text stays on one line.
    /// </summary>
    private static string Shown(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");

    public string GetContents()
    {
        using var stream = new MemoryStream();
        Save(stream);
        // Saving has closed the stream by now; ToArray still works on a closed memory stream.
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

    /// <summary>
    /// Adds to what the document already holds. A section whose name is present, from before or
    /// from earlier in the same text, is replaced whole and not merged. Lines before the first
    /// header are ignored.
    /// </summary>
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
                // A header without a closing bracket is skipped, and the keys after it go to the
                // section before it.
                if (close < 0) continue;
                // Text after the bracket is dropped: "[ Video ] x" names the section "Video".
                string name = text.Substring(1, close - 1).Trim();
                section = new IniSection(StringComparer) { Ordered = ordered };
                sections[name] = section;
            }
            else if (section != null && text[0] != ';')
            {
                // Searches the untrimmed line for the first '='. The key is trimmed but the value
                // is kept as it stands: "a = b=c" gives key "a" and value " b=c". A line with no
                // '=' or with one at its very start is skipped.
                int eq = line.IndexOf('=');
                if (eq > 0) section[line.Substring(0, eq).Trim()] = line.Substring(eq + 1);
            }
        }
    }

    public bool ContainsSection(string section) => sections.ContainsKey(section);

    /// <summary>
    /// Looks up without creating, unlike the indexer.
    /// </summary>
    public bool TryGetSection(string section, out IniSection? result) => sections.TryGetValue(section, out result);

    bool IDictionary<string, IniSection>.TryGetValue(string key, out IniSection value) => sections.TryGetValue(key, out value!);

    public bool Remove(string section) => sections.Remove(section);

    /// <summary>
    /// Throws if the name is taken, as the other Add forms do; the indexer's setter replaces
    /// instead.
    /// </summary>
    public IniSection Add(string section, IDictionary<string, IniValue> values, bool ordered = false)
    {
        var s = new IniSection(values, StringComparer) { Ordered = ordered };
        sections.Add(section, s);
        return s;
    }

    /// <summary>
    /// Returns the section actually stored, which is a new one when the comparers differ. Make
    /// later changes through the result, not the argument.
    /// </summary>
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
            // Reading a missing name stores a new empty section under it, so the count grows and a
            // running enumeration of the document is invalidated. This lets callers write
            // file["a"]["b"] without adding the section first.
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

    /// <summary>
    /// Matches only when both the name and the section are equal, as does the pair form of Remove
    /// below.
    /// </summary>
    bool ICollection<KeyValuePair<string, IniSection>>.Contains(KeyValuePair<string, IniSection> item) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).Contains(item);

    void ICollection<KeyValuePair<string, IniSection>>.CopyTo(KeyValuePair<string, IniSection>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, IniSection>>.Remove(KeyValuePair<string, IniSection> item) =>
        ((ICollection<KeyValuePair<string, IniSection>>)sections).Remove(item);
}
