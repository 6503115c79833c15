using System.Collections.ObjectModel;

// On any changeable dictionary. The concrete overloads stay so that a call on a Dictionary never turns
// ambiguous against the read-only lookups of Collections (a Dictionary is both kinds) or the standard
// library's own AsReadOnly; for other changeable dictionaries that AsReadOnly already gives the same view.
public static partial class GlobalExtensionMethods
{
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key,
        TValue defaultValue = default!)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultValue;
    }

    /// <summary>The factory runs only on a miss; nothing is added.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key,
        Func<TKey, TValue> defaultFactory)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(defaultFactory);
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultFactory(key);
    }

    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key,
        TValue defaultValue = default!)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        if (dictionary.TryGetValue(key, out TValue? value)) return value;
        dictionary.Add(key, defaultValue);
        return defaultValue;
    }

    /// <summary>On a miss the factory runs once and its value is added.</summary>
    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key,
        Func<TKey, TValue> defaultFactory)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(defaultFactory);
        if (dictionary.TryGetValue(key, out TValue? value)) return value;
        value = defaultFactory(key);
        dictionary.Add(key, value);
        return value;
    }

    /// <summary>Stores and returns the key's count (defaultValue when missing) plus count.</summary>
    public static int Increment<TKey>(this IDictionary<TKey, int> dictionary, TKey key, int count = 1, int defaultValue = 0)
    {
        int n = dictionary.GetOrDefault(key, defaultValue) + count;
        dictionary[key] = n;
        return n;
    }

    public static TValue GetOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key,
        TValue defaultValue = default!) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultValue;
    }

    /// <summary>The factory runs only on a miss; nothing is added.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key,
        Func<TKey, TValue> defaultFactory) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(defaultFactory);
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultFactory(key);
    }

    public static TValue GetOrAdd<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key,
        TValue defaultValue = default!) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        if (dictionary.TryGetValue(key, out TValue? value)) return value;
        dictionary.Add(key, defaultValue);
        return defaultValue;
    }

    /// <summary>On a miss the factory runs once and its value is added.</summary>
    public static TValue GetOrAdd<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key,
        Func<TKey, TValue> defaultFactory) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(defaultFactory);
        if (dictionary.TryGetValue(key, out TValue? value)) return value;
        value = defaultFactory(key);
        dictionary.Add(key, value);
        return value;
    }

    /// <summary>Stores and returns the key's count (defaultValue when missing) plus count.</summary>
    public static int Increment<TKey>(this Dictionary<TKey, int> dictionary, TKey key, int count = 1, int defaultValue = 0)
        where TKey : notnull
    {
        int n = dictionary.GetOrDefault(key, defaultValue) + count;
        dictionary[key] = n;
        return n;
    }

    /// <summary>A read-only view; later changes of the dictionary show through.</summary>
    public static ReadOnlyDictionary<TKey, TValue> AsReadOnly<TKey, TValue>(this Dictionary<TKey, TValue> dictionary)
        where TKey : notnull => new(dictionary);
}
