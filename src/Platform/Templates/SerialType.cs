namespace Platform;

/// <summary>How values of one type are saved.</summary>
internal sealed class SerialType
{
    private SerialField[]? _fields;

    public SerialType(Type type, SerialKind kind, SerialType? element = null)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }

    public SerialKind Kind { get; }

    /// <summary>Element type of an array or list.</summary>
    public SerialType? Element { get; }

    /// <summary>Saved fields of a record (plain struct or class); computed on first use, so records may nest themselves.</summary>
    public SerialField[] Fields => _fields ??= SerialFields.Collect(Type);
}
