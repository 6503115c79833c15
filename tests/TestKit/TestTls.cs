using DevServer;
using Platform;

namespace TestKit;

/// <summary>One test root for the whole run, set as the process's extra trust root on first use.</summary>
public static class TestTls
{
    private static readonly Lazy<DevCertificates> s_certificates = new(() =>
    {
        DevCertificates made = DevCertificates.Create("tests root");
        TlsTrust.ExtraRoot = made.Root;
        return made;
    });

    public static DevCertificates Certificates => s_certificates.Value;
}
