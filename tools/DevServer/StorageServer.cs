using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Platform.Compression;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

public sealed class StorageServerOptions
{
    /// <summary>The folder served as the bucket; created when missing.</summary>
    public string Root { get; set; } = "storage";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    public string SecretId { get; set; } = string.Empty;

    public string SecretKey { get; set; } = string.Empty;

    /// <summary>Whether every request must carry a valid "authorization" value.</summary>
    public bool RequireSignature { get; set; } = true;

    /// <summary>No request log on the console (tests).</summary>
    public bool Quiet { get; set; } = true;

    /// <summary>Serve HTTPS instead of HTTP; without a <see cref="Certificate"/> the server makes a root and a certificate for 127.0.0.1.</summary>
    public bool Https { get; set; }

    /// <summary>The server certificate with its key (tests make their own root); with it the server speaks HTTPS.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>Where a server that made its own root writes the root's certificate (PEM) for its clients.</summary>
    public string? TrustRootFile { get; set; }

    /// <summary>The path of the log-collection endpoint (POST, unsigned: the game posts its logs without a signature).</summary>
    public string LogUploadPath { get; set; } = DefaultLogUploadPath;

    public const string DefaultLogUploadPath = "/log/collect";

    /// <summary>GET and HEAD below this path need no signature (a content network's public folder, read by the package road); empty: none.</summary>
    public string PublicUnder { get; set; } = string.Empty;

    /// <summary>Largest log the endpoint takes, decompressed.</summary>
    public int MaxLogBytes { get; set; } = 64 << 20;

    /// <summary>Paths that start with this are sent slowly (<see cref="SlowChunk"/> bytes, then <see cref="SlowPauseMs"/>); empty: none.</summary>
    public string SlowUnder { get; set; } = string.Empty;

    public int SlowChunk { get; set; } = 4096;

    public int SlowPauseMs { get; set; } = 50;
}

/// <summary>One request as the server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A local object storage: GET serves files of <see cref="Root"/>, PUT stores into it, DELETE removes
/// from it, each checked against the request signature. Bound to 127.0.0.1 only.
/// </summary>
public sealed class StorageServer : IAsyncDisposable
{
    private WebApplication? _app;
    private readonly StorageServerOptions _options;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly DevCertificates? _own;
    private readonly X509Certificate2? _certificate;

    private StorageServer(StorageServerOptions options, string root, X509Certificate2? certificate, DevCertificates? own)
    {
        _own = own;
        _certificate = certificate;
        Scheme = certificate != null ? "https" : "http";
        _options = options;
        _requireSignature = options.RequireSignature;
        _publicUnder = options.PublicUnder ?? string.Empty;
        Root = root;
    }

    public string Root { get; }

    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port", the host part the clients sign.</summary>
    public string Host => $"127.0.0.1:{Port}";

    public string BaseUrl => $"{Scheme}://{Host}";

    /// <summary>"https" when the server speaks TLS, else "http".</summary>
    public string Scheme { get; private set; } = "http";

    /// <summary>The root this server made for itself (HTTPS without a given certificate), else null.</summary>
    public X509Certificate2? OwnRoot => _own?.Root;

    /// <summary>Where the log-collection endpoint keeps what it received.</summary>
    public string CollectedFolder => Path.Combine(Root, "collected");

    public FaultSwitches Faults { get; } = new();

    /// <summary>Whether requests must be signed; can change while the server runs.</summary>
    public bool RequireSignature
    {
        get => Volatile.Read(ref _requireSignature);
        set => Volatile.Write(ref _requireSignature, value);
    }
    private bool _requireSignature;

    /// <summary>GETs below this path are served unsigned; can change while the server runs.</summary>
    public string PublicUnder
    {
        get => Volatile.Read(ref _publicUnder);
        set => Volatile.Write(ref _publicUnder, value ?? string.Empty);
    }
    private string _publicUnder = string.Empty;

    public string SecretId => _options.SecretId;

    public string SecretKey => _options.SecretKey;

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public static async Task<StorageServer> StartAsync(StorageServerOptions options)
    {
        if (options.RequireSignature && (string.IsNullOrEmpty(options.SecretId) || string.IsNullOrEmpty(options.SecretKey)))
            throw new InvalidOperationException("set Storage:SecretId and Storage:SecretKey, or turn Storage:RequireSignature off");
        string root = Path.GetFullPath(options.Root);
        Directory.CreateDirectory(root);
        DevCertificates? own = options.Https && options.Certificate == null ? DevCertificates.Create() : null;
        X509Certificate2? certificate = options.Certificate ?? own?.Server;
        if (own != null && !string.IsNullOrEmpty(options.TrustRootFile))
        {
            string rootFile = Path.GetFullPath(options.TrustRootFile);
            Directory.CreateDirectory(Path.GetDirectoryName(rootFile)!);
            File.WriteAllText(rootFile, own.RootPem());
        }
        var server = new StorageServer(options, root, certificate, own);
        if (!string.IsNullOrEmpty(options.SlowUnder))
            server.Faults.SlowBodyUnder(options.SlowUnder, options.SlowChunk, TimeSpan.FromMilliseconds(Math.Max(0, options.SlowPauseMs)));
        await server.ListenAsync(options.Port).ConfigureAwait(false);
        return server;
    }

    private async Task ListenAsync(int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root });
        if (_options.Quiet) builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port, listen =>
            {
                if (_certificate != null) listen.UseHttps(_certificate);
            });
            k.Limits.MaxRequestBodySize = 256L * 1024 * 1024;
        });
        WebApplication app = builder.Build();
        app.Run(CountedAsync);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
    }

    /// <summary>Whether the server is listening (false between <see cref="StopAsync"/> and <see cref="StartAgainAsync"/>).</summary>
    public bool Running => _app != null;

    /// <summary>Stops listening; connections in progress are cut. The folder, journal and switches stay.</summary>
    public async Task StopAsync()
    {
        WebApplication? app = _app;
        _app = null;
        if (app == null) return;
        await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(1)).Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Listens again on the same port and folder.</summary>
    public async Task StartAgainAsync()
    {
        if (_app != null) return;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await ListenAsync(Port).ConfigureAwait(false);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                // The port may take a moment to be free again.
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Stops, stays down for <paramref name="down"/>, and listens again on the same port and folder.</summary>
    public async Task RestartAsync(TimeSpan down = default)
    {
        await StopAsync().ConfigureAwait(false);
        if (down > TimeSpan.Zero) await Task.Delay(down).ConfigureAwait(false);
        await StartAgainAsync().ConfigureAwait(false);
    }

    /// <summary>Clears the fault switches and the request journal.</summary>
    public void Reset()
    {
        RequireSignature = _options.RequireSignature;
        PublicUnder = _options.PublicUnder;
        Faults.Clear();
        _requests.Clear();
    }

    /// <summary>Writes a file into the bucket at a request path such as "/dir/a.txt".</summary>
    public string PutFile(string path, byte[] content)
    {
        string full = MapPath(path) ?? throw new ArgumentException($"path outside the bucket: {path}");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    public string? MapPath(string requestPath)
    {
        if (requestPath.Contains('\0')) return null;
        string relative = requestPath.TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _own?.Dispose();
    }

    /// <summary>The most requests that were in progress at one time since the last <see cref="ResetInFlight"/>.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);
    private int _inFlight, _maxInFlight;

    public void ResetInFlight() => Volatile.Write(ref _maxInFlight, 0);

    private async Task CountedAsync(HttpContext ctx)
    {
        int now = Interlocked.Increment(ref _inFlight);
        for (int seen = Volatile.Read(ref _maxInFlight); now > seen; seen = Volatile.Read(ref _maxInFlight))
            if (Interlocked.CompareExchange(ref _maxInFlight, now, seen) == seen) break;
        try
        {
            await HandleAsync(ctx).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        CancellationToken aborted = ctx.RequestAborted;
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "/";
        int q = raw.IndexOf('?');
        string rawPath = q < 0 ? raw : raw[..q];
        string query = q < 0 ? string.Empty : raw[(q + 1)..];
        string path = Uri.UnescapeDataString(rawPath);

        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body, aborted).ConfigureAwait(false);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        _requests.Enqueue(new RecordedRequest(ctx.Request.Method, path, query, headers, body.ToArray()));
        // The journal on the console, for the launcher: method and path only, never a header.
        if (!_options.Quiet) Console.WriteLine($"{ctx.Request.Method} {rawPath}");

        FaultSwitches.Plan plan = Faults.Take(path);
        if (plan.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(plan.Delay, aborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        if (plan.FailStatus is int failStatus)
        {
            await Answer(ctx, failStatus, "injected failure").ConfigureAwait(false);
            return;
        }

        if (ctx.Request.Method == "POST" && path == _options.LogUploadPath)
        {
            await CollectLogAsync(ctx, body.ToArray(), aborted).ConfigureAwait(false);
            return;
        }

        bool open = ctx.Request.Method is "GET" or "HEAD" && PublicUnder is { Length: > 0 } under && path.StartsWith(under, StringComparison.Ordinal)
            && !path.Contains("/../", StringComparison.Ordinal);
        if (RequireSignature && !open)
        {
            string host = ctx.Request.Headers.Host.ToString();
            string auth = ctx.Request.Headers.Authorization.ToString();
            string method = ctx.Request.Method.ToLowerInvariant();
            bool ok = Signature.Verify(auth, method, path, host, _options.SecretId, _options.SecretKey, DateTimeOffset.UtcNow)
                || Signature.Verify(auth, method, rawPath, host, _options.SecretId, _options.SecretKey, DateTimeOffset.UtcNow);
            if (!ok)
            {
                await Answer(ctx, StatusCodes.Status403Forbidden, "signature does not match").ConfigureAwait(false);
                return;
            }
        }

        string? file = MapPath(path);
        if (file == null)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "bad path").ConfigureAwait(false);
            return;
        }
        foreach (var (name, value) in plan.Headers) ctx.Response.Headers[name] = value;

        switch (ctx.Request.Method)
        {
            case "GET":
            case "HEAD":
                await ServeAsync(ctx, file, plan, () => Faults.TakeWrongBytes(path), aborted).ConfigureAwait(false);
                break;
            case "PUT":
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                await File.WriteAllBytesAsync(file, body.ToArray(), aborted).ConfigureAwait(false);
                ctx.Response.Headers.ETag = $"\"{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body.ToArray()))}\"";
                ctx.Response.StatusCode = StatusCodes.Status200OK;
                break;
            case "DELETE":
                if (File.Exists(file)) File.Delete(file);
                ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                break;
            default:
                await Answer(ctx, StatusCodes.Status405MethodNotAllowed, "method not allowed").ConfigureAwait(false);
                break;
        }
    }

    // {"file_name": "...", "client_battle_log": Base64 of a QuickLZ stream}: the log goes to collected/<name>.
    private async Task CollectLogAsync(HttpContext ctx, byte[] body, CancellationToken aborted)
    {
        string? name, encoded;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                await Answer(ctx, StatusCodes.Status400BadRequest, "the body is not a JSON object").ConfigureAwait(false);
                return;
            }
            name = doc.RootElement.TryGetProperty("file_name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            encoded = doc.RootElement.TryGetProperty("client_battle_log", out JsonElement l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
        }
        catch (JsonException e)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "the body is not JSON: " + e.Message).ConfigureAwait(false);
            return;
        }
        if (name == null || encoded == null)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "the body needs the strings file_name and client_battle_log").ConfigureAwait(false);
            return;
        }
        // The name comes from the device: a plain file name only, never a path.
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name != Path.GetFileName(name))
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "file_name is not a plain file name").ConfigureAwait(false);
            return;
        }
        byte[] stream = new byte[encoded.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(encoded, stream, out int length))
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "client_battle_log is not Base64").ConfigureAwait(false);
            return;
        }
        byte[] log;
        try
        {
            log = QuickLzDecoder.Decompress(stream.AsSpan(0, length), _options.MaxLogBytes);
        }
        catch (InvalidDataException e)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, "client_battle_log is not a QuickLZ stream: " + e.Message).ConfigureAwait(false);
            return;
        }
        Directory.CreateDirectory(CollectedFolder);
        string target = Path.Combine(CollectedFolder, name);
        string temp = target + ".part" + Guid.NewGuid().ToString("N");
        await File.WriteAllBytesAsync(temp, log, aborted).ConfigureAwait(false);
        File.Move(temp, target, overwrite: true);
        await Answer(ctx, StatusCodes.Status200OK, "ok").ConfigureAwait(false);
    }

    private static async Task ServeAsync(HttpContext ctx, string file, FaultSwitches.Plan plan, Func<bool> wrongBytes, CancellationToken aborted)
    {
        if (!File.Exists(file))
        {
            await Answer(ctx, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return;
        }
        byte[] content = await File.ReadAllBytesAsync(file, aborted).ConfigureAwait(false);
        if (ctx.Request.Method == "GET" && wrongBytes())
            for (int i = 0; i < content.Length; i++) content[i] ^= 0x5A;
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        if (!ctx.Response.Headers.ContainsKey("Content-Type")) ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = content.Length;
        if (ctx.Request.Method == "HEAD") return;

        int send = plan.CutAfter is int cut ? Math.Min(cut, content.Length) : content.Length;
        int chunk = plan.SlowChunk > 0 ? plan.SlowChunk : Math.Max(1, send);
        try
        {
            for (int at = 0; at < send; at += chunk)
            {
                await ctx.Response.Body.WriteAsync(content.AsMemory(at, Math.Min(chunk, send - at)), aborted).ConfigureAwait(false);
                if (plan.SlowChunk > 0)
                {
                    await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    await Task.Delay(plan.SlowPause, aborted).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (send < content.Length)
        {
            await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
            ctx.Abort(); // the announced length is never reached
        }
    }

    private static async Task Answer(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(text).ConfigureAwait(false);
    }
}
