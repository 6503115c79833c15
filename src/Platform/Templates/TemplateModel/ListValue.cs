/*
 * Saved sequence whose items may themselves be lists or records.
 */
namespace Platform;

internal sealed class ListValue(Value[] items) : Value
{
    public Value[] Items { get; } = items;
}
