using DevServer;
using Platform;

namespace Shell.Tests;

/// <summary>One test root for the whole run, set as the process's extra trust root on first use.</summary>
internal static class TestTls
{
    private static readonly Lazy<DevCertificates> s_certificates = new(() =>
    {
        DevCertificates made = DevCertificates.Create("Shell tests root");
        TlsTrust.ExtraRoot = made.Root;
        return made;
    });

    public static DevCertificates Certificates => s_certificates.Value;
}

/// <summary>The signed storage over HTTPS, its certificate under the run's test root.</summary>
public sealed class SignedTlsStorage : SignedStorage
{
    protected override StorageServerOptions Options()
    {
        StorageServerOptions options = base.Options();
        options.Certificate = TestTls.Certificates.Server;
        return options;
    }
}
