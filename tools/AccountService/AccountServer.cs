/*
 * Runs an in-process Kestrel server that keeps test accounts and login tokens in memory.
 * StartAsync checks the options, starts listening and learns the port; from then on each request
 * goes through HandleAsync. There the body is read and journalled, the signature checked, injected
 * faults applied, and only then the JSON parsed and passed on by path to registration, login or
 * token check. Requests run concurrently, so the shared state is held in concurrent collections
 * and interlocked counters. A client registers a name first, logs in to get a token, and can then
 * have that token checked.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace AccountService;

public sealed class AccountServiceOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>
    /// KeyId, SigningKey and Password have no usable default: StartAsync throws while one of them
    /// is empty.
    /// </summary>
    public string KeyId { get; set; } = string.Empty;

    public string SigningKey { get; set; } = string.Empty;

    /// <summary>The password every test account logs in with.</summary>
    public string Password { get; set; } = string.Empty;

    /// <summary>No request log on the console (tests, load runs).</summary>
    public bool Quiet { get; set; } = true;
}

/// <summary>One request as the service saw it (its authorization value is not kept).</summary>
public sealed record AccountRequest(string Method, string Path, string? Date, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A local account service for load tests, on 127.0.0.1 only: registration, login and token check as
/// signed POSTs with JSON answers. Every request's signature is checked first; refusals get 401.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const string RegisterPath = "/1/create/user/@self";
    public const string LoginPath = "/1/get/user/@self";
    public const string CheckPath = "/1/check/user/@self";

    // A journal for tests; a long load run keeps only its start.
    private const int JournalCapacity = 10_000;
    private const int MaxBodyBytes = 16 * 1024;

    private readonly WebApplication _app;
    private readonly AccountServiceOptions _options;
    private readonly ConcurrentQueue<AccountRequest> _journal = new();
    private readonly ConcurrentDictionary<string, string> _users = new(StringComparer.Ordinal);   // name → uuid
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);  // token → name
    /// <summary>
    /// Every request counts in the first; those whose signature was checked also count in exactly
    /// one of the other two. A request whose body could not be read is in neither, so signed plus
    /// refused can be less than the total.
    /// </summary>
    private long _requests, _signed, _refused;

    private AccountServer(WebApplication app, AccountServiceOptions options)
    {
        _app = app;
        _options = options;
    }

    /// <summary>
    /// Stays 0 until StartAsync has read the bound address, and BaseUrl depends on it.
    /// </summary>
    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public FaultSwitches Faults { get; } = new();

    /// <summary>The clock the request dates are checked against.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    public long RequestCount => Interlocked.Read(ref _requests);

    public long SignedCount => Interlocked.Read(ref _signed);

    public long RefusedCount => Interlocked.Read(ref _refused);

    /// <summary>
    /// Each read copies the journal, so the list does not change as further requests arrive; keep
    /// the result rather than reading the property in a loop.
    /// </summary>
    public IReadOnlyList<AccountRequest> Requests => _journal.ToArray();

    public static async Task<AccountServer> StartAsync(AccountServiceOptions options)
    {
        // All missing settings are collected before throwing, so one message names them together,
        // for example "set Account:KeyId, Account:Password".
        var missing = new List<string>();
        if (string.IsNullOrEmpty(options.KeyId)) missing.Add("Account:KeyId");
        if (string.IsNullOrEmpty(options.SigningKey)) missing.Add("Account:SigningKey");
        if (string.IsNullOrEmpty(options.Password)) missing.Add("Account:Password");
        if (missing.Count > 0) throw new InvalidOperationException("set " + string.Join(", ", missing));

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        if (options.Quiet) builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        WebApplication app = builder.Build();
        var server = new AccountServer(app, options);
        // This registers the handler as the end of the pipeline and returns at once; listening
        // begins with StartAsync below. The server object has to exist first because the handler
        // is its instance method.
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks the port during the start, so the real number can only be
        // read from the server's addresses afterwards.
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>Clears the fault switches, the journal, the accounts and the counters.</summary>
    public void Reset()
    {
        // The steps are not one atomic operation, so call this with no request in flight if the
        // counters must start from zero.
        Faults.Clear();
        _journal.Clear();
        _users.Clear();
        _tokens.Clear();
        Interlocked.Exchange(ref _requests, 0);
        Interlocked.Exchange(ref _signed, 0);
        Interlocked.Exchange(ref _refused, 0);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        long began = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _requests);
        CancellationToken aborted = ctx.RequestAborted;
        // The signature covers the path as the client sent it, so the raw target is used rather
        // than the decoded Request.Path, and the query is cut off. "/1/get/user/%40self?x=1"
        // becomes "/1/get/user/%40self", which also means that an escaped spelling does not match
        // the path constants.
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "/";
        int q = raw.IndexOf('?');
        string path = q < 0 ? raw : raw[..q];

        byte[] body;
        try
        {
            // The read throws BadHttpRequestException once the body passes MaxBodyBytes. That type
            // derives from IOException, so its catch has to stay ahead of the one for lost
            // connections, or the client would get no 413.
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, aborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException)
        {
            await Answer(ctx, StatusCodes.Status413PayloadTooLarge, began, "too large").ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            return;
        }
        string? date = ctx.Request.Headers.Date.Count > 0 ? ctx.Request.Headers.Date.ToString() : null;
        // Journalled before the signature check, so refused requests appear in the journal too.
        if (_journal.Count < JournalCapacity) _journal.Enqueue(new AccountRequest(ctx.Request.Method, path, date, body));

        if (!Signature.Verify(ctx.Request.Headers.Authorization.ToString(), date, ctx.Request.Method, path, _options.KeyId,
                _options.SigningKey, Clock()))
        {
            Interlocked.Increment(ref _refused);
            await Answer(ctx, StatusCodes.Status401Unauthorized, began, "unauthorized").ConfigureAwait(false);
            return;
        }
        Interlocked.Increment(ref _signed);

        // Taken only after the signature check, so a refused request does not use up a counted
        // status. The parts of a plan apply in the order delay, drop, status: a path with both a
        // drop and a status set is dropped, yet its status count still goes down by one.
        FaultSwitches.Plan plan = Faults.Take(path);
        if (plan.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(plan.Delay, aborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        if (plan.Drop)
        {
            ctx.Abort();
            return;
        }
        if (plan.Status is int status)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("injected answer", aborted).ConfigureAwait(false);
            return;
        }
        if (ctx.Request.Method != "POST")
        {
            await Answer(ctx, StatusCodes.Status405MethodNotAllowed, began, "method").ConfigureAwait(false);
            return;
        }

        JsonElement fields;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // The clone outlives the JsonDocument, which is disposed at the end of this block;
            // without it the handlers below would read from a disposed document.
            fields = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, began, "body").ConfigureAwait(false);
            return;
        }

        switch (path)
        {
            case RegisterPath:
                await Register(ctx, began, fields).ConfigureAwait(false);
                break;
            case LoginPath:
                await Login(ctx, began, fields).ConfigureAwait(false);
                break;
            case CheckPath:
                string? token = Text(fields, "token");
                // Outcomes of the three operations come back as 200 with the reason in "error",
                // left empty on success; other status codes mean that the request itself was not
                // accepted.
                await Answer(ctx, StatusCodes.Status200OK, began, token != null && _tokens.ContainsKey(token) ? string.Empty : "token")
                    .ConfigureAwait(false);
                break;
            default:
                await Answer(ctx, StatusCodes.Status404NotFound, began, "path").ConfigureAwait(false);
                break;
        }
    }

    private Task Register(HttpContext ctx, long began, JsonElement fields)
    {
        string? name = Text(fields, "userName");
        if (string.IsNullOrEmpty(name)) return Answer(ctx, StatusCodes.Status200OK, began, "userName");
        // TryAdd decides in one step, so of two simultaneous registrations of a name one succeeds
        // and the other gets "exists", leaving the first uuid in place.
        bool added = _users.TryAdd(name, Guid.NewGuid().ToString("N"));
        return Answer(ctx, StatusCodes.Status200OK, began, added ? string.Empty : "exists");
    }

    private Task Login(HttpContext ctx, long began, JsonElement fields)
    {
        string? name = Text(fields, "userName");
        if (string.IsNullOrEmpty(name) || !_users.TryGetValue(name, out string? uuid))
            return Answer(ctx, StatusCodes.Status200OK, began, "unknown");
        string password = Text(fields, "password") ?? string.Empty;
        // For inputs of equal length the comparison takes the same time wherever they differ;
        // unequal lengths compare as false.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(_options.Password)))
            return Answer(ctx, StatusCodes.Status200OK, began, "password");
        // 16 random bytes give 32 lowercase hex digits. A new login does not end earlier ones: a
        // user's older tokens keep passing the check until Reset.
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _tokens[token] = name;
        return Answer(ctx, StatusCodes.Status200OK, began, string.Empty, token, uuid);
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, which HandleAsync has ruled out before. A
    /// missing field and one of another type, such as "userName": 5, both read as null.
    /// </summary>
    private static string? Text(JsonElement fields, string name) =>
        fields.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A JSON answer: "error", "time" (this request's processing time in seconds) and, after a login, "token" and "uuid".</summary>
    private static async Task Answer(HttpContext ctx, int status, long began, string error, string? token = null, string? uuid = null)
    {
        // The JSON is built in memory first so that its length is known for Content-Length. The
        // writer must be disposed before WrittenCount is read, since disposing flushes its last
        // bytes.
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("error", error);
            w.WriteNumber("time", (float)Stopwatch.GetElapsedTime(began).TotalSeconds);
            if (token != null) w.WriteString("token", token);
            if (uuid != null) w.WriteString("uuid", uuid);
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        try
        {
            await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // the client went away
        }
    }
}
