/*
 * Asks the server in three stages what to install, then picks the road to it. Each stage checks
 * its count of tries, starts a signed GET and leaves the rest to a handler, which stores the
 * answer and sets currStep to the next stage, or to a pause or error step. The order matters: the
 * channel list settles the channel used in the later paths, and the configuration supplies the
 * host, keys and folder for the version request. CheckVersion then compares the answer with the
 * stored codes.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>The three signed requests (channel list, remote configuration, version answer) and the version decision.</summary>
public partial class UpdateGame
{
    /// <summary>
    /// The {0} is literal here: VersionPath swaps these pieces in the template before string.Format
    /// fills in the channel.
    /// </summary>
    private const string ChannelPath = "/res/channel{0}/";
    private const string NewChannelPath = "/res/channel{0}_new/";

    /// <summary>The stored channel code when the channel list names it, else 1.</summary>
    public int GetDownChannel()
    {
        // With a stored code of 7 and a list of "3,7" the result is 7; with a stored 5 it is 1.
        // Before the list has been read the set is empty, which also gives 1.
        int code = UpdateManager.Instance.Code5;
        return useSelfChannels.Contains(code) ? code : 1;
    }

    /// <summary>The version answer's path: the configured one on the road that the configuration chose.</summary>
    public static string VersionPath(string resUrl, bool newResource) =>
        newResource
            ? resUrl.Replace(ChannelPath, NewChannelPath, StringComparison.Ordinal)
            : resUrl.Replace(NewChannelPath, ChannelPath, StringComparison.Ordinal);

    /// <summary>Starts one signed GET; false when the request could not be built (then the pause step follows).</summary>
    private static bool SignedGet(string host, string path, string secretId, string secretKey, bool logUrl, Action<int, string> done)
    {
        try
        {
            string url = EngineGlobal.urlHead + host + path;
            var headers = new Dictionary<string, string>
            {
                ["authorization"] = VUtil.GetAuditingServerDataAuth(host, path, secretId, secretKey, "get"),
            };
            if (logUrl) Log.Info($"CheckCfg URL {url}");
            HttpUtil.HttpGet(url, RequestTimeOut, headers, done);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    // ---- channel list ---------------------------------------------------------------------------

    private void GetDefaultChannel()
    {
        ui?.SetWndType(UIDownload.WndType.GetDefaultChannel);
        // The count is tested before a request goes out and is not raised here. With a limit of 3,
        // counts 0, 1 and 2 send a request and 3 ends in the error step.
        if (getDefaultChannelIndex > MaxGetVersionTryCount - 1)
        {
            currStep = Step.GetDefaultChannelError;
            return;
        }
        // This request and the next use the origin_ host and keys, because the others may be
        // replaced by the configuration that is still to come.
        if (!SignedGet(EngineGlobal.origin_resHost ?? string.Empty, EngineGlobal.loginUrl ?? string.Empty,
                EngineGlobal.origin_secretId ?? string.Empty, EngineGlobal.origin_secretKey ?? string.Empty, true, OnChannelList))
            currStep = Step.GetDefaultChannelWait;
    }

    internal void OnChannelList(int code, string body)
    {
        Log.Info($"GeCfg ResponseCode {code}");
        if (code != 200)
        {
            currStep = Step.GetDefaultChannelWait;
            return;
        }
        // Set before the body is read, so the plain returns below go on to the configuration: a
        // body that is not a JSON object, or names no channels, leaves the set empty and the
        // channel at 1.
        currStep = Step.GetCfg;
        // Each reading starts afresh: a list read again must not find its own codes as repeats.
        useSelfChannels.Clear();
        Log.Info("responseJson_cfg:" + body);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            UpdateManager.Instance.ServerData = body;
            try
            {
                if (!doc.RootElement.TryGetProperty("UseSelfChannel", out JsonElement value)) return;
                // A value of the wrong type is treated as a bad answer, unlike an absent one, and
                // leads to the pause step.
                if (value.ValueKind != JsonValueKind.String) throw new FormatException("UseSelfChannel is not text");
                foreach (string piece in value.GetString()!.Split(','))
                {
                    // Pieces that are not whole numbers are passed over: "3,,x,7" gives 3 and 7.
                    if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int channel)) continue;
                    // A repeat rejects the whole answer: "3,7,3" ends in the pause step. The codes
                    // added before it stay in the set until the next reading clears it.
                    if (!useSelfChannels.Add(channel)) throw new FormatException($"UseSelfChannel names {channel} twice");
                }
            }
            catch (FormatException e)
            {
                Log.Warning(e.Message);
                currStep = Step.GetDefaultChannelWait;
            }
        }
    }

    // ---- remote configuration -------------------------------------------------------------------

    private void GetCfg()
    {
        ui?.SetWndType(UIDownload.WndType.GetCfg);
        if (getCfgIndex > MaxGetVersionTryCount - 1)
        {
            currStep = Step.GetCfgError;
            return;
        }
        string path;
        try
        {
            // cfgUrl is a template for the channel and the platform. A malformed one throws here
            // and is handled like a failed request.
            path = (EngineGlobal.origin_resDir ?? string.Empty)
                + string.Format(CultureInfo.InvariantCulture, EngineGlobal.cfgUrl ?? string.Empty, GetDownChannel(), EngineGlobal.GetPlatformName());
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            currStep = Step.GetCfgWait;
            return;
        }
        if (!SignedGet(EngineGlobal.origin_resHost ?? string.Empty, path, EngineGlobal.origin_secretId ?? string.Empty,
                EngineGlobal.origin_secretKey ?? string.Empty, true, OnConfig))
            currStep = Step.GetCfgWait;
    }

    /// <summary>
    /// Takes over the switches, then the one source block that fits this build. The step is set to
    /// GetVersion first, and an exception on the way changes it to the pause step.
    /// </summary>
    internal void OnConfig(int code, string body)
    {
        Log.Info($"GeCfg ResponseCode {code}");
        if (code != 200)
        {
            currStep = Step.GetCfgWait;
            return;
        }
        currStep = Step.GetVersion;
        try
        {
            // The body carries key pairs: it is never logged.
            UpdateManager.ConfigSrc config = UpdateManager.ConfigSrcUtil.Create(body);
            string key4 = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", EngineGlobal.PublishCode1, EngineGlobal.PublishCode2,
                EngineGlobal.PublishCode3, EngineGlobal.PublishCode4);
            string key3 = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", EngineGlobal.PublishCode1, EngineGlobal.PublishCode2,
                EngineGlobal.PublishCode3);
            string key2 = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", EngineGlobal.PublishCode1, EngineGlobal.PublishCode2);
            Log.Info($"CheckCfg Orgin version {key4} {key3} {key2}");
            // These switches hold for the whole configuration and do not depend on the block
            // chosen below.
            EngineGlobal.useNewResource = config.newResource;
            EngineGlobal.remoteMode = config.remoteMode;
            EngineGlobal.openLRU = config.openLRU;
            EngineGlobal.LRUTime = config.LRUTime;
            UpdateManager.ConfigSrcData? block = null;
            string? chosen = config.specialCfg == null ? null
                : config.specialCfg.ContainsKey(key4) ? key4
                : config.specialCfg.ContainsKey(key3) ? key3
                : config.specialCfg.ContainsKey(key2) ? key2
                : null;
            if (chosen != null)
            {
                Log.Info($"CheckCfg Change {chosen}");
                // A block that is named but null is an error: falling back on commonCfg would give
                // this build a source not meant for it.
                block = config.specialCfg![chosen] ?? throw new FormatException($"the specialCfg block {chosen} does not read");
            }
            else if (config.commonCfg != null)
            {
                Log.Info("CheckCfg commonCfg");
                block = config.commonCfg;
            }
            // With neither a matching block nor a common one, the host, keys and folder stay as
            // they were.
            if (block != null)
            {
                // GetVersion signs its request with these values, and so does the Download method
                // of the file-by-file road, so they must be set before either runs.
                EngineGlobal.resHost = block.resHost;
                EngineGlobal.secretId = block.secretId;
                EngineGlobal.secretKey = block.secretKey;
                EngineGlobal.resDir = block.dir;
                EngineGlobal.dirTop = block.dir_top;
            }
            Log.Info("CheckCfg end");
        }
        catch (Exception e)
        {
            // The message may quote the text: only its kind goes to the log.
            Log.Error($"CheckCfg error ({e.GetType().Name})");
            currStep = Step.GetCfgWait;
        }
    }

    // ---- version answer -------------------------------------------------------------------------

    private void GetVersion()
    {
        ui?.SetWndType(UIDownload.WndType.GetVersion);
        if (getVersionIndex > MaxGetVersionTryCount - 1)
        {
            currStep = Step.GetVersionError;
            return;
        }
        string path;
        try
        {
            // The road is chosen in the template first and the placeholders filled afterwards,
            // since VersionPath looks for the unfilled {0}.
            path = (EngineGlobal.resDir ?? string.Empty) + string.Format(CultureInfo.InvariantCulture,
                VersionPath(EngineGlobal.resUrl ?? string.Empty, EngineGlobal.useNewResource), GetDownChannel(), EngineGlobal.GetPlatformName());
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            currStep = Step.GetVerionWait;
            return;
        }
        if (!SignedGet(EngineGlobal.resHost ?? string.Empty, path, EngineGlobal.secretId ?? string.Empty, EngineGlobal.secretKey ?? string.Empty,
                false, OnVersion))
            currStep = Step.GetVerionWait;
    }

    /// <summary>
    /// Reads the answer into the fields that CheckVersion and the update steps use. A status other
    /// than 200, a body that does not parse and one that is not an object all lead to the pause
    /// step.
    /// </summary>
    internal void OnVersion(int code, string body)
    {
        Log.Info($"GetVersion ResponseCode {code}");
        Log.Info($"GetVersion responseJson {body}");
        JsonDocument? doc = null;
        if (code == 200)
        {
            try
            {
                doc = JsonDocument.Parse(body);
            }
            catch (JsonException)
            {
            }
        }
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc?.Dispose();
            currStep = Step.GetVerionWait;
            return;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            UpdateManager manager = UpdateManager.Instance;
            manager.VersionData = body;
            currStep = Step.CheckVersion;
            bool complete = true;
            // Notes a missing key but returns an empty text, so the reading runs to its end and
            // one test afterwards sets GetVersionFormatError. A key that is present with an empty
            // text counts as found.
            string Needed(string key)
            {
                string? text = Text(root, key);
                if (text == null) complete = false;
                return text ?? string.Empty;
            }
            newVersion = Needed("version");
            newResVersion2 = Needed("resVer2");
            // These keys describe single files and their lists, so only the file-by-file road
            // requires them.
            if (!EngineGlobal.useNewResource)
            {
                newUpdate = Needed("update");
                newDown = Needed("down");
                newScriptHash = PlatformEntry(Needed("scriptHash"), ref complete);
                newResHash = PlatformEntry(Needed("resHash"), ref complete);
                newResPath = Needed("resPath");
                newScriptPath = Needed("scriptPath");
                newResListPath = Needed("resListPath");
                newResListPathZip = Needed("resListPathZip");
                newScriptListPath = Needed("scriptListPath");
                newScriptListPathZip = Needed("scriptListPathZip");
            }
            else
            {
                // The package road may offer a new application package too: optional there.
                newDown = Text(root, "down") ?? string.Empty;
            }
            if (!complete) currStep = Step.GetVersionFormatError;
            // Any text that is not empty switches this on, even "0" or "false"; a JSON true or
            // number is not text and leaves it off. The same holds for writeLog.
            BUpLoadLog = !string.IsNullOrEmpty(Text(root, "uploadLog"));
            upLoadURL = Text(root, "uploadUrl") ?? string.Empty;
            manager.Notify = Text(root, "notify") ?? string.Empty;
            manager.ServerList = Text(root, "server") ?? string.Empty;
            manager.GameNotify = Text(root, "gameNotify") ?? string.Empty;
            manager.WriteLog = !string.IsNullOrEmpty(Text(root, "writeLog"));
            manager.UploadLog = BUpLoadLog;
        }
    }

    /// <summary>
    /// Only JSON strings count: a number under the key gives null, just as an absent key does.
    /// </summary>
    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>This platform's entry of a hash map in the keys/values form; empty (and incomplete) when there is none.</summary>
    private static string PlatformEntry(string map, ref bool complete)
    {
        if (map.Length > 0)
        {
            try
            {
                // The map is JSON held inside a JSON string, so it is parsed a second time here. A
                // text that does not parse ends like a missing platform.
                var entries = EngineJson.FromJson<UpdateManager.Serialization<string, string>>(map).ToDictionary();
                if (entries.TryGetValue(EngineGlobal.GetPlatformName(), out string? hash) && hash != null) return hash;
            }
            catch (JsonException)
            {
            }
        }
        complete = false;
        return string.Empty;
    }

    // ---- the decision ---------------------------------------------------------------------------

    private void CheckVersion()
    {
        Log.Info("CheckVersion");
        string[] parts = newVersion.Split('.');
        // "1.2.3.4.1" with resVer2 "7" fills version1 to version6 in that order. A version of four
        // parts, or a part that is not a number, is a format error.
        if (parts.Length != 5 || !Number(parts[0], out version1) || !Number(parts[1], out version2) || !Number(parts[2], out version3)
            || !Number(parts[3], out version4) || !Number(parts[4], out version5) || !Number(newResVersion2, out version6))
        {
            currStep = Step.GetVersionFormatError;
            return;
        }
        UpdateManager manager = UpdateManager.Instance;
        // The first two parts belong to the application package, which these roads do not replace.
        // Any difference counts, whether the answer is higher or lower.
        if (version1 != manager.Code1 || version2 != manager.Code2)
        {
            currStep = Step.DownNewPackage;
            return;
        }
        // The fifth part names the channel the answer was made for, and must be the one that the
        // request asked for.
        if (version5 != GetDownChannel())
        {
            currStep = Step.VersionChannelError;
            return;
        }
        if (version3 != manager.Code3 || version4 != manager.Code4 || version6 != manager.Code6)
        {
            // Cookies and cached bundles of the former version are dropped before either road
            // begins.
            WebCookies.Clear();
            VersionedBundleCache.ClearCache();
            currStep = EngineGlobal.useNewResource ? Step.NewResourceInitAndUpdate : Step.CheckLocalFile;
            return;
        }
        // A repair compares the lists again at the same version: the forgotten units are fetched.
        currStep = EngineGlobal.useNewResource ? Step.NewResourceInitAndUpdate : InstallRepair.CheckFiles ? Step.CheckLocalFile : Step.Finish;
    }

    /// <summary>
    /// Empty text and overflow give false, not an exception: "1.2.3.4." has five parts, but the
    /// last is empty and the version is refused.
    /// </summary>
    private static bool Number(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
