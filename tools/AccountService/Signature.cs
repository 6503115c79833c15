using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AccountService;

/// <summary>The service side of the request signature: recompute it from the request and compare.</summary>
public static class Signature
{
    public static readonly TimeSpan DateWindow = TimeSpan.FromMinutes(15);

    /// <summary>"QVN " + key id + ":" + Base64 of HMAC-SHA1 over "POST\n" + date + "\n" + path.</summary>
    public static string Authorization(string keyId, string key, string method, string date, string path) =>
        "QVN " + keyId + ":" + Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key),
            Encoding.UTF8.GetBytes(method + "\n" + date + "\n" + path)));

    /// <summary>Whether the date reads as an HTTP date within the window of now and the authorization matches it.</summary>
    public static bool Verify(string? authorization, string? date, string method, string path, string keyId, string key, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(authorization) || string.IsNullOrEmpty(date)) return false;
        if (!DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset sent))
            return false;
        if ((now - sent).Duration() > DateWindow) return false;
        string expected = Authorization(keyId, key, method, date, path);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(authorization));
    }
}
