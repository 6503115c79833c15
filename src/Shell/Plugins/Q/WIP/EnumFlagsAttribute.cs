namespace Q;

/// <summary>Marks an enum field to be edited as flags in the editor; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlagsAttribute : Attribute
{
    public int[] Layout;
    public bool ShowIntField;

    public EnumFlagsAttribute(params int[] layout) => Layout = layout;
}
