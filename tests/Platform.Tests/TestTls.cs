using DevServer;

namespace Platform.Tests;

/// <summary>One test root for the whole run, set as the process's extra trust root on first use.</summary>
internal static class TestTls
{
    private static readonly Lazy<DevCertificates> s_certificates = new(() =>
    {
        DevCertificates made = DevCertificates.Create("Platform tests root");
        TlsTrust.ExtraRoot = made.Root;
        return made;
    });

    public static DevCertificates Certificates => s_certificates.Value;
}
