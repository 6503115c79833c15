namespace Platform;

/// <summary>Primitives, strings, enums and vectors: immutable, shared by every copy.</summary>
internal sealed class PlainValue(object boxed) : Value
{
    public object Boxed { get; } = boxed;
}
