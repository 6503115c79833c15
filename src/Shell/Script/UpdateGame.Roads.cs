using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Platform.Compression;

/// <summary>
/// The roads of the update beside the older file road: the package update, the new-package offer and
/// the upload of the scripts' logs. Each hook is entered from the dispatch and sets the next step.
/// </summary>
public partial class UpdateGame
{
    /// <summary>Milliseconds one log post may take in all: connect, body and answer (tests shorten it).</summary>
    public static int LogPostTimeOut = 15_000;

    /// <summary>The one client of the log posts: the process's certificate check, no cookies, no limit of its own.</summary>
    private static readonly HttpClient s_logClient = HttpClients.Create(HttpCookies.None);

    // The road where no update was needed fetched no version answer: its package run has nothing to check against.
    private bool _packageRunWithoutAnswer;

    // The last log post's outcome: a file goes only after a 2xx answer.
    private string? _postFailure;

    // ---- package update -------------------------------------------------------------------------

    /// <summary>Before the window loads on the package road: the update service's built-in package.</summary>
    private void InitializeResource(Action then)
    {
        UpdateService? service = ServiceLocator.updateService;
        if (service == null)
        {
            Log.Error("UpdateGame: no update service for the built-in package");
            then();
            return;
        }
        service.InitializeResource(ok =>
        {
            Log.Info($"Resource初始化完成: {ok}");
            then();
        });
    }

    /// <summary>The package update; ends in <see cref="Step.Finish"/> or an error step.</summary>
    private void NewResourceInitAndUpdate()
    {
        // The package road is always HTTPS, whatever urlHead says for the other requests.
        string root = "https://" + EngineGlobal.resHost + EngineGlobal.resDir + "/res/channel"
            + GetDownChannel().ToString(CultureInfo.InvariantCulture) + "_new";
        string version = newVersion + "." + newResVersion2;
        Log.Info("url " + root + " newVersion " + version);
        _packageRunWithoutAnswer = !NeedsUpdate;
        UpdateService? service = ServiceLocator.updateService;
        if (service == null)
        {
            Log.Error("UpdateGame: no update service for the package update");
            currStep = Step.DownFileError;
            return;
        }
        service.cdnBaseURL = root;
        service.cdnBaseURLBAK = root;
        service.platform = EngineGlobal.GetPlatformName();
        service.version = version;
        ui?.SetSliderTextActivie(false);
        ui?.SetWndType(UIDownload.WndType.Initialize);
        ui?.SetSliderValue(0f);
        if (EngineGlobal.openLRU) service.openLRU(true, EngineGlobal.LRUTime);
        service.Initialize(!EngineGlobal.remoteMode, ok => PackageUpdateDone(service, ok), progress =>
        {
            Log.Info($"{progress.Stage}: {progress.Progress}");
            ui?.SetWndType(StageText(progress.Stage));
            ui?.SetSliderValue(progress.Progress);
        });
    }

    private void PackageUpdateDone(UpdateService service, bool ok)
    {
        Log.Info($"初始化完成: {ok}");
        string? version = service.GetVersion();
        Log.Info("version: " + version);
        if (!ok)
        {
            // A failed run has not brought the packages to any version: store nothing.
            Log.Error("UpdateGame: the package update failed");
            currStep = Step.DownFileError;
            return;
        }
        if (_packageRunWithoutAnswer)
        {
            currStep = Step.Finish;
            return;
        }
        string[] parts = (version ?? string.Empty).Split('.');
        if (parts.Length != 6 || !Number(parts[0], out version1) || !Number(parts[1], out version2) || !Number(parts[2], out version3)
            || !Number(parts[3], out version4) || !Number(parts[4], out version5) || !Number(newResVersion2, out version6))
        {
            currStep = Step.GetVersionFormatError;
            return;
        }
        UpdateManager manager = UpdateManager.Instance;
        string code = manager.MakeVerCode(version1, version2, version3, version4, version6);
        manager.SetResVersion(code);
        manager.SetScripVersion(code);
        ui?.SetWndType(UIDownload.WndType.Finish);
        ui?.SetSliderValue(1f);
        currStep = Step.Finish;
    }

    /// <summary>The window's text for a stage of the package update: traditional only on traditional systems.</summary>
    internal static string StageText(UpdateStage stage)
    {
        bool traditional = EngineGlobal.isTraditionalChinese();
        return stage switch
        {
            UpdateStage.InitializingAssetDatabasePackage or UpdateStage.InitializingResourcePackage => "初始化...",
            UpdateStage.InitializingVersionPackage => traditional ? "檢測版本..." : "检测版本...",
            UpdateStage.LoadingVersionInfo => "更新版本...",
            UpdateStage.InitializingScriptPackage => "更新配置...",
            UpdateStage.ScriptPreLoading => "初始化配置...",
            UpdateStage.InitializingBundlePackage => traditional ? "更新資源..." : "更新资源...",
            UpdateStage.BundlePreLoading => "初始化資源...",
            UpdateStage.Completed => "完成...",
            UpdateStage.Failed => traditional ? "失敗..." : "失败...",
            _ => string.Empty,
        };
    }

    // ---- new application package ----------------------------------------------------------------

    /// <summary>The new application package offer in the message box.</summary>
    private void ShowNewPackageOffer(UIErrorMsgBox box)
    {
        ChooseDownEntry(newDown);
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewPackage, _ => DownAct(box), () => string.Empty);
        if (DownType != "1" && DownType != "2") box.SetYesButtonName(UIErrorMsgBox.MsgEnum.Down);
    }

    /// <summary>Takes the last entry of "down" that names the stored channel into DownType, DownUrl and DownPackage.</summary>
    internal void ChooseDownEntry(string? down)
    {
        string channel = UpdateManager.Instance.Code5.ToString(CultureInfo.InvariantCulture);
        foreach (string entry in (down ?? string.Empty).Split('|'))
        {
            string entryChannel = string.Empty, type = string.Empty, url = string.Empty, package = string.Empty;
            foreach (string field in entry.Split(','))
            {
                string[] kv = field.Split('=');
                if (kv.Length != 2) continue;
                switch (kv[0])
                {
                    case "channel": entryChannel = kv[1]; break;
                    case "type": type = kv[1]; break;
                    case "url": url = DecodeUrl(kv[1]); break;
                    case "package": package = kv[1]; break;
                }
            }
            if ((entryChannel.Length == 0 ? "1" : entryChannel) != channel) continue;
            DownType = type;
            DownUrl = url;
            DownPackage = package;
        }
    }

    // Percent-encoded Base64 of UTF-8 text: a plain URL, or "package|#|installed URL|#|other URL".
    private static string DecodeUrl(string value)
    {
        string text;
        try
        {
            text = Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(value)));
        }
        catch (FormatException)
        {
            Log.Warning("UpdateGame: a \"down\" entry's url is not Base64; it is left empty");
            return string.Empty;
        }
        Log.Info($"url1 {text}");
        string[] parts = text.Split("|#|");
        if (parts.Length != 3) return text;
        Log.Info($"url2 {text}");
        if (SDKManager.isAndroidAppInstalled(parts[0]))
        {
            Log.Info($"url3 {parts[1]}");
            return parts[1];
        }
        Log.Info($"url4 {parts[2]}");
        return parts[2];
    }

    private void DownAct(UIErrorMsgBox box)
    {
        Log.Info($"android DownType={DownType} DownUrl={DownUrl} DownPackage={DownPackage}");
        switch (DownType)
        {
            case "2":
                if (DownPackage.Length > 0) InstallApp.GoMarket(DownPackage);
                break;
            case "3":
                ui?.SetSliderValue(0f);
                ui?.SetWndType(UIDownload.WndType.DownNewPackage);
                EngineObject.Destroy(box.SceneObject);
                if (DownUrl.Length > 0) InstallApk(DownUrl);
                break;
            default:
                // The engine opens http and https addresses only.
                if (DownUrl.Length > 0) Application.OpenURL(DownUrl);
                break;
        }
    }

    /// <summary>Downloads the application package from the storage and hands it to the installer; three tries.</summary>
    internal void InstallApk(string url)
    {
        if (apkDownFailedCount > 2)
        {
            currStep = Step.DownFileError;
            return;
        }
        string path;
        try
        {
            path = EngineGlobal.resDir + string.Format(CultureInfo.InvariantCulture, url, UpdateManager.Instance.Code5);
        }
        catch (FormatException)
        {
            Log.Error("UpdateGame: the package address is not a valid template");
            currStep = Step.DownFileError;
            return;
        }
        string host = EngineGlobal.resHost ?? string.Empty;
        var headers = new Dictionary<string, string>
        {
            ["authorization"] = VUtil.GetAuditingServerDataAuth(host, path, EngineGlobal.secretId ?? string.Empty, EngineGlobal.secretKey ?? string.Empty, "get"),
        };
        string destination = Player.PersistentDataPath + "/down.apk";
        ui?.SetSliderValue(0f);
        VFileUtil.DownloadFile(EngineGlobal.urlHead + host + path, headers, destination,
            (done, total) => ui?.SetSliderValue(total == 0 ? 0f : (float)((double)done / total)),
            error =>
            {
                if (error != null)
                {
                    Log.Info("DownFile Failed");
                    apkDownFailedCount++;
                    InstallApk(url);
                    return;
                }
                Log.Info("DownFile Success");
                InstallApp.InstallApk(destination);
            });
    }

    // ---- log upload -----------------------------------------------------------------------------

    /// <summary>After <see cref="Step.Finish"/>: the scripts' log files go up when the answer asks for it, then the end.</summary>
    private void CheckUploadLog()
    {
        Log.Info($"BUpLoadLog {BUpLoadLog}");
        Log.Info($"upLoadURL.Length {upLoadURL.Length}");
        if (!BUpLoadLog || upLoadURL.Length == 0 || Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            currStep = Step.AllFinish;
            return;
        }
        uploadFiles.Clear();
        uploadIndex = 0;
        string dir = UpdateManager.LogDirPath ?? string.Empty;
        try
        {
            if (Directory.Exists(dir)) uploadFiles.AddRange(Directory.GetFiles(dir).Select(f => Path.GetFileName(f)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UpdateGame: the log folder cannot be listed: {e.Message}");
        }
        Log.Info($"Path {dir} FileCount {uploadFiles.Count}");
        currStep = Step.UploadingLog;
    }

    private void UploadingLog()
    {
        if (uploadIndex >= uploadFiles.Count)
        {
            currStep = Step.AllFinish;
            return;
        }
        string name = uploadFiles[uploadIndex];
        string file = UpdateManager.LogDirPath + "/" + name;
        byte[]? bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept for a later run; the next file follows.
            Log.Warning($"UpdateGame: log file {name} cannot be read, kept: {e.Message}");
            uploadIndex++;
            currStep = Step.UploadingLog;
            return;
        }
        string url = upLoadURL;
        // Compression, encoding and the post run off the main thread; the window keeps drawing meanwhile.
        Task<string?> post = Task.Run(() => PostLog(url, LogBody(name, bytes)));
        StartRoutine(AwaitPost(post));
    }

    private IEnumerator AwaitPost(Task<string?> post)
    {
        while (!post.IsCompleted) yield return null;
        #pragma warning disable RS0030 // read only once the post has ended
        _postFailure = post.IsCompletedSuccessfully ? post.Result : post.Exception?.GetBaseException().Message ?? "cancelled";
        #pragma warning restore RS0030
        currStep = Step.DeleteLogFile;
    }

    private void DeleteLogFile()
    {
        string name = uploadFiles[uploadIndex];
        if (_postFailure == null) VFileUtil.DeleteFile(UpdateManager.LogDirPath + "/" + name);
        else Log.Warning($"UpdateGame: log file {name} was not taken ({_postFailure}); kept for a later run");
        uploadIndex++;
        currStep = Step.UploadingLog;
    }

    /// <summary>{"file_name":NAME,"client_battle_log":BASE64}: the log compressed with QuickLZ level 1, checked by reading it back.</summary>
    internal static byte[] LogBody(string name, byte[] log)
    {
        string encoded = Convert.ToBase64String(QuickLzCompressor.CompressChecked(log));
        var body = new StringBuilder(encoded.Length + name.Length + 48);
        body.Append("{\"file_name\":\"");
        AppendJsonEscaped(body, name);
        body.Append("\",\"client_battle_log\":\"").Append(encoded).Append("\"}");
        return Encoding.UTF8.GetBytes(body.ToString());
    }

    // Only what would break the string is escaped, so ordinary names keep their bytes.
    private static void AppendJsonEscaped(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }

    /// <summary>Posts the body; null after a 2xx answer, else what went wrong. The limit covers connect, body and answer.</summary>
    internal static async Task<string?> PostLog(string url, byte[] body)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "not an http or https address";
        using var limit = new CancellationTokenSource(LogPostTimeOut);
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=UTF-8");
        request.Headers.ConnectionClose = false;
        try
        {
            using HttpResponseMessage answer = await s_logClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            return status is >= 200 and < 300 ? null : $"HTTP {status}";
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return $"no answer within {LogPostTimeOut} ms";
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Platform.WebText.Describe(e);
        }
    }
}
