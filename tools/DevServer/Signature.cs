/*
 * Decides whether a request's authorization value was made with the given key pair, by recomputing
 * its HMAC-SHA1 signature from the method, path and host. Missing or malformed fields give false
 * rather than an exception. StorageServer tries the decoded path and then the raw one, as a client
 * may have signed either form.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>The storage side of the "authorization" check: recompute the signature from the request and compare.</summary>
public static class Signature
{
    public static bool Verify(string authorization, string method, string path, string host, string secretId, string secretKey,
        DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(authorization)) return false;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in authorization.Split('&'))
        {
            int eq = part.IndexOf('=');
            // A part without "=" or with an empty name rejects the whole value; a repeated name
            // keeps its last value.
            if (eq <= 0) return false;
            fields[part[..eq]] = part[(eq + 1)..];
        }
        if (!fields.TryGetValue("q-sign-algorithm", out string? algorithm) || algorithm != "sha1") return false;
        if (!fields.TryGetValue("q-ak", out string? ak) || ak != secretId) return false;
        if (!fields.TryGetValue("q-key-time", out string? keyTime) || !fields.TryGetValue("q-sign-time", out string? signTime)) return false;
        // Only the host header enters the text signed below, so no other list can be verified.
        if (!fields.TryGetValue("q-header-list", out string? headerList) || headerList != "host") return false;
        if (!fields.TryGetValue("q-signature", out string? signature)) return false;
        if (!InWindow(signTime, now) || !InWindow(keyTime, now)) return false;

        // The derived key is used as its 40 lowercase hex characters, not as the 20 bytes they
        // encode.
        string signKey = Hmac(keyTime, secretKey);
        string requestText = $"{method}\n{path}\n\nhost={host}\n";
        string toSign = $"sha1\n{signTime}\n{Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(requestText)))}\n";
        string expected = Hmac(toSign, signKey);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature));
    }

    /// <summary>
    /// Both ends are inclusive Unix seconds: "100;200" accepts 100 and 200 but not 201. Signs and
    /// spaces do not parse.
    /// </summary>
    private static bool InWindow(string span, DateTimeOffset now)
    {
        string[] ends = span.Split(';');
        if (ends.Length != 2
            || !long.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
            || !long.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out long end))
            return false;
        long t = now.ToUnixTimeSeconds();
        return start <= t && t <= end;
    }

    private static string Hmac(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
}
