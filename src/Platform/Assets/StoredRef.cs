using System.Text.Json;

namespace Platform;

/// <summary>The {"asset":"&lt;asset path&gt;"} form by which one stored asset names another, as templates do.</summary>
internal static class StoredRef
{
    public static string? Read(JsonElement owner, string property) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(property, out JsonElement r)
        && r.ValueKind == JsonValueKind.Object && r.TryGetProperty("asset", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()
            : null;
}
