/*
 * Rows are keyed through reflection: Add indexes one row as it arrives, OnLoaded indexes those
 * already in elements, and GetByKey reads the resulting table.
 */
using System.Reflection;

/// <summary>A list asset whose rows are also indexed by their "id" and "Id" fields.</summary>
public class TableAsset<K, V> : ListAsset<V> where K : notnull
{
    /// <summary>
    /// Null when V has no public instance field of this exact name; a property does not count.
    /// </summary>
    private static readonly FieldInfo? s_id = typeof(V).GetField("id", BindingFlags.Public | BindingFlags.Instance);
    private static readonly FieldInfo? s_Id = typeof(V).GetField("Id", BindingFlags.Public | BindingFlags.Instance);

    public Dictionary<K, V> table = new();

    public override void Add(object data)
    {
        base.Add(data);
        var row = (V)data;
        // The unboxing needs K to match the field's type: an int id fails with a long K. A
        // repeated key throws.
        if (s_id != null) table.Add((K)s_id.GetValue(row)!, row);
        if (s_Id != null) table.Add((K)s_Id.GetValue(row)!, row);
    }

    public override void OnLoaded()
    {
        if (s_id != null)
            foreach (V row in elements) table.Add((K)s_id.GetValue(row)!, row);
        if (s_Id != null)
            foreach (V row in elements) table.Add((K)s_Id.GetValue(row)!, row);
    }

    public V? GetByKey(K id)
    {
        if (id is not null && table.TryGetValue(id, out V? row)) return row;
        Log.Warning(typeof(V).FullName + " item not find, id:" + id);
        // For a struct V this is a zeroed row, not null.
        return default;
    }
}
