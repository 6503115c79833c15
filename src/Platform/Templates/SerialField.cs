using System.Reflection;

namespace Platform;

/// <summary>A saved field, or a saved property: properties go through their setters, so derived state follows.</summary>
internal sealed class SerialField(string name, MemberInfo member, SerialType type)
{
    public string Name { get; } = name;
    public MemberInfo Member { get; } = member;
    public SerialType Type { get; } = type;

    public object? GetValue(object target) =>
        Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}
