using System.Text;

/// <summary>The stable text hash of the obfuscation components: the same on every run and machine.</summary>
public static class ObfuscateHash
{
    /// <summary>32-bit FNV-1a over the UTF-8 bytes, as the decimal of the signed value.</summary>
    public static string Of(string? text)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text ?? string.Empty))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
