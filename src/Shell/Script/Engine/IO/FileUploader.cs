/*
 * Sends byte arrays to a storage URL and hands the outcome to a callback as (ok, message), because
 * an iterator routine cannot return a value. The single-object path runs from the routine starter
 * through a retry loop to one-attempt routines, each building its own request, polling it once per
 * step and turning a failure into a short, masked text. Arrays longer than the chunk size are
 * instead cut into numbered parts, sent one after another by the same one-attempt routine. The
 * nested routines rely on the runner finishing an inner routine before resuming the outer one,
 * since the outer one then reads locals that the inner callback has set.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// Uploads byte arrays to the object storage with PUT requests, retrying with a doubling delay, as
/// frame-stepped routines on its own persistent object. Headers are never logged (they carry the
/// signature), nor the query of a URL.
/// </summary>
public class FileUploader : ComponentNewSingleton<FileUploader>
{
    /// <summary>
    /// Used twice: as the request's own time-out and as the game-time limit of the polling loop.
    /// </summary>
    public const int DefaultTimeout = 60;
    public const int MaxRetryCount = 5;
    public const float InitialRetryDelay = 1.0f;
    /// <summary>
    /// Caps the doubled delay. With five attempts the waits are 1, 2, 4 and 8 seconds, so the cap
    /// only begins to shape a wait if the retry count grows.
    /// </summary>
    public const float MaxRetryDelay = 10.0f;

    /// <summary>Starts a retried PUT; <paramref name="method"/> is ignored, every upload here is a PUT.</summary>
    public void UploadData(string url, byte[] fileData, string contentType, Action<bool, string>? callback,
        Dictionary<string, string>? headers = null, string method = "PUT")
    {
        StartRoutine(UploadFileWithRetry(url, fileData, contentType, callback, headers, "PUT"));
    }

    /// <summary>
    /// Calls the callback once, after the last attempt, and not for the failures in between. A
    /// failed attempt is retried whatever its cause, and the final message carries only the last
    /// error.
    /// </summary>
    public IEnumerator UploadFileWithRetry(string url, byte[] fileData, string contentType, Action<bool, string>? callback,
        Dictionary<string, string>? headers = null, string method = "PUT")
    {
        int attempts = 0;
        bool success = false;
        string lastError = string.Empty;
        float delay = InitialRetryDelay;
        while (attempts < MaxRetryCount && !success)
        {
            // The wait stands before a retry rather than after a failure, so the first attempt
            // starts at once and the last failure is reported without a further delay.
            if (attempts > 0)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "第 {0} 次重试上传，延迟 {1} 秒...", attempts, delay));
                yield return new WaitForSeconds(delay);
                delay = Math.Min(delay * 2, MaxRetryDelay);
            }
            // The lambda has to run before this yield resumes: the loop condition reads the flag
            // it sets. An attempt that ended without calling back would leave the flag false and
            // count as failed.
            yield return UploadToCOSCoroutine(url, fileData, contentType, method, (ok, message) =>
            {
                success = ok;
                lastError = message;
                if (!ok) Log.Warning("上传失败: " + message);
            }, headers);
            attempts++;
        }
        if (success)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "上传成功，共尝试 {0} 次", attempts));
            callback?.Invoke(true, "上传成功");
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "上传失败，共尝试 {0} 次，最终错误: {1}", attempts, lastError));
            callback?.Invoke(false, "上传失败: " + lastError);
        }
    }

    /// <summary>One attempt: one request, one callback; aborted after <see cref="DefaultTimeout"/> seconds of game time.</summary>
    public IEnumerator UploadToCOSCoroutine(string url, byte[] fileData, string contentType, string method,
        Action<bool, string>? callback, Dictionary<string, string>? headers = null)
    {
        WebRequest request;
        // C# allows no yield return inside a try block that has a catch, so only the creation is
        // guarded here and the polling stays outside.
        try
        {
            request = CreateRequest(url, fileData, contentType, method, headers);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A URL or header the request refuses fails the attempt instead of ending the routine silently.
            Log.Error("COS上传失败: 错误: " + e.Message);
            callback?.Invoke(false, "错误: " + e.Message + ", 方法: " + method);
            yield break;
        }
        // Disposes the request on each way out of the block, including the early exit after a
        // time-out.
        using (request)
        {
            string shown = WebText.WithoutQuery(url);
            Log.Info("开始上传到COS: " + shown);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "数据大小: {0} bytes", fileData.Length));
            Log.Info("Content-Type: " + contentType);
            request.SendWebRequest();
            float start = GameTime.Time;
            while (!request.IsDone)
            {
                // Tested only while the request is unfinished, so an answer that is complete when
                // the routine resumes is used even if the limit has passed meanwhile.
                if (GameTime.Time - start > DefaultTimeout)
                {
                    request.Abort();
                    callback?.Invoke(false, "请求超时");
                    yield break;
                }
                yield return null;
            }
            if (request.Result == WebRequestResult.Success)
            {
                string text = request.DownloadHandler?.Text ?? string.Empty;
                Log.Info("COS上传成功: " + shown);
                Log.Info("响应: " + text);
                callback?.Invoke(true, text);
            }
            else
            {
                string error = GetDetailedError(request);
                Log.Error("COS上传失败: " + error);
                callback?.Invoke(false, error);
            }
        }
    }

    /// <summary>Longest part of the storage's answer that goes into an error text.</summary>
    internal const int MaxAnswerInError = 200;

    /// <summary>
    /// The error text goes to the log, the error-log file and the next upload: of the storage's answer only
    /// its error code and message go in, cut short, and any signature or authorization value is masked
    /// (a storage may echo the request's own authorization in its answer).
    /// </summary>
    public string GetDetailedError(WebRequest request)
    {
        // Builds, for example, "错误: E, 响应: AccessDenied: Denied, 响应码: 403, 方法: PUT"; the answer
        // part drops out when the summary is null.
        string text = "错误: " + request.Error;
        // The authorization this request sent is passed along so that the masking can find its
        // exact text in the answer.
        string? answer = SummarizeAnswer(request.DownloadHandler?.Text, request.GetRequestHeader("authorization"));
        if (!string.IsNullOrEmpty(answer)) text += ", 响应: " + answer;
        text += string.Format(CultureInfo.InvariantCulture, ", 响应码: {0}", request.ResponseCode);
        return text + ", 方法: " + request.Method;
    }

    /// <summary>
    /// Chooses the reading by the first non-blank character: '&lt;' as XML, '{' as JSON, '[' gives
    /// nothing, and anything else counts as plain text. Returns null when no code or message is
    /// found, so an HTML page without such elements adds nothing to the error.
    /// </summary>
    internal static string? SummarizeAnswer(string? answer, string? authorization)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        string body = answer.Trim();
        string? code = null, message = null;
        if (body.StartsWith('<'))
        {
            code = XmlField(body, "Code");
            message = XmlField(body, "Message");
        }
        else if (body.StartsWith('{'))
        {
            try
            {
                // The fields are taken out as strings, so they stay valid after the document is
                // disposed. Text that fails to parse leaves both null and ends as a null summary.
                using var doc = System.Text.Json.JsonDocument.Parse(body);
                System.Text.Json.JsonElement root = doc.RootElement;
                if (root.ValueKind == System.Text.Json.JsonValueKind.Object)
                {
                    // Steps into a nested "error" object if there is one:
                    // {"error":{"code":5,"message":"x"}} gives "5: x". Reassigning the root does
                    // not disturb the loop, whose enumerator already holds the outer object.
                    foreach (System.Text.Json.JsonProperty p in root.EnumerateObject())
                        if (p.Name.Equals("error", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == System.Text.Json.JsonValueKind.Object)
                            root = p.Value;
                    code = JsonField(root, "code");
                    message = JsonField(root, "message");
                }
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        else if (!body.StartsWith('['))
        {
            message = body.Split('\n')[0].Trim(); // a plain answer is its own message
        }
        string summary = code != null && message != null ? code + ": " + message : code ?? message ?? string.Empty;
        // Masking must come before the cut: a secret cut in half would no longer match the known
        // authorization value and its first half would stay readable.
        summary = Mask(summary, authorization);
        if (summary.Length > MaxAnswerInError) summary = summary[..MaxAnswerInError] + "…";
        return summary.Length == 0 ? null : summary;
    }

    /// <summary>
    /// Finds the first element with exactly this name, case-sensitive and without attributes or
    /// child elements. Entities are decoded after the match, so an escaped "&amp;lt;" in the text
    /// does not end it early. The name goes into the pattern unescaped, so pass plain names only.
    /// </summary>
    private static string? XmlField(string xml, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(xml, $"<{name}>([^<]*)</{name}>");
        return m.Success ? System.Net.WebUtility.HtmlDecode(m.Groups[1].Value).Trim() : null;
    }

    /// <summary>
    /// Needs an object, which the caller checks first, as enumerating any other kind throws. The
    /// first name that matches without regard to case wins; a non-string value comes back as its
    /// raw JSON, so 403 becomes "403".
    /// </summary>
    private static string? JsonField(System.Text.Json.JsonElement o, string name)
    {
        foreach (System.Text.Json.JsonProperty p in o.EnumerateObject())
            if (p.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
                return p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        return null;
    }

    /// <summary>
    /// Groups 1 to 3 hold the field name, the separator and an optional opening quote, which the
    /// replacement puts back; only the value is lost. "token=abc&amp;x=1" becomes
    /// "token=***&amp;x=1".
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_secretField = new(
        @"(?i)\b(authorization|signature|q-signature|q-ak|q-sign-time|q-key-time|q-header-list|q-url-param-list|secretid|secretkey|secret|accesskeyid|access_key|token|x-cos-security-token)(\s*[=:]\s*)(""?)[^\s&;,""<]+",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Works in two passes: first the known authorization text wherever it appears, then any value
    /// that follows a listed field name, which also covers secrets this request did not send.
    /// </summary>
    private static string Mask(string text, string? authorization)
    {
        if (!string.IsNullOrEmpty(authorization))
        {
            text = text.Replace(authorization, "***", StringComparison.Ordinal);
            // The answer may quote just a piece of the authorization, so the value of each of its
            // fields is masked separately too.
            foreach (string part in authorization.Split('&', ';', ' ', ','))
            {
                int eq = part.IndexOf('=');
                string value = eq >= 0 ? part[(eq + 1)..] : part;
                // Shorter values are left alone, since replacing something like "1" or "sha1"
                // would garble unrelated text.
                if (value.Length >= 8) text = text.Replace(value, "***", StringComparison.Ordinal);
            }
        }
        return s_secretField.Replace(text, "$1$2$3***");
    }

    /// <summary>Uploads in parts "{url}.part{i}", one attempt each; a failed part removes the parts before it.</summary>
    public IEnumerator UploadLargeFileToCOS(string url, byte[] fileData, string fileName, Action<bool, string>? callback,
        int chunkSize = 1048576)
    {
        if (chunkSize <= 0)
        {
            // no parts could be cut: never report that as an upload
            callback?.Invoke(false, "chunk size must be positive: " + chunkSize.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        // A small array, an empty one included, goes to the URL itself without a part suffix and
        // with the retries that parts do not get.
        if (fileData.Length <= chunkSize)
        {
            yield return UploadFileWithRetry(url, fileData, "application/octet-stream", callback, null, "PUT");
            yield break;
        }
        // Division rounded up, in long so that the sum cannot overflow near the int limit.
        // 2,500,000 bytes in chunks of 1,048,576 give 3 parts, the last of 402,848 bytes.
        int total = (int)((fileData.Length + (long)chunkSize - 1) / chunkSize);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "开始分块上传: {0}, 总大小: {1} bytes, 分块数: {2}", fileName,
            fileData.Length, total));
        var uploaded = new List<string>();
        for (int index = 0; index < total; index++)
        {
            // Stays below the array length because the index is below the rounded-up count, so the
            // product fits an int.
            int offset = index * chunkSize;
            byte[] part = fileData.AsSpan(offset, Math.Min(chunkSize, fileData.Length - offset)).ToArray();
            string partUrl = string.Format(CultureInfo.InvariantCulture, "{0}.part{1}", url, index);
            bool ok = false;
            // A for loop has one index variable for all its passes; the copy gives each lambda its
            // own.
            int current = index;
            yield return UploadToCOSCoroutine(partUrl, part, "application/octet-stream", "PUT", (success, message) =>
            {
                ok = success;
                if (!success)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "分块 {0} 上传失败: {1}", current, message));
                }
                else
                {
                    uploaded.Add(partUrl);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "分块 {0}/{1} 上传成功", current + 1, total));
                }
            });
            if (!ok)
            {
                // Runs before the callback, so the caller hears of the failure only after the
                // deletions were tried. The list holds confirmed parts only, not the one that just
                // failed.
                yield return CleanupUploadedChunks(uploaded);
                callback?.Invoke(false, string.Format(CultureInfo.InvariantCulture, "分块 {0} 上传失败", index));
                yield break;
            }
            yield return null;
        }
        yield return CompleteMultipartUpload(url, total, callback);
    }

    /// <summary>Sends nothing: the parts stay separate objects on the storage.</summary>
    public IEnumerator CompleteMultipartUpload(string baseUrl, int totalChunks, Action<bool, string>? callback)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "所有分块上传完成，共 {0} 个分块", totalChunks));
        yield return new WaitForSeconds(1f);
        callback?.Invoke(true, "文件上传完成");
    }

    /// <summary>
    /// Best effort: a failed deletion is logged and the loop goes on to the next URL. An empty
    /// list, as when the first part fails, sends nothing.
    /// </summary>
    public IEnumerator CleanupUploadedChunks(List<string> chunkUrls)
    {
        foreach (string chunkUrl in chunkUrls)
        {
            using WebRequest request = WebRequest.Delete(chunkUrl);
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success) Log.Warning("清理分块失败: " + WebText.WithoutQuery(chunkUrl));
        }
    }

    /// <summary>
    /// The caller owns the returned request and must dispose it. The caller's headers are applied
    /// after Content-Type.
    /// </summary>
    private static WebRequest CreateRequest(string url, byte[] fileData, string contentType, string method,
        Dictionary<string, string>? headers)
    {
        var request = new WebRequest(url, method, new DownloadHandlerBuffer(), new UploadHandlerRaw(fileData, contentType))
        {
            Timeout = DefaultTimeout,
        };
        try
        {
            request.SetRequestHeader("Content-Type", contentType);
            if (headers != null)
                foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
            return request;
        }
        catch
        {
            // The caller has not received the request yet, so its using block cannot release it;
            // the exception then goes on to the caller's filter.
            request.Dispose();
            throw;
        }
    }
}
