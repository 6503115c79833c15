/*
 * Reflects over one registered type and records which methods, values, enums and constructors
 * scripts can use. The constructor works in a fixed order: it collects members from the type and
 * its unregistered bases, adds extension methods, moves preferred overloads to the front and
 * finally builds the New group. Members of a registered base are not copied; FindValue reaches its
 * instance values through the Base chain. Two filters apply throughout: LuaClass.Shows decides by
 * name, Usable and Visible by the types involved.
 */
using System.Reflection;

namespace Platform.Lua;

/// <summary>What the scripts see of one registered type: built once per process and shared by every state.</summary>
internal sealed class LuaTypeModel
{
    /// <summary>
    /// DeclaredOnly because Collect is called once per inheritance level and must see that level's
    /// members alone.
    /// </summary>
    private const BindingFlags Pub = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public readonly Type Type;
    public readonly string Name;
    public readonly LuaTypeModel? Base;
    public readonly Dictionary<string, LuaMethodGroup> StaticMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaMethodGroup> InstanceMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaValueMember> StaticValues = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaValueMember> InstanceValues = new(StringComparer.Ordinal);
    public readonly List<(string Name, Type Enum)> Enums = new();
    /// <summary>
    /// Null when scripts cannot construct the type; its class table then gets no New entry.
    /// </summary>
    public LuaMethodGroup? Constructor;

    public LuaTypeModel(LuaClass c, LuaTypeModel? baseModel, LuaClassList registry, List<LuaClass> extensions)
    {
        Type = c.Type;
        Name = c.Name;
        Base = baseModel;
        // The type itself is collected even though it is registered; the walk then stops at the
        // first registered base or at object. With C : B : A and only C and A registered, C and B
        // are collected here and A is left to its own model. Going from derived to base matters,
        // because the first member found under a name or signature wins.
        for (Type? t = Type; t != null && t != typeof(object) && (t == Type || !registry.IsRegistered(t)); t = t.BaseType)
            Collect(t, c);
        foreach (LuaClass ext in extensions) CollectExtensions(ext);
        foreach (LuaMethodGroup g in StaticMethods.Values.Concat(InstanceMethods.Values))
        {
            if (c.PreferredOf(g.Name) is not { } sig) continue;
            int i = g.Overloads.FindIndex(o => o.Types.SequenceEqual(sig));
            // -1 means no overload has the preferred signature and 0 that it already leads.
            // Otherwise it moves to the front and the rest keep their order: index 2 of a, b, c
            // gives c, a, b.
            if (i <= 0) continue;
            LuaOverload first = g.Overloads[i];
            g.Overloads.RemoveAt(i);
            g.Overloads.Insert(0, first);
        }
        // IsAbstract also covers interfaces and static classes, so none of these gets a New, nor
        // does a component type.
        if (!Type.IsAbstract && !typeof(Component).IsAssignableFrom(Type) && c.Shows("New"))
        {
            var ctor = new LuaMethodGroup { Name = "New", IsStatic = true };
            // Reflection promises no member order; sorting by metadata token keeps the overload
            // order stable.
            foreach (ConstructorInfo ci in Type.GetConstructors().OrderBy(m => m.MetadataToken))
                if (Usable(ci)) ctor.Overloads.Add(LuaOverload.Of(ci, false));
            // Reflection does not list a struct's implicit parameterless constructor, so one is
            // added with a null Method and the type in StructType. All is also true for an empty
            // list, so a struct that declares no constructor still gets New().
            if (Type.IsValueType && ctor.Overloads.All(o => o.InCount > 0))
                ctor.Overloads.Insert(0, new LuaOverload { Method = null!, Parameters = [], StructType = Type });
            if (ctor.Overloads.Count > 0) Constructor = ctor;
        }
        // A delegate's own constructor takes an IntPtr, which Visible rejects, so the block above
        // leaves Constructor null for these types.
        if (typeof(MulticastDelegate).IsAssignableFrom(Type) && Type != typeof(MulticastDelegate) && c.Shows("New"))
        {
            // a delegate kind's New wraps a script function, the same way an assignment to such a field does
            MethodInfo make = typeof(LuaTypeModel).GetMethod(nameof(DelegateFrom), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(Type);
            var ctor = new LuaMethodGroup { Name = "New", IsStatic = true };
            ctor.Overloads.Add(LuaOverload.Of(make, false));
            Constructor = ctor;
        }
    }

    private static T DelegateFrom<T>(LuaFunction function) where T : Delegate => function.ToDelegate<T>();

    /// <summary>An instance field or property of this type or a registered base.</summary>
    public LuaValueMember? FindValue(string name)
    {
        // The nearest model wins, so a derived member hides a base member of the same name.
        for (LuaTypeModel? m = this; m != null; m = m.Base)
            if (m.InstanceValues.TryGetValue(name, out LuaValueMember? v)) return v;
        return null;
    }

    private void Collect(Type t, LuaClass c)
    {
        // A nested enum of a more derived level was added earlier and keeps its name.
        foreach (Type nested in t.GetNestedTypes(BindingFlags.Public))
            if (nested.IsEnum && c.Shows(nested.Name) && Enums.All(e => e.Name != nested.Name)) Enums.Add((nested.Name, nested));

        foreach (MemberInfo mi in t.GetMembers(Pub).OrderBy(m => m.MetadataToken))
        {
            if (!c.Shows(mi.Name) || mi.IsDefined(typeof(ScriptHiddenAttribute), false)) continue;
            // Events, constructors and nested types match no case and are skipped.
            switch (mi)
            {
                // IsSpecialName drops property and event accessors and operators.
                case MethodInfo m when !m.IsSpecialName && Usable(m):
                    AddMethod(m.IsStatic ? StaticMethods : InstanceMethods, m, m.IsStatic, false);
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0 && Visible(p.PropertyType):
                    // Without an argument these return public accessors only, so a property with a
                    // private setter gets a null Set and counts as read-only.
                    MethodInfo? g = p.GetGetMethod(), s = p.GetSetMethod();
                    bool st = (g ?? s)?.IsStatic ?? false;
                    if (g == null && s == null) break;
                    var pv = new LuaValueMember
                    {
                        Name = p.Name, Type = p.PropertyType, IsStatic = st,
                        Get = g == null ? null : o => g.Invoke(o, null),
                        Set = s == null ? null : (o, v) => s.Invoke(o, [v]),
                    };
                    (st ? StaticValues : InstanceValues).TryAdd(p.Name, pv);
                    break;
                case FieldInfo f when Visible(f.FieldType):
                    // Constants and readonly fields get a null Set. A constant has no storage to
                    // read, so its getter ignores the object and returns the raw constant.
                    var fv = new LuaValueMember
                    {
                        Name = f.Name, Type = f.FieldType, IsStatic = f.IsStatic,
                        Get = f.IsLiteral ? _ => f.GetRawConstantValue() : f.GetValue,
                        Set = f.IsInitOnly || f.IsLiteral ? null : f.SetValue,
                    };
                    (f.IsStatic ? StaticValues : InstanceValues).TryAdd(f.Name, fv);
                    break;
            }
        }
    }

    private void CollectExtensions(LuaClass ext)
    {
        foreach (MethodInfo m in ext.Type.GetMethods(BindingFlags.Public | BindingFlags.Static).OrderBy(m => m.MetadataToken))
        {
            if (!LuaClass.IsExtensionMethod(m) || !ext.Shows(m.Name) || !Usable(m)) continue;
            Type self = m.GetParameters()[0].ParameterType;
            // The extension applies when this type can be passed as its first parameter; one that
            // takes it by reference is left out.
            if (self.IsByRef || !self.IsAssignableFrom(Type)) continue;
            // A registered base that the method extends exactly carries it already.
            if (self != Type && Base != null && self.IsAssignableFrom(Base.Type)) continue;
            // Extensions are added after the type's own methods and share the group of the same
            // name, so they follow the real overloads unless one is preferred.
            AddMethod(InstanceMethods, m, false, true);
        }
    }

    private static void AddMethod(Dictionary<string, LuaMethodGroup> into, MethodInfo m, bool isStatic, bool extension)
    {
        if (!into.TryGetValue(m.Name, out LuaMethodGroup? g))
        {
            g = new LuaMethodGroup { Name = m.Name, IsStatic = isStatic };
            into[m.Name] = g;
        }
        // A method hidden by a more derived one of the same signature stays out.
        Type[] sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
        // If a derived Run(int) is already in the group, a base Run(int) is dropped while a base
        // Run(string) is added. Return types are not compared, and extensions never block a
        // method.
        foreach (LuaOverload o in g.Overloads)
            if (!o.IsExtension && o.Parameters.Select(p => p.ParameterType).SequenceEqual(sig)) return;
        g.Overloads.Add(LuaOverload.Of(m, extension));
    }

    private static bool Usable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.DeclaringType == typeof(object)) return false;
        if (m is MethodInfo mi && !Visible(mi.ReturnType)) return false;
        foreach (ParameterInfo p in m.GetParameters())
        {
            // By-ref parameters are judged by the type they refer to.
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // A type comes in as a registered class table; it never goes back out.
            if (pt == typeof(Type) && !p.ParameterType.IsByRef) continue;
            if (!Visible(pt) || pt.IsPointer) return false;
        }
        return true;
    }

    /// <summary>Reflection and raw-memory kinds never cross into a script.</summary>
    internal static bool Visible(Type t)
    {
        if (t.IsByRefLike || t.IsPointer) return false;
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        // Type itself derives from MemberInfo, so it is hidden as a value or return type; Usable
        // makes its exception for by-value parameters before calling this.
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || typeof(ParameterInfo).IsAssignableFrom(t)) return false;
        // Only the two abstract base kinds are hidden; concrete delegate types pass.
        if (t == typeof(Delegate) || t == typeof(MulticastDelegate)) return false;
        // Recursion covers nested arrays: IntPtr[][] leads to IntPtr[], then IntPtr, and is
        // rejected.
        if (t.IsArray) return Visible(t.GetElementType()!);
        return true;
    }
}
