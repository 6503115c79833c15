/*
 * Each lookup makes a single TryGetValue call and, on a miss, falls back to a ready value or to a
 * factory that receives the key.
 */
namespace Collections;

/// <summary>Lookups on read-only dictionaries; nothing is ever added.</summary>
public static partial class ExtensionMethods
{
    public static TValue GetOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key,
        TValue defaultValue = default!)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        // A hit is decided by the key's presence, so a stored null or zero is returned as it is
        // and does not give way to defaultValue.
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultValue;
    }

    /// <summary>The factory runs only on a miss.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key,
        Func<TKey, TValue> defaultFactory)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        ArgumentNullException.ThrowIfNull(defaultFactory);
        return dictionary.TryGetValue(key, out TValue? value) ? value : defaultFactory(key);
    }
}
