using System.Security.Cryptography;

namespace Platform.Packages;

/// <summary>
/// Detached ECDSA P-256 / SHA-256 signatures of manifests. The builder signs with a private key kept
/// outside the repository; players check against the public key their settings carry.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Signs the manifest bytes; the signature is Base64 text (IEEE P1363 form).</summary>
    public static string Sign(byte[] manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256));

    /// <summary>True only for a well-formed signature of these bytes under the key.</summary>
    public static bool Verify(byte[] manifest, string? signature, ECDsa publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature)) return false;
        byte[] sig;
        try { sig = Convert.FromBase64String(signature.Trim()); }
        catch (FormatException) { return false; }
        return publicKey.VerifyData(manifest, sig, HashAlgorithmName.SHA256);
    }

    /// <summary>Reads a public key given as PEM or as Base64 of its SubjectPublicKeyInfo; throws on bad text.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException("the manifest key must be P-256");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of a key, the form the settings carry.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
