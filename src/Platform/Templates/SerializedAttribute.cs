namespace Platform;

/// <summary>
/// Saves a non-public field in templates and scenes (public fields are saved without it), or a property of
/// any visibility through its getter and setter, under <paramref name="name"/> or its camel-case name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
