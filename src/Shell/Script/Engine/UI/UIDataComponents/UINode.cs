/// <summary>The editor's record of a window node's settings: keys, their bools and their listener names.</summary>
public class UINode : ScriptComponent
{
    public string? UIName;

    /// <summary>
    /// Entry i of values and of listenerValues belongs to keys[i]. Either list may be shorter than
    /// keys until it is padded, so keys must not be reordered or cut alone.
    /// </summary>
    public List<string> keys = new();

    public List<bool> values = new();

    public List<string> listenerValues = new();

    public UINode[]? depObjs;

    /// <summary>
    /// The result says whether the key exists, the out value what it holds: a key with no entry in
    /// values yet returns true with a value of false.
    /// </summary>
    public bool GetValue(string key, out bool value)
    {
        int i = keys.IndexOf(key);
        value = i >= 0 && i < values.Count && values[i];
        return i >= 0;
    }

    public void SetValue(string key, bool value)
    {
        int i = keys.IndexOf(key);
        if (i < 0)
        {
            // The key goes in first, so that PadValues grows values far enough for the write at
            // the new last position.
            keys.Add(key);
            PadValues();
            values[keys.Count - 1] = value;
            return;
        }
        PadValues();
        values[i] = value;
    }

    /// <summary>
    /// An unknown type and one stored as false both give false.
    /// </summary>
    public bool HasType(Type type)
    {
        GetValue(type.FullName ?? type.Name, out bool v);
        return v;
    }

    public bool GetListenerValue(string key, string listener, out bool value)
    {
        int i = keys.IndexOf(key);
        value = false;
        if (i < 0) return false;
        // Padding changes the stored list, so even this read may lengthen listenerValues.
        PadListeners();
        value = Names(listenerValues[i]).Contains(listener);
        return true;
    }

    public bool SetListenerValue(string key, string listener, bool value)
    {
        int i = keys.IndexOf(key);
        if (i < 0) return false;
        // A key added without listeners has no entry yet: it counts as empty.
        PadListeners();
        string entry = listenerValues[i];
        if (value)
        {
            // An empty entry becomes "+A", then "+A+B"; Names drops the empty name before the
            // first plus.
            if (!Names(entry).Contains(listener)) listenerValues[i] = entry + "+" + listener;
        }
        else
        {
            // Removes each match: "+A+B" without A becomes "+B".
            listenerValues[i] = string.Join("+", entry.Split('+').Where(n => n != listener));
        }
        return true;
    }

    /// <summary>The listener names of the entry at that position, empty names left out.</summary>
    public List<string> GetListenerList(int index)
    {
        if (index < 0 || index >= listenerValues.Count) return new List<string>();
        return Names(listenerValues[index]).ToList();
    }

    private static IEnumerable<string> Names(string? entry) =>
        (entry ?? string.Empty).Split('+').Where(n => n.Length > 0);

    private void PadValues()
    {
        while (values.Count < keys.Count) values.Add(false);
    }

    private void PadListeners()
    {
        for (int i = 0; i < listenerValues.Count; i++) listenerValues[i] ??= string.Empty;
        while (listenerValues.Count < keys.Count) listenerValues.Add(string.Empty);
    }
}
