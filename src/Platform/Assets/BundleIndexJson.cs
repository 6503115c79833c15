using System.Text.Json;
using System.Text.Json.Serialization;
using ICSharpCode.SharpZipLib.Zip;

namespace Platform;

[JsonSerializable(typeof(BundleIndex))]
internal partial class BundleIndexJson : JsonSerializerContext;
