namespace Platform;

/// <summary>An object or component of the same template, by its local id.</summary>
internal sealed class LocalRef(int id) : Value
{
    public int Id { get; } = id;
}
