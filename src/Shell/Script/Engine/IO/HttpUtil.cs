using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Platform.Lua;

/// <summary>
/// HTTP helper of the shell and the scripts. Threaded forms run on a worker task and call back on the
/// main thread with (code, text or bytes): the status for an answer, 404 when no answer came, -1 for
/// any other failure. Header values are never logged, and URLs only without their query.
/// </summary>
public class HttpUtil
{
    private const string FormContentType = "application/x-www-form-urlencoded";
    private const int BlockSize = 1024;

    /// <summary>
    /// Milliseconds that a time-out of 0 or below stands for: the standard web request's own default, so a
    /// script that passes 0 by mistake cannot hold a worker for ever on a silent server. Tests shorten it.
    /// </summary>
    internal static int DefaultTimeOut = 100_000;

    // Standard certificate validation; answers compressed by the server are decoded before the text is.
    // The engine's web requests share this client's cookie store (cleared before a hot update).
    private static readonly HttpClient s_client = HttpClients.Create(HttpCookies.Shared, decompression: DecompressionMethods.All);

    static HttpUtil() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Milliseconds one request may take in all, whatever its per-read time-out; 0 or less: no deadline.</summary>
    public static int RequestDeadlineMs { get; set; } = 5 * 60 * 1000;

    /// <summary>Largest answer body held in memory; a larger one fails as a data error.</summary>
    public static long MaxAnswerBytes { get; set; } = 64L << 20;

    public HttpUtil() { }

    /// <summary>A request-header collection that can also take headers its own checks would refuse.</summary>
    public class InheritWebHeaders : WebHeaderCollection
    {
        /// <summary>Skips the reserved-name checks; line breaks and NUL are still refused.</summary>
        public void AddHeaderWithoutValidate(string name, string value)
        {
            WebText.CheckHeader(name, value);
            AddWithoutValidate(name, value);
        }
    }

    // ---- GET -------------------------------------------------------------------------------

    public static void HttpGet(string Url, int timOut, Dictionary<string, string>? headData, Action<int, string> OnFinished) =>
        QueueText(Url, null, timOut, msg => SetValidated(msg, HttpMethod.Get, headData), OnFinished);

    public static void HttpGetInLua(string Url, int timOut, LuaTable? headValue, Action<int, string> OnFinished) =>
        HttpGet(Url, timOut, ToHeaderMap(headValue), OnFinished);

    public static void HttpGetBytes(string Url, int timOut, Dictionary<string, string>? headData, Action<int, byte[]?> OnFinished)
    {
        ArgumentNullException.ThrowIfNull(OnFinished);
        var task = new AsyncTask
        {
            Do = (_, _) => [GetBytes(Url, timOut, headData)],
            Go = _ => { },
            Post = result =>
            {
                var (code, bytes) = result?[0] is ValueTuple<int, byte[]?> r ? r : (-1, null);
                OnFinished(code, bytes);
            },
        };
        task.Execute([]);
    }

    public static void HttpGetByteInLua(string Url, int timOut, LuaTable? headValue, Action<int, byte[]?> OnFinished) =>
        HttpGetBytes(Url, timOut, ToHeaderMap(headValue), OnFinished);

    // ---- PUT -------------------------------------------------------------------------------

    public static void HttpPut(string Url, string? data, int timOut, Dictionary<string, string>? headData, Action<int, string> OnFinished) =>
        QueueText(Url, data, timOut, msg => SetValidated(msg, HttpMethod.Put, headData), OnFinished);

    public static void HttpPutInLua(string Url, string? data, int timOut, LuaTable? headValue, Action<int, string> OnFinished) =>
        HttpPut(Url, data, timOut, ToHeaderMap(headValue), OnFinished);

    /// <summary>Goes through the uploader (its own retries and time-out; <paramref name="timOut"/> is not used).</summary>
    public static void HttpPutBytes(string Url, byte[] bytes, int timOut, Dictionary<string, string>? headData, Action<int, string> OnFinished)
    {
        ArgumentNullException.ThrowIfNull(OnFinished);
        FileUploader.Instance.UploadData(Url, bytes, FormContentType, (ok, message) => OnFinished(ok ? 200 : 404, message), headData);
    }

    public static void HttpPutBytesInLua(string Url, byte[] bytes, int timOut, LuaTable? headValue, Action<int, string> OnFinished) =>
        HttpPutBytes(Url, bytes, timOut, ToHeaderMap(headValue), OnFinished);

    // ---- POST ------------------------------------------------------------------------------

    public static void HttpRequest(string Url, string? postDataStr, int timOut, LuaTable? headValue, Action<int, string> OnFinished)
    {
        Dictionary<string, string> headers = ToHeaderMap(headValue);
        QueueText(Url, postDataStr, timOut, msg => SetUnvalidatedPost(msg, postDataStr, headers), OnFinished);
    }

    /// <summary>
    /// Synchronous form post on the calling thread. Web failures come back in <paramref name="rtCode"/>
    /// (the status, or 404 without an answer); every other failure is raised. A time-out of 0 or below
    /// means <see cref="DefaultTimeOut"/>, as in the threaded forms.
    /// </summary>
    public static void Commit(string Url, string postDataStr, int timOut, LuaTable? headValue, ref int rtCode, ref string rtString)
    {
        Dictionary<string, string> headers = ToHeaderMap(headValue);
        rtCode = 404;
        rtString = string.Empty;
        ArgumentNullException.ThrowIfNull(postDataStr);
        using HttpRequestMessage msg = CreateMessage(Url, HttpMethod.Post);
        var body = new ByteArrayContent(new UTF8Encoding(false).GetBytes(postDataStr));
        msg.Content = body;
        // The form type first: a Content-Type header of the script's replaces it.
        body.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
        AddUnvalidated(msg, headers);
        using Exchange answer = Send(msg, timOut);
        if (answer.Failure != null)
        {
            rtCode = answer.Status ?? 404;
            return;
        }
        rtCode = answer.Status!.Value;
        rtString = DecodeText(answer);
    }

    // ---- other -----------------------------------------------------------------------------

    /// <summary>Whether a TCP connection to host and port completes within the given seconds.</summary>
    public static bool IsDomainAlive(string url, int port, int aTimeoutSeconds)
    {
        using var client = new TcpClient();
        try
        {
            Task connect = client.ConnectAsync(url, port);
            #pragma warning disable RS0030 // a synchronous check by contract, bounded by its time-out
            if (!connect.Wait(TimeSpan.FromSeconds(aTimeoutSeconds))) return false;
            #pragma warning restore RS0030
            return client.Connected;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// A script's { name1, value1, name2, value2, ... } as a map: a last unpaired entry is ignored, a
    /// later name replaces an earlier one, a non-string name fails, a non-string value counts as empty.
    /// </summary>
    internal static Dictionary<string, string> ToHeaderMap(LuaTable? table)
    {
        var map = new Dictionary<string, string>();
        if (table == null) return map;
        int n = 0;
        while (table[n + 1] != null) n++;
        for (int i = 1; i + 1 <= n; i += 2)
        {
            string name = table[i] as string ?? throw new ArgumentNullException("name", $"header name at index {i} is not a string");
            map[name] = table[i + 1] as string ?? string.Empty;
        }
        return map;
    }

    // ---- the exchange ----------------------------------------------------------------------

    private static void QueueText(string url, string? body, int timeout, Action<HttpRequestMessage> setup, Action<int, string> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var task = new AsyncTask
        {
            Do = (_, _) => [SendText(url, body, timeout, setup)],
            Go = _ => { },
            Post = result =>
            {
                var (code, text) = result?[0] is ValueTuple<int, string> r ? r : (-1, "the request ended without a result");
                onFinished(code, text);
            },
        };
        task.Execute([]);
    }

    private static (int, string) SendText(string url, string? body, int timeout, Action<HttpRequestMessage> setup)
    {
        try
        {
            using HttpRequestMessage msg = CreateMessage(url, HttpMethod.Get);
            setup(msg);
            if (!string.IsNullOrEmpty(body))
            {
                HttpContent? before = msg.Content;
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                if (before != null)
                    foreach (var h in before.Headers)
                        if (!h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                            content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
                msg.Content = content;
                before?.Dispose();
            }
            using Exchange answer = Send(msg, timeout);
            if (answer.Failure != null)
            {
                Log.Info(WebText.WithoutQuery(url));
                Log.Exception(answer.Failure);
                return (answer.Status ?? 404, string.Empty);
            }
            return (answer.Status!.Value, DecodeText(answer));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return (-1, e.Message);
        }
    }

    private static (int, byte[]?) GetBytes(string url, int timeout, Dictionary<string, string>? headers)
    {
        try
        {
            using HttpRequestMessage msg = CreateMessage(url, HttpMethod.Get);
            SetValidated(msg, HttpMethod.Get, headers);
            using Exchange answer = Send(msg, timeout);
            if (answer.Failure != null) return (answer.Status ?? 404, null);
            return (answer.Status!.Value, answer.Body);
        }
        catch (Exception)
        {
            return (-1, null);
        }
    }

    private static HttpRequestMessage CreateMessage(string url, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Uri uri = new(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException($"The URI prefix is not recognized: {uri.Scheme}");
        return new HttpRequestMessage(method, uri);
    }

    /// <summary>
    /// The standard collection's checks: a name that is no token or that the client sets through its
    /// own properties (Content-Type, Content-Length...) is refused. Values are not parsed, so that
    /// a refusal never quotes one (the "authorization" value must not reach the log).
    /// </summary>
    private static void SetValidated(HttpRequestMessage msg, HttpMethod method, Dictionary<string, string>? headers)
    {
        msg.Method = method;
        if (headers == null) return;
        foreach (var (name, value) in headers)
        {
            WebText.CheckHeader(name, value);
            if (!msg.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"The '{name}' header must be modified using the appropriate property or method.");
        }
    }

    private static void SetUnvalidatedPost(HttpRequestMessage msg, string? body, Dictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(body, "postDataStr");
        msg.Method = HttpMethod.Post;
        msg.Content = new ByteArrayContent([]);
        AddUnvalidated(msg, headers);
    }

    private static void AddUnvalidated(HttpRequestMessage msg, Dictionary<string, string> headers)
    {
        var collection = new InheritWebHeaders();
        foreach (var (name, value) in headers) collection.AddHeaderWithoutValidate(name, value);
        foreach (string? name in collection.AllKeys)
        {
            if (name == null) continue;
            string value = collection[name] ?? string.Empty;
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            if (msg.Content == null) continue;
            msg.Content.Headers.Remove(name);
            if (!msg.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header {name} cannot be sent");
        }
    }

    /// <summary>One request; <see cref="Failure"/> is set for a web failure (no answer, or an error status).</summary>
    private sealed class Exchange : IDisposable
    {
        public int? Status;
        public Exception? Failure;
        public byte[] Body = [];
        public HttpContentHeaders? ContentHeaders;
        public HttpResponseMessage? Response;

        public void Dispose() => Response?.Dispose();
    }

    // The time-out holds for the answer and again for every read of the body (0 or below means the default);
    // the deadline for the whole request, so that a server sending a byte now and then cannot hold the caller for ever.
    private static Exchange Send(HttpRequestMessage msg, int timeout) =>
        #pragma warning disable RS0030 // the requests here are synchronous by contract, bounded by their time-out and deadline
        SendAsync(msg, timeout > 0 ? timeout : DefaultTimeOut).GetAwaiter().GetResult();
        #pragma warning restore RS0030

    private static async Task<Exchange> SendAsync(HttpRequestMessage msg, int timeout)
    {
        var result = new Exchange();
        using var cts = new CancellationTokenSource();
        int deadline = RequestDeadlineMs;
        long bound = MaxAnswerBytes;
        long started = Environment.TickCount64;
        void Arm()
        {
            long left = deadline > 0 ? deadline - (Environment.TickCount64 - started) : long.MaxValue;
            long wait = timeout > 0 ? Math.Min(timeout, left) : left;
            if (wait == long.MaxValue) return;
            cts.CancelAfter(TimeSpan.FromMilliseconds(Math.Max(1, wait)));
        }
        Arm();
        HttpResponseMessage response;
        try
        {
            response = await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            result.Failure = e;
            return result;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            result.Failure = new TimeoutException("The operation has timed out.");
            return result;
        }
        result.Response = response;
        result.Status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            result.Failure = new HttpRequestException(
                $"The remote server returned an error: ({result.Status}) {response.ReasonPhrase}.", null, response.StatusCode);
            return result;
        }
        result.ContentHeaders = response.Content.Headers;
        if (response.Content.Headers.ContentLength > bound)
        {
            response.Dispose();
            throw new InvalidDataException($"the answer of {response.Content.Headers.ContentLength} bytes is larger than the bound of {bound}");
        }
        using var buffer = new MemoryStream();
        byte[] block = new byte[BlockSize];
        Arm();
        try
        {
            await using Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            while (true)
            {
                Arm();
                int n = await body.ReadAsync(block, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > bound) throw new InvalidDataException($"the answer is larger than the bound of {bound} bytes");
                buffer.Write(block, 0, n);
            }
        }
        catch (OperationCanceledException e) when (cts.IsCancellationRequested)
        {
            response.Dispose();
            throw new IOException("Unable to read data from the transport connection: the read timed out.", e);
        }
        catch
        {
            response.Dispose(); // the caller never sees this answer, so nothing else would release it
            throw;
        }
        result.Body = buffer.ToArray();
        return result;
    }

    /// <summary>
    /// The encoding named by a content-encoding the client did not decode itself (an unknown name
    /// fails), else the content type's charset, else UTF-8.
    /// </summary>
    private static string DecodeText(Exchange answer)
    {
        Encoding encoding = Encoding.UTF8;
        string? contentEncoding = answer.ContentHeaders is { } h && h.ContentEncoding.Count > 0 ? string.Join(", ", h.ContentEncoding) : null;
        string? charset = answer.ContentHeaders?.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(contentEncoding)) encoding = Encoding.GetEncoding(contentEncoding);
        else if (!string.IsNullOrEmpty(charset)) encoding = Encoding.GetEncoding(charset);
        using var reader = new StreamReader(new MemoryStream(answer.Body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
