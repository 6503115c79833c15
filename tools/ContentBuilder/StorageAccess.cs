using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>The object-storage host and key pair that the packaged configuration carries.</summary>
public sealed record StorageAccess(string Host, string SecretId, string SecretKey)
{
    public const string IdVariable = "VELM_STORAGE_SECRET_ID";
    public const string KeyVariable = "VELM_STORAGE_SECRET_KEY";

    /// <summary>The developer's key pair file, beside the manifest signing key and outside any repository.</summary>
    public static string DefaultKeysPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "velm", "storage-keys");

    /// <summary>
    /// The pair from <paramref name="keysFile"/> when given, else from the environment (CI), else from the
    /// developer's default file when it exists; null when there is none.
    /// </summary>
    public static (string Id, string Key)? FindKeys(string? keysFile)
    {
        if (keysFile != null) return ReadKeys(keysFile);
        string? id = Environment.GetEnvironmentVariable(IdVariable), key = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(key)) return (id, key);
        return File.Exists(DefaultKeysPath) ? ReadKeys(DefaultKeysPath) : null;
    }

    /// <summary>Lines "secretId=..." and "secretKey=..." (the form a shell script can read too).</summary>
    public static (string Id, string Key) ReadKeys(string path)
    {
        string? id = null, key = null;
        foreach (string raw in File.ReadAllLines(path))
        {
            string line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.Length == 0 || line.StartsWith('#') || eq < 0) continue;
            string name = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            if (name == "secretId") id = value;
            else if (name == "secretKey") key = value;
        }
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(key))
            throw new InvalidDataException($"{path}: needs the lines secretId=... and secretKey=...");
        return (id, key);
    }

    /// <summary>The configuration text with "resHost", "secretId" and "secretKey" set; every other key kept.</summary>
    public byte[] FillConfig(byte[] json)
    {
        JsonObject config = ParseConfig(json);
        config["resHost"] = Host;
        config["secretId"] = SecretId;
        config["secretKey"] = SecretKey;
        return JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The configuration text with the codes "version1" to "version4" and "resVer2" of a five-number version.</summary>
    public static byte[] SetCodes(byte[] json, string version)
    {
        JsonObject config = ParseConfig(json);
        string[] parts = version.Split('.');
        string[] keys = ["version1", "version2", "version3", "version4", "resVer2"];
        for (int i = 0; i < keys.Length; i++) config[keys[i]] = int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        return JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject ParseConfig(byte[] json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Origin/config is not valid JSON: " + e.Message, e);
        }
        return node as JsonObject ?? throw new InvalidDataException("Origin/config is not a JSON object");
    }
}
