using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Platform.Packages;

[JsonSerializable(typeof(PackageManifest))]
internal partial class PackageJson : JsonSerializerContext;
