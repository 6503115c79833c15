using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;
using Platform;

namespace Shell.Tests;

/// <summary>A local object storage on 127.0.0.1 that checks signatures, shared by a test class.</summary>
public class SignedStorage : IAsyncLifetime
{
    public const string Id = "AKIDtest";
    public const string Key = "test-signing-key";

    public string Root { get; } = Directory.CreateTempSubdirectory("storage").FullName;
    public StorageServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await StorageServer.StartAsync(Options());

    protected virtual StorageServerOptions Options() => new() { Root = Root, SecretId = Id, SecretKey = Key };

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }

    /// <summary>The "authorization" header a caller of the shell would send for this path.</summary>
    public Dictionary<string, string> Auth(string path, string method) => new()
    {
        ["authorization"] = VUtil.GetAuditingServerDataAuth(Server.Host, path, Id, Key, method),
    };
}

public static class Net
{
    /// <summary>A loopback port that nothing listens on (just released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until the condition holds. Real time only bounds the wait
    /// for the sockets; what the code under test times is game time.
    /// </summary>
    public static void StepUntil(Func<bool> condition, float dt = 0.1f, int maxFrames = 100_000) =>
        Stepping.StepUntil(condition, dt, maxFrames);
}
