using System.Globalization;
using System.Text.Json;

/// <summary>
/// Where the account-service load tester sends its requests and what it signs them with. The values
/// come from the environment or from the JSON file that PASSPORT_SETTINGS names (keys as the variable
/// names); a variable wins over the file. None of them has a value in code except the time-out.
/// </summary>
public sealed class PassportSettings
{
    public const string UrlName = "PASSPORT_URL";
    public const string KeyName = "PASSPORT_KEY";
    public const string KeyIdName = "PASSPORT_KEY_ID";
    public const string PasswordName = "PASSPORT_PASSWORD";
    public const string TimeoutName = "PASSPORT_TIMEOUT_MS";
    public const string FileName = "PASSPORT_SETTINGS";
    public const int DefaultTimeoutMs = 10_000;

    // A settings file is a handful of keys; anything far larger is not one.
    private const long MaxFileBytes = 64 * 1024;

    /// <summary>Scheme, host and port of the service, without a trailing slash.</summary>
    public string? Url;

    /// <summary>The signing key.</summary>
    public string? Key;

    public string? KeyId;

    /// <summary>The password shared by every test account.</summary>
    public string? Password;

    public int TimeoutMs = DefaultTimeoutMs;

    /// <summary>Why the settings cannot be used although every value is there (unreadable file, bad value).</summary>
    public string? Problem;

    public static PassportSettings FromEnvironment() => Read(Environment.GetEnvironmentVariable);

    /// <summary>Reads the settings through a variable lookup; what does not read is kept in <see cref="Problem"/>.</summary>
    public static PassportSettings Read(Func<string, string?> variable)
    {
        var problems = new List<string>();
        var file = new Dictionary<string, string>(StringComparer.Ordinal);
        string? path = variable(FileName);
        if (!string.IsNullOrEmpty(path)) ReadFile(path, file, problems);

        string? Value(string name)
        {
            string? v = variable(name);
            if (string.IsNullOrEmpty(v)) file.TryGetValue(name, out v);
            return string.IsNullOrEmpty(v) ? null : v;
        }

        var settings = new PassportSettings
        {
            Url = Value(UrlName)?.TrimEnd('/'),
            Key = Value(KeyName),
            KeyId = Value(KeyIdName),
            Password = Value(PasswordName),
        };
        if (Value(TimeoutName) is { } timeout)
        {
            if (int.TryParse(timeout, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) && ms > 0)
                settings.TimeoutMs = ms;
            else
                problems.Add($"{TimeoutName} must be a positive number of milliseconds");
        }
        if (settings.Url != null
            && !(Uri.TryCreate(settings.Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            problems.Add($"{UrlName} must be an http or https address");
        settings.Problem = problems.Count == 0 ? null : string.Join("; ", problems);
        return settings;
    }

    /// <summary>The names of the settings that have no value, in a fixed order.</summary>
    public List<string> Missing()
    {
        var missing = new List<string>();
        if (string.IsNullOrEmpty(Url)) missing.Add(UrlName);
        if (string.IsNullOrEmpty(Key)) missing.Add(KeyName);
        if (string.IsNullOrEmpty(KeyId)) missing.Add(KeyIdName);
        if (string.IsNullOrEmpty(Password)) missing.Add(PasswordName);
        return missing;
    }

    /// <summary>Why a run cannot start with these settings (naming the settings, never their values); null when it can.</summary>
    public string? Check()
    {
        List<string> missing = Missing();
        if (missing.Count > 0) return "missing setting " + string.Join(", ", missing);
        return Problem;
    }

    private static void ReadFile(string path, Dictionary<string, string> into, List<string> problems)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problems.Add($"{FileName}: no file {path}");
                return;
            }
            if (info.Length > MaxFileBytes)
            {
                problems.Add($"{FileName}: {path} is larger than {MaxFileBytes} bytes");
                return;
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{FileName}: {path} is not a JSON object");
                return;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // The time-out may be written as a number; every other value is text.
                if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = p.Value.GetString() ?? string.Empty;
                else if (p.Value.ValueKind == JsonValueKind.Number) into[p.Name] = p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"{FileName}: {path} does not read ({e.GetType().Name})");
        }
    }
}
