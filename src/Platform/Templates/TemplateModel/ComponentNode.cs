/*
 * Holds one component's checked type, enabled flag and saved field values.
 */
namespace Platform;

internal sealed class ComponentNode
{
    public int Id;
    public Type Type = typeof(Transform);
    public bool Enabled = true;
    public FieldValue[] Fields = [];
}
