using System.Reflection;

namespace Platform.Lua;

internal sealed class LuaOverload
{
    public required MethodBase Method;
    public required ParameterInfo[] Parameters;

    /// <summary>An extension method: its first parameter is the object the script calls it on.</summary>
    public bool IsExtension;

    public int InCount;
    public int Required;
    public bool HasOut;

    /// <summary>The last parameter takes the remaining arguments.</summary>
    public bool IsParams;

    /// <summary>Set on the parameterless New of a struct, which has no constructor to call.</summary>
    public Type? StructType;

    /// <summary>A faster invoker of the method, made once.</summary>
    public MethodInvoker? Invoker;
    public ConstructorInvoker? Creator;

    /// <summary>Per parameter: the type (byref unwrapped), its conversion kind and whether it is out-only.</summary>
    public Type[] Types = [];
    internal LuaState.Kind[] Kinds = [];
    public bool[] OutOnly = [];

    public static LuaOverload Of(MethodBase m, bool extension)
    {
        ParameterInfo[] ps = m.GetParameters();
        var o = new LuaOverload { Method = m, Parameters = ps, IsExtension = extension };
        o.Types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        o.Kinds = o.Types.Select(LuaState.KindOf).ToArray();
        o.OutOnly = ps.Select(p => p.IsOut && p.ParameterType.IsByRef).ToArray();
        if (m is MethodInfo mi) o.Invoker = MethodInvoker.Create(mi);
        else if (m is ConstructorInfo ci) o.Creator = ConstructorInvoker.Create(ci);
        for (int i = extension ? 1 : 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (p.IsOut && p.ParameterType.IsByRef)
            {
                o.HasOut = true;
                continue;
            }
            if (p.ParameterType.IsByRef) o.HasOut = true;
            o.InCount++;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false)) o.IsParams = true;
            else if (!p.HasDefaultValue) o.Required = o.InCount;
        }
        return o;
    }
}
