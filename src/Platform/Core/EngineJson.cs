using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Platform;

/// <summary>
/// The engine's JSON utility for plain records: public instance fields by their exact (case-sensitive)
/// names, written in declaration order; properties take no part. On reading, a key that the text lacks
/// leaves the field's default, unknown keys are ignored, a list field never ends up null and a list of
/// records never holds a null entry (a null reads as a default record).
/// </summary>
public static class EngineJson
{
    private static readonly JsonSerializerOptions s_compact = Options(indented: false);
    private static readonly JsonSerializerOptions s_pretty = Options(indented: true);

    /// <summary>The record as JSON text: compact, or indented by two spaces; a null record gives the empty text.</summary>
    public static string ToJson(object? record, bool prettyPrint = false) =>
        record == null ? string.Empty : JsonSerializer.Serialize(record, record.GetType(), prettyPrint ? s_pretty : s_compact);

    /// <summary>As <see cref="ToJson"/>, as UTF-8 bytes without a byte-order mark, for writing straight to a file.</summary>
    public static byte[] ToJsonUtf8(object? record, bool prettyPrint = false) =>
        record == null ? [] : JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), prettyPrint ? s_pretty : s_compact);

    /// <summary>Reads a record from a JSON object; anything else raises a <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, s_compact) ?? throw new JsonException("the text is null, not a JSON object");
    }

    /// <summary>
    /// Works out how records of <paramref name="type"/> are read, so that the first <see cref="FromJson{T}"/>
    /// of that type does not; safe on any thread.
    /// </summary>
    public static void Prepare(Type type) => s_compact.GetTypeInfo(type);

    /// <summary>As <see cref="FromJson{T}"/>, answering null for null text or text that does not read.</summary>
    public static T? TryFromJson<T>(string? json) where T : class
    {
        if (json == null) return null;
        try
        {
            return FromJson<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static JsonSerializerOptions Options(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            IndentSize = 2,
            NewLine = "\n",
            // Files and peers read this as UTF-8 text: names stay readable instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var lists = new List<(Func<object, object?> Get, Action<object, object?> Set, Type ListType, Type? Record)>();
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            JsonPropertyInfo p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo)
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            if (p.Get != null && p.Set != null && ListElement(p.PropertyType) is { } element)
                lists.Insert(0, (p.Get, p.Set, p.PropertyType, IsRecord(element) ? element : null));
        }
        if (lists.Count == 0) return;
        Action<object>? after = info.OnDeserialized;
        info.OnDeserialized = record =>
        {
            foreach ((Func<object, object?> get, Action<object, object?> set, Type listType, Type? recordType) in lists)
            {
                var list = get(record) as IList;
                if (list == null)
                {
                    set(record, listType.IsArray ? Array.CreateInstance(listType.GetElementType()!, 0) : Activator.CreateInstance(listType));
                    continue;
                }
                if (recordType == null) continue;
                for (int k = 0; k < list.Count; k++) list[k] ??= Activator.CreateInstance(recordType);
            }
            after?.Invoke(record);
        };
    }

    private static Type? ListElement(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null;
}
