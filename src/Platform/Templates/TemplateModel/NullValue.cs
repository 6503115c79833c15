/*
 * Represents a saved null through one shared, stateless instance.
 */
namespace Platform;

internal sealed class NullValue : Value
{
    public static readonly NullValue Instance = new();
}
