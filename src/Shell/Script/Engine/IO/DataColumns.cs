using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

/// <summary>
/// Turns a (row type, member name, type name) column into one setter, built once and cached, so a
/// table of many rows pays for reflection only once per column.
/// </summary>
internal static class DataColumns
{
    /// <summary>Which type names a loader accepts: the table loader knows more of them than the config loader.</summary>
    internal enum Dialect
    {
        Table,
        Config,
    }

    internal enum MemberKind
    {
        None,
        Field,
        Property,
    }

    /// <summary>Stores a column's text, given as characters of the read buffer, into a row.</summary>
    internal delegate void SpanSetter(object row, ReadOnlySpan<char> text);

    private delegate T SpanParser<T>(ReadOnlySpan<char> text);

    /// <summary>A resolved column. <see cref="Setter"/> and <see cref="SpanSetter"/> are null when the type name is unknown.</summary>
    internal sealed class Column
    {
        public required string MemberName { get; init; }
        public required string TypeName { get; init; }
        public required MemberKind Kind { get; init; }
        public Action<object, string>? Setter { get; init; }
        public SpanSetter? SpanSetter { get; init; }
    }

    private static readonly ConcurrentDictionary<(Type, string, string, Dialect), Column> s_columns = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, object>> s_enumNames = new();

    /// <summary>Most columns kept; the names come from the tables, so the cache must not grow with them.</summary>
    internal const int MaxCachedColumns = 4096;

    internal static int CachedCount => s_columns.Count;

    // Only columns that resolve to a member and a known type are kept: their number is bounded by the row
    // types' members, while names of unknown members or types are as many as the tables hold.
    internal static Column Get(Type rowType, string memberName, string typeName, Dialect dialect)
    {
        var key = (rowType, memberName, typeName, dialect);
        if (s_columns.TryGetValue(key, out Column? known)) return known;
        Column built = Build(rowType, memberName, typeName, dialect);
        if (built.Setter != null && s_columns.Count < MaxCachedColumns) return s_columns.GetOrAdd(key, built);
        return built;
    }

    private static Column Build(Type rowType, string memberName, string typeName, Dialect dialect)
    {
        (FieldInfo? field, PropertyInfo? prop) = FindMember(rowType, memberName);
        if (field == null && prop == null)
            return new Column { MemberName = memberName, TypeName = typeName, Kind = MemberKind.None };

        bool isField = field != null;
        Type memberType = isField ? field!.FieldType : prop!.PropertyType;
        (Type valueType, LambdaExpression parser)? conv = Converter(typeName, isField, dialect);
        Action<object, string>? setter = null;
        SpanSetter? spanSetter = null;
        if (conv is { } c)
        {
            MemberInfo member = isField ? field! : prop!;
            setter = MakeSetter(rowType, member, memberType, c.valueType, c.parser);
            Action<object, string> viaString = setter;
            spanSetter = TypedSpanSetter(rowType, member, memberType, c.valueType, dialect) ?? ((row, text) => viaString(row, new string(text)));
        }
        return new Column
        {
            MemberName = memberName,
            TypeName = typeName,
            Kind = isField ? MemberKind.Field : MemberKind.Property,
            Setter = setter,
            SpanSetter = spanSetter,
        };
    }

    private static readonly ConcurrentDictionary<Type, (Dictionary<string, FieldInfo> Fields, Dictionary<string, PropertyInfo> Properties)> s_members = new();

    // The runtime's member lookup by name remembers every name it was asked for, and these names come
    // from the tables: members are found in maps built once per row type instead.
    private static (FieldInfo?, PropertyInfo?) FindMember(Type rowType, string name)
    {
        var (fields, props) = s_members.GetOrAdd(rowType, static t =>
        {
            var f = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (FieldInfo x in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) f.TryAdd(x.Name, x);
            var p = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            foreach (PropertyInfo x in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (x.GetIndexParameters().Length == 0) p.TryAdd(x.Name, x);
            return (f, p);
        });
        if (fields.TryGetValue(name, out FieldInfo? field)) return (field, null);
        return (null, props.GetValueOrDefault(name));
    }

    /// <summary>The value type and a parser (string to that type) for a type name, or null when it names no known type.</summary>
    private static (Type, LambdaExpression)? Converter(string typeName, bool forField, Dialect dialect)
    {
        bool table = dialect == Dialect.Table;
        switch (typeName)
        {
            case "int": return (typeof(int), (Expression<Func<string, int>>)(s => ParseInt(s)));
            case "float": return (typeof(float), (Expression<Func<string, float>>)(s => ParseFloat(s)));
            case "string" when table: return (typeof(string), (Expression<Func<string, string>>)(s => s.Replace("\\n", "\n")));
            case "string": return (typeof(string), (Expression<Func<string, string>>)(s => s));
            case "string[]": return (typeof(string[]), (Expression<Func<string, string[]>>)(s => s.Split('|')));
            case "int[]": return (typeof(int[]), (Expression<Func<string, int[]>>)(s => SplitParse(s, s_parseInt)));
            case "bool": return (typeof(bool), (Expression<Func<string, bool>>)(s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)));
            case "ulong" when table && forField: return (typeof(ulong), (Expression<Func<string, ulong>>)(s => ParseULong(s)));
            case "float[]" when table || forField: return (typeof(float[]), (Expression<Func<string, float[]>>)(s => SplitParse(s, s_parseFloat)));
            case "ulong[]" when table && forField: return (typeof(ulong[]), (Expression<Func<string, ulong[]>>)(s => SplitParse(s, s_parseULong)));
            case "LocalStrEnum[]" when table && forField:
                return (typeof(LocalStrEnum[]), (Expression<Func<string, LocalStrEnum[]>>)(s => SplitParse(s, s_parseLocalStr)));
        }
        Type? enumType = FindEnum(typeName);
        if (enumType == null) return null;
        Expression<Func<string, object>> parse = s => EnumValue(enumType, s);
        return (enumType, parse);
    }

    private static readonly Func<string, int> s_parseInt = ParseInt;
    private static readonly Func<string, float> s_parseFloat = ParseFloat;
    private static readonly Func<string, ulong> s_parseULong = ParseULong;
    private static readonly Func<string, LocalStrEnum> s_parseLocalStr = p => (LocalStrEnum)EnumValue(typeof(LocalStrEnum), p);

    // Data files are written with '.' decimals: the invariant culture reads them the same on every machine.
    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static ulong ParseULong(string s) => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static int ParseInt(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(ReadOnlySpan<char> s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static ulong ParseULong(ReadOnlySpan<char> s) => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    // As string.Split('|') followed by a parse of each part, empty parts included.
    private static T[] SplitParse<T>(ReadOnlySpan<char> s, SpanParser<T> parse)
    {
        var result = new T[s.Count('|') + 1];
        int i = 0;
        foreach (Range part in s.Split('|')) result[i++] = parse(s[part]);
        return result;
    }

    private static string[] SplitStrings(ReadOnlySpan<char> s)
    {
        var result = new string[s.Count('|') + 1];
        int i = 0;
        foreach (Range part in s.Split('|')) result[i++] = new string(s[part]);
        return result;
    }

    private static string TableString(ReadOnlySpan<char> s) =>
        s.Contains("\\n", StringComparison.Ordinal) ? new string(s).Replace("\\n", "\n") : new string(s);

    /// <summary>
    /// A setter that parses straight from the characters, for the common types stored into a writable
    /// member of exactly that type; null for the rest, which go through the string setter.
    /// </summary>
    private static SpanSetter? TypedSpanSetter(Type rowType, MemberInfo member, Type memberType, Type valueType, Dialect dialect)
    {
        bool writable = member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod is { IsPublic: true };
        if (!writable || memberType != valueType) return null;
        if (valueType == typeof(int)) return Typed<int>(rowType, member, ParseInt);
        if (valueType == typeof(float)) return Typed<float>(rowType, member, ParseFloat);
        if (valueType == typeof(ulong)) return Typed<ulong>(rowType, member, ParseULong);
        if (valueType == typeof(bool)) return Typed<bool>(rowType, member, static s => s.Equals("true", StringComparison.OrdinalIgnoreCase));
        if (valueType == typeof(string))
            return dialect == Dialect.Table ? Typed<string>(rowType, member, TableString) : Typed<string>(rowType, member, static s => new string(s));
        if (valueType == typeof(string[])) return Typed<string[]>(rowType, member, SplitStrings);
        if (valueType == typeof(int[])) return Typed<int[]>(rowType, member, static s => SplitParse<int>(s, ParseInt));
        if (valueType == typeof(float[])) return Typed<float[]>(rowType, member, static s => SplitParse<float>(s, ParseFloat));
        if (valueType == typeof(ulong[])) return Typed<ulong[]>(rowType, member, static s => SplitParse<ulong>(s, ParseULong));
        return null;
    }

    private static SpanSetter Typed<T>(Type rowType, MemberInfo member, SpanParser<T> parse)
    {
        ParameterExpression row = Expression.Parameter(typeof(object), "row");
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        Expression target = Expression.MakeMemberAccess(Expression.Convert(row, rowType), member);
        Action<object, T> store = Expression.Lambda<Action<object, T>>(Expression.Assign(target, value), row, value).Compile();
        return (r, text) => store(r, parse(text));
    }

    private static T[] SplitParse<T>(string s, Func<string, T> parse)
    {
        string[] parts = s.Split('|');
        var result = new T[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = parse(parts[i]);
        return result;
    }

    /// <summary>
    /// An enumeration of the shell itself, by its name or under "Velmora.", else through the AOT lookup.
    /// Names that point into other assemblies are refused, so a data file never makes us load one.
    /// </summary>
    internal static Type? FindEnum(string typeName)
    {
        if (typeName.Length == 0 || typeName.IndexOfAny([',', '[', ']', '*', '&']) >= 0) return null;
        Assembly own = typeof(DataColumns).Assembly;
        Type? t = own.GetType(typeName, throwOnError: false) ?? own.GetType("Velmora." + typeName, throwOnError: false)
            ?? Velmora.AotTrick.GetTypeByStr(typeName);
        return t is { IsEnum: true } ? t : null;
    }

    /// <summary>The member of an enumeration with exactly this name.</summary>
    private static object EnumValue(Type enumType, string name)
    {
        IReadOnlyDictionary<string, object> names = s_enumNames.GetOrAdd(enumType, static t =>
            Enum.GetNames(t).ToDictionary(n => n, n => Enum.Parse(t, n), StringComparer.Ordinal));
        return names.TryGetValue(name, out object? v)
            ? v
            : throw new ArgumentException($"'{name}' is not a member of {enumType.Name}");
    }

    private static Action<object, string> MakeSetter(Type rowType, MemberInfo member, Type memberType, Type valueType, LambdaExpression parser)
    {
        ParameterExpression text = Expression.Parameter(typeof(string), "text");
        Expression parsed = Expression.Invoke(parser, text);
        bool writable = member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod is { IsPublic: true };
        if (!writable || !memberType.IsAssignableFrom(valueType))
        {
            // Reflection widens primitives the way the engine's own loader did, and fails for what
            // cannot be stored.
            Func<string, object?> boxed = Expression.Lambda<Func<string, object?>>(Expression.Convert(parsed, typeof(object)), text).Compile();
            if (member is FieldInfo fi) return (row, s) => fi.SetValue(row, boxed(s));
            var pi = (PropertyInfo)member;
            return (row, s) => pi.SetValue(row, boxed(s));
        }
        ParameterExpression row = Expression.Parameter(typeof(object), "row");
        Expression value = parsed.Type == memberType ? parsed : Expression.Convert(parsed, memberType);
        Expression target = Expression.MakeMemberAccess(Expression.Convert(row, rowType), member);
        return Expression.Lambda<Action<object, string>>(Expression.Assign(target, value), row, text).Compile();
    }

    /// <summary>Stores one value, logging what the loaders log when it cannot be converted or stored.</summary>
    internal static void Apply(Column col, object row, string value, string rowTypeName)
    {
        try
        {
            col.Setter!(row, value);
        }
        catch (Exception)
        {
            LogFailure(col, value, rowTypeName);
        }
    }

    /// <summary>The same as the string form, from the read buffer's characters.</summary>
    internal static void Apply(Column col, object row, ReadOnlySpan<char> value, string rowTypeName)
    {
        try
        {
            col.SpanSetter!(row, value);
        }
        catch (Exception)
        {
            LogFailure(col, new string(value), rowTypeName);
        }
    }

    private static void LogFailure(Column col, string value, string rowTypeName) =>
        Log.Error(col.Kind == MemberKind.Field
            ? $"set property failed, TypeName: {rowTypeName}  FieldName : {col.MemberName}  Value : {value}"
            : $"set property failed, TypeName: {rowTypeName}  PropName: {col.MemberName}  value : {value}");
}
