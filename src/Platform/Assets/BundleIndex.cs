/*
 * Describes a bundle's JSON index: a format number and a list of entries, each of which can hold
 * further entries of the same shape.
 */
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>The "index.json" of a bundle.</summary>
public sealed class BundleIndex
{
    [JsonPropertyName("format")] public int Format { get; set; }

    [JsonPropertyName("assets")] public Entry[] Assets { get; set; } = Array.Empty<Entry>();

    public sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("data")] public string Data { get; set; } = "";
        [JsonPropertyName("size")] public long Size { get; set; }

        /// <summary>
        /// Null is left out of the written JSON, while an empty array is still written as [].
        /// </summary>
        [JsonPropertyName("subAssets")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public Entry[]? SubAssets { get; set; }
    }
}
