using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests as lower-case hex. No engine state: any thread.</summary>
public static class MD5Hash
{
    public static string Get(string input) => Get(Encoding.UTF8.GetBytes(input));

    public static string Get(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Streams the file, so a large file costs no more memory than a small one.</summary>
    public static string GetFileHash(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static bool Verify(string input, string hash) => string.Equals(Get(input), hash, StringComparison.OrdinalIgnoreCase);
}
