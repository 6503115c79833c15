/*
 * Works out by reflection which members of a type are saved, in what order and in what form. Of
 * returns the list that Collect builds; Collect asks TypeOf for the form of each member's type,
 * and TypeOf relies on Make, which calls back into TypeOf for array and list elements. Results are
 * cached in static dictionaries, so callers share the returned arrays and must not alter them.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform;

internal enum SerialKind
{
    Primitive,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Reference,
    Array,
    List,
    Record,
}

/// <summary>
/// Which fields a template saves: public instance fields and those marked <see cref="SerializedAttribute"/>,
/// neither read-only nor <see cref="NonSerializedAttribute"/>, of a savable type, then the properties marked
/// <see cref="SerializedAttribute"/> (with a getter and a setter), under their given or camel-case names;
/// base-class members first.
/// </summary>
internal static class SerialFields
{
    /// <summary>
    /// A null value is an answer too: the type was examined and cannot be saved.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SerialType?> s_types = new();
    private static readonly ConcurrentDictionary<Type, SerialField[]> s_fields = new();

    private static readonly HashSet<Type> s_primitives =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(char), typeof(string),
    ];

    /// <summary>
    /// When Collect throws, nothing is cached, so the next call for that type throws again.
    /// </summary>
    public static SerialField[] Of(Type type) => s_fields.GetOrAdd(type, Collect);

    /// <summary>How a type is saved, or null when fields of that type are not saved.</summary>
    public static SerialType? TypeOf(Type type)
    {
        if (s_types.TryGetValue(type, out SerialType? known)) return known;
        SerialType? made = Make(type);
        // Threads may race to make the same type; GetOrAdd hands them all the instance stored
        // first.
        return s_types.GetOrAdd(type, made);
    }

    internal static SerialField[] Collect(Type type)
    {
        // DeclaredOnly makes the walk visit each class itself, which also reaches private base
        // fields that reflection on the derived type leaves out.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var levels = new List<List<SerialField>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Most derived first, so that a derived field wins a name clash; saved base first.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var level = new List<SerialField>();
            foreach (FieldInfo f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                SerialType? st = TypeOf(f.FieldType);
                // The type is tested before the name is claimed, so an unsavable derived field
                // does not hide a savable base field of the same name.
                if (st == null || !names.Add(f.Name)) continue;
                level.Add(new SerialField(f.Name, f, st));
            }
            foreach (PropertyInfo p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetCustomAttribute<SerializedAttribute>() is not { } mark) continue;
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null)
                    throw new InvalidOperationException($"{t.FullName}.{p.Name}: a saved property needs a getter and a setter");
                SerialType st = TypeOf(p.PropertyType)
                    ?? throw new InvalidOperationException($"{t.FullName}.{p.Name}: a {p.PropertyType.Name} cannot be saved");
                string name = mark.Name ?? char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
                // Unlike a field, a clashing property throws: MaxSize without a given name becomes
                // maxSize and collides with a saved field maxSize in the same or a derived class.
                if (!names.Add(name)) throw new InvalidOperationException($"{t.FullName}: two saved members are named '{name}'");
                level.Add(new SerialField(name, p, st));
            }
            levels.Add(level);
        }
        // For C : B : A the levels were gathered as C, B, A and are returned as A, B, C.
        levels.Reverse();
        return levels.SelectMany(l => l).ToArray();
    }

    private static SerialType? Make(Type t)
    {
        if (s_primitives.Contains(t)) return new SerialType(t, SerialKind.Primitive);
        // Must precede IsRecord, which accepts value types and would take an enum for a record.
        if (t.IsEnum) return new SerialType(t, SerialKind.Enum);
        if (t == typeof(Vector2)) return new SerialType(t, SerialKind.Vector2);
        if (t == typeof(Vector3)) return new SerialType(t, SerialKind.Vector3);
        if (t == typeof(Vector4)) return new SerialType(t, SerialKind.Vector4);
        if (t == typeof(Quaternion)) return new SerialType(t, SerialKind.Quaternion);
        if (t == typeof(Color)) return new SerialType(t, SerialKind.Color);
        if (t == typeof(Rect)) return new SerialType(t, SerialKind.Rect);
        if (typeof(EngineObject).IsAssignableFrom(t)) return new SerialType(t, SerialKind.Reference);
        if (t.IsArray)
        {
            // int[,] is refused, while int[][] passes as an array whose element is itself an
            // array.
            if (t.GetArrayRank() != 1) return null;
            SerialType? e = TypeOf(t.GetElementType()!);
            return e == null ? null : new SerialType(t, SerialKind.Array, e);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            SerialType? e = TypeOf(t.GetGenericArguments()[0]);
            return e == null ? null : new SerialType(t, SerialKind.List, e);
        }
        // A record's own fields are not examined here, so a class holding a list of itself causes
        // no endless recursion.
        if (IsRecord(t)) return new SerialType(t, SerialKind.Record);
        return null;
    }

    // Plain structs and [Serializable] classes of our own; library types, delegates and interfaces are not saved.
    private static bool IsRecord(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.ContainsGenericParameters || t.IsInterface || t.IsPrimitive) return false;
        // A type in the global namespace has a null namespace; it counts as empty and passes this
        // test.
        string ns = t.Namespace ?? string.Empty;
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal))
            return false;
        if (t.IsValueType) return true;
        // The mark is not inherited, so each derived class needs its own, plus a public
        // parameterless constructor; structs need neither.
        return t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) &&
               t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;
    }
}
