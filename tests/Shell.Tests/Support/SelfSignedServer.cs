/*
 * Serves HTTPS from an openssl child process for the lifetime of the object. The constructor
 * writes a key and a one-day certificate into a temporary directory, starts the server on a port
 * from Net.FreePort and returns only once a TCP connection succeeds, so callers can use Url
 * straight away. Dispose ends the process and then removes the directory.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Shell.Tests;

/// <summary>An HTTPS server on 127.0.0.1 with a freshly made self-signed certificate (openssl s_server).</summary>
public sealed class SelfSignedServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir = Directory.CreateTempSubdirectory("tls").FullName;

    public SelfSignedServer()
    {
        string key = Path.Combine(_dir, "key.pem"), cert = Path.Combine(_dir, "cert.pem");
        Cli.Bash("openssl req -x509 -newkey rsa:2048 -nodes -keyout \"$1\" -out \"$2\" -days 1 -subj /CN=127.0.0.1 2>/dev/null", key, cert);
        Port = Net.FreePort();
        var psi = new ProcessStartInfo("openssl")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "s_server", "-accept", $"127.0.0.1:{Port}", "-cert", cert, "-key", key, "-www", "-quiet" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // Both redirected pipes are read and dropped, because a child process stalls once an
        // unread pipe is full.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Accepts())
        {
            // A refused connection is retried every 20 ms; an early exit of the process or 15
            // seconds without success ends the loop with an exception.
            if (watch.Elapsed > TimeSpan.FromSeconds(15) || _process.HasExited) throw new InvalidOperationException("s_server did not start");
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public string Url(string path) => $"https://127.0.0.1:{Port}{path}";

    private bool Accepts()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
        Directory.Delete(_dir, true);
    }
}
