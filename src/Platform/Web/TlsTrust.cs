using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Platform;

/// <summary>
/// The certificate check of every HTTPS client of the process. The platform's standard validation
/// decides first; when it refuses only because the chain does not reach a system root, one extra trust
/// root (a setting, none by default) may still vouch for the server: the chain is then built again
/// against that root alone. The host name must match in every case, and nothing accepts every
/// certificate.
/// </summary>
public static class TlsTrust
{
    private static X509Certificate2? s_extraRoot;

    /// <summary>The extra trust root, or null (the default): only the platform's roots count.</summary>
    public static X509Certificate2? ExtraRoot
    {
        get => Volatile.Read(ref s_extraRoot);
        set => Volatile.Write(ref s_extraRoot, value);
    }

    /// <summary>Reads the extra root from a PEM or DER certificate file (public part only).</summary>
    public static X509Certificate2 LoadRoot(string path)
    {
        byte[] raw = File.ReadAllBytes(path);
        X509Certificate2 root = Load(raw);
        if (!IsCertificateAuthority(root))
        {
            root.Dispose();
            throw new InvalidDataException($"{path} is not a certificate authority");
        }
        return root;
    }

    /// <summary>Client options whose check reads <see cref="ExtraRoot"/> at each connection.</summary>
    public static SslClientAuthenticationOptions ClientOptions() => new()
    {
        RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Check(ExtraRoot, certificate, chain, errors),
    };

    /// <summary>Client options bound to one root (or none) whatever the setting says; for checks of the rule itself.</summary>
    public static SslClientAuthenticationOptions ClientOptions(X509Certificate2? root) => new()
    {
        RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Check(root, certificate, chain, errors),
    };

    /// <summary>The rule: standard validation, else a chain to <paramref name="root"/> alone for the same host.</summary>
    public static bool Check(X509Certificate2? root, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A wrong name or a missing certificate is never mended by a root.
        if (root == null || certificate == null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.Add(root);
        // A development root publishes no revocation list.
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
            foreach (X509ChainElement element in chain.ChainElements)
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
        using X509Certificate2 leaf = certificate as X509Certificate2 is { } c2
            ? X509CertificateLoader.LoadCertificate(c2.RawData)
            : X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        if (!own.Build(leaf)) return false;
        // The built chain must end in the set root itself, not merely in something the store knows.
        X509Certificate2 top = own.ChainElements[^1].Certificate;
        return top.RawDataMemory.Span.SequenceEqual(root.RawDataMemory.Span);
    }

    private static bool IsCertificateAuthority(X509Certificate2 certificate)
    {
        foreach (X509Extension extension in certificate.Extensions)
            if (extension is X509BasicConstraintsExtension basic) return basic.CertificateAuthority;
        return false;
    }

    private static X509Certificate2 Load(byte[] raw)
    {
        string text = System.Text.Encoding.Latin1.GetString(raw);
        return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(raw);
    }
}
