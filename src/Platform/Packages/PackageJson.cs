using System.Text.Json.Serialization;

namespace Platform.Packages;

[JsonSerializable(typeof(PackageManifest))]
internal partial class PackageJson : JsonSerializerContext;
