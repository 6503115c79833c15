using System.Text.Json;

namespace Q;

/// <summary>Saves and loads objects as JSON files, bound to the declared type (no type names from the file).</summary>
public static class ObjectSaver
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>
    /// Writes to a temporary file beside the target and then replaces the target, so a failed write leaves
    /// the old file as it was. Failures pass to the caller.
    /// </summary>
    public static void SaveToJsonFile<T>(T obj, string path, bool ensureDirectory = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(path);
        if (ensureDirectory && !string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        string temp = Path.Combine(string.IsNullOrEmpty(dir) ? "." : dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, obj, Options);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static T LoadFromJsonFile<T>(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        return JsonSerializer.Deserialize<T>(stream, Options)!;
    }

    /// <summary>Any failure gives the default of T and false.</summary>
    public static bool TryLoadFromJsonFile<T>(string path, out T obj)
    {
        try
        {
            obj = LoadFromJsonFile<T>(path);
            return true;
        }
        catch (Exception)
        {
            obj = default!;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the failure that brought us here is the one worth reporting
        }
    }
}
