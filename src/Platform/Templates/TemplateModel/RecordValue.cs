/*
 * Nested group of field values, each paired with its field.
 */
namespace Platform;

internal sealed class RecordValue(FieldValue[] fields) : Value
{
    public FieldValue[] Fields { get; } = fields;
}
