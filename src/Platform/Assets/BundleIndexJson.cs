using System.Text.Json.Serialization;

namespace Platform;

[JsonSerializable(typeof(BundleIndex))]
internal partial class BundleIndexJson : JsonSerializerContext;
