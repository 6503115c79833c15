using System.Security.Cryptography;
using System.Text;

namespace Platform.Android;

/// <summary>The login signature the publisher SDK gives and the game server checks.</summary>
public static class LoginSign
{
    /// <summary>Where the key is looked for first; it has no default.</summary>
    public const string KeyVariable = "GAME_LOGIN_KEY";

    /// <summary>Lower-case hex HMAC-SHA256 of openid + "\n" + timestamp; the empty text without a key.</summary>
    public static string Sign(string? key, string openid, string timestamp)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(openid + "\n" + timestamp));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>
    /// The login key: the environment's <see cref="KeyVariable"/>, else the first line of the settings file;
    /// none when neither has one.
    /// </summary>
    public static string? LoadKey(string? settingsFile)
    {
        string? key = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrWhiteSpace(key)) return key.Trim();
        if (settingsFile == null || !File.Exists(settingsFile)) return null;
        try
        {
            if (new FileInfo(settingsFile).Length > 4096)
            {
                Log.Warning($"the login key file {settingsFile} is too long; no key");
                return null;
            }
            string? line = File.ReadLines(settingsFile).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the login key file {settingsFile} cannot be read: {e.Message}; no key");
            return null;
        }
    }
}
