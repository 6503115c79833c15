/// <summary>Marks a serialised field as shown but not editable in an inspector; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
