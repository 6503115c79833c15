using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>Hashes and the object-storage "authorization" value. Pure functions, any thread.</summary>
public static partial class VUtil
{
    private const string AuthPattern =
        "q-sign-algorithm=sha1&q-ak={0}&q-sign-time={1}&q-key-time={2}&q-header-list={3}&q-url-param-list=&q-signature={4}";

    /// <summary>SHA-1 of the UTF-8 bytes, lower-case hex.</summary>
    public static string SHA1Text(string str) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>HMAC-SHA1 over the UTF-8 bytes of <paramref name="text"/>, keyed with the UTF-8 bytes of <paramref name="key"/>.</summary>
    public static string HMACSHA1Text(string text, string key) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    public static string GetAuditingServerDataAuth(string host, string url, string secretId, string secretKey, string method) =>
        GetAuditingServerDataAuth(host, url, secretId, secretKey, method, TimeZoneInfo.Local);

    /// <summary>
    /// The key time ends at 2030-01-01 local time rather than following the clock: the storage and
    /// stored signatures rely on that fixed window, so only the time zone moves it.
    /// </summary>
    internal static string GetAuditingServerDataAuth(string host, string url, string secretId, string secretKey,
        string method, TimeZoneInfo zone)
    {
        string keyTime = KeyTime(zone);
        string signKey = HMACSHA1Text(keyTime, secretKey);
        string requestText = method + "\n" + url + "\n\n" + string.Format(CultureInfo.InvariantCulture, "host={0}", host) + "\n";
        string toSign = string.Format(CultureInfo.InvariantCulture, "sha1\n{0}\n{1}\n", keyTime, SHA1Text(requestText));
        string signature = HMACSHA1Text(toSign, signKey);
        return string.Format(CultureInfo.InvariantCulture, AuthPattern, secretId, keyTime, keyTime, "host", signature);
    }

    internal static string KeyTime(TimeZoneInfo zone)
    {
        var localEnd = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        DateTime utc = TimeZoneInfo.ConvertTimeToUtc(localEnd, zone);
        long seconds = (long)(utc - DateTime.UnixEpoch).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture, "{0};{1}", 0, seconds);
    }
}
