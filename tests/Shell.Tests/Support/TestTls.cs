using DevServer;
using Platform;

namespace Shell.Tests;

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
