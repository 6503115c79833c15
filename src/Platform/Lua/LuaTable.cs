namespace Platform.Lua;

/// <summary>A script table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState owner, int reference) : base(owner, reference) { }

    /// <summary>Reads or writes a field (metamethods apply; errors surface as <see cref="LuaException"/>).</summary>
    public object? this[object key]
    {
        get => Owner.TableGet(this, key);
        set => Owner.TableSet(this, key, value);
    }

    /// <summary>The raw length of the sequence part.</summary>
    public int Length => Owner.TableLength(this);

    /// <summary>The table's own entries, without metamethods.</summary>
    public List<KeyValuePair<object, object?>> Entries() => Owner.TableEntries(this);

    public override string ToString() => "table";
}
