/*
 * Runs two HTTPS servers on the same folder, one certified under the run's shared root and one
 * under another, to check which certificates the client code accepts. The fixture starts both
 * before the tests, and reading the shared certificates there also sets the process's extra root,
 * so that is in place before any request. The tests then go through the engine's request, through
 * HttpClient with options from TlsTrust, and straight to its Check and LoadRoot methods.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using DevServer;

namespace Platform.Tests;

public sealed class TlsServers : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("tls").FullName;

    /// <summary>Signed by the run's test root.</summary>
    public StorageServer Trusted { get; private set; } = null!;

    /// <summary>Signed by a root nobody set.</summary>
    public StorageServer Stranger { get; private set; } = null!;

    /// <summary>
    /// Made when the fixture is constructed, so its server certificate is ready for
    /// InitializeAsync.
    /// </summary>
    public DevCertificates Other { get; } = DevCertificates.Create("another root");

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_root, "hello.txt"), "hello");
        Trusted = await StorageServer.StartAsync(new StorageServerOptions
        {
            Root = _root, RequireSignature = false, Certificate = TestTls.Certificates.Server,
        });
        Stranger = await StorageServer.StartAsync(new StorageServerOptions
        {
            Root = _root, RequireSignature = false, Certificate = Other.Server,
        });
    }

    /// <summary>
    /// The servers stop first, because they still use the certificate and the folder that are
    /// removed after them.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Trusted.DisposeAsync();
        await Stranger.DisposeAsync();
        Other.Dispose();
        Directory.Delete(_root, true);
    }
}

public class TlsTrustTests(TlsServers servers) : IClassFixture<TlsServers>
{
    /// <summary>
    /// Blocks the test thread until the request is done, for at most 20 seconds. No engine frame is
    /// stepped meanwhile, so the request has to finish without one. The caller disposes the result.
    /// </summary>
    private static WebRequest Fetch(string url)
    {
        WebRequest r = WebRequest.Get(url);
        r.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(20)), "request never completed");
        return r;
    }

    [Fact]
    public void The_engine_request_trusts_the_set_root_and_no_other()
    {
        Assert.Equal("https", servers.Trusted.Scheme);
        using WebRequest ok = Fetch(servers.Trusted.BaseUrl + "/hello.txt");
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal("hello", ok.DownloadHandler!.Text);

        using WebRequest refused = Fetch(servers.Stranger.BaseUrl + "/hello.txt");
        // Both servers offer the same file, so only the certificate explains the difference. The
        // request fails as a connection error, with no HTTP answer.
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Contains("SSL", refused.Error);
    }

    /// <summary>
    /// The cases carry names because a static member cannot reach the fixture. The test turns each
    /// name into a certificate.
    /// </summary>
    public static TheoryData<string, bool> Roots() => new()
    {
        { "no root", false },
        { "the test root", true },
        { "another root", false },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public async Task A_chain_counts_only_when_it_ends_in_the_given_root(string which, bool accepted)
    {
        X509Certificate2? root = which switch
        {
            "the test root" => TestTls.Certificates.Root,
            "another root" => servers.Other.Root,
            _ => null,
        };
        // The root is handed over directly here, so the result depends on this argument and not on
        // the process's extra root.
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = TlsTrust.ClientOptions(root) });
        // Started but not yet awaited, so that each branch can await it in its own way, for an
        // answer or for the exception.
        Task<HttpResponseMessage> get = client.GetAsync(servers.Trusted.BaseUrl + "/hello.txt");
        if (accepted)
        {
            using HttpResponseMessage answer = await get;
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        else
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => get);
        }
    }

    [Fact]
    public void A_wrong_name_is_never_mended_by_the_root()
    {
        // The right root clears a chain error but not a name mismatch, so both flags together
        // still fail. The chain error alone passes with that root and fails with the other one.
        Assert.False(TlsTrust.Check(TestTls.Certificates.Root, TestTls.Certificates.Server, null,
            System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch | System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.True(TlsTrust.Check(TestTls.Certificates.Root, TestTls.Certificates.Server, null,
            System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(TlsTrust.Check(servers.Other.Root, TestTls.Certificates.Server, null,
            System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Fact]
    public void The_root_loads_from_its_pem_file_and_a_leaf_is_refused()
    {
        string dir = Directory.CreateTempSubdirectory("tlsroot").FullName;
        try
        {
            string pem = Path.Combine(dir, "root.pem");
            File.WriteAllText(pem, TestTls.Certificates.RootPem());
            using X509Certificate2 loaded = TlsTrust.LoadRoot(pem);
            Assert.Equal(TestTls.Certificates.Root.Thumbprint, loaded.Thumbprint);
            string leaf = Path.Combine(dir, "leaf.pem");
            // The leaf is a well-formed PEM certificate, so it is refused for not being a root and
            // not for its format.
            File.WriteAllText(leaf, TestTls.Certificates.Server.ExportCertificatePem());
            Assert.Throws<InvalidDataException>(() => TlsTrust.LoadRoot(leaf));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
