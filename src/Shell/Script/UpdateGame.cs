using System.Collections;
using System.Globalization;
using System.Net;
using Platform.Net;

/// <summary>
/// Brings scripts and assets up to the announced version before the Lua state starts, one step a frame:
/// a connectivity probe, the channel list, the remote configuration and the version answer, the version
/// decision, then one road (the older file update, the package update, the new-package offer or nothing)
/// and the finish. The start-up driver adds it and destroys it from <see cref="UpdateFinished"/>.
/// The requests and the decision live in UpdateGame.Requests.cs, the older file road in UpdateGame.Files.cs,
/// the package road, the new-package offer and the log upload in UpdateGame.Roads.cs.
/// </summary>
public partial class UpdateGame : ScriptComponent
{
    public enum Step
    {
        None = 0,
        ReadyStart = 1,
        CheckInternetConnect = 2,
        GetCfg = 3,
        GetVersion = 4,
        CheckVersion = 5,
        CheckLocalFile = 6,
        GetFileList = 7,
        DownFileList = 8,
        CheckUpdateSize = 9,
        StartDown = 10,
        StartCheck = 11,
        Copy = 12,
        Delete = 13,
        ReadyFinish = 14,
        Finish = 15,
        CheckUploadLog = 16,
        UploadingLog = 17,
        DeleteLogFile = 18,
        AllFinish = 19,
        GetCfgWait = 20,
        GetVerionWait = 21,
        UploadingWait = 22,
        DevelopVersionSkipUpdate = 23,
        GetDefaultChannel = 24,
        GetDefaultChannelWait = 25,
        NewResourceInitAndUpdate = 30,
        DownNewPackage = 100,
        InternetConnectError = 2001,
        GetVersionError = 2002,
        GetVersionFormatError = 2003,
        VersionChannelError = 2004,
        DownFileListError = 2005,
        DownFileError = 2006,
        CopyFileError = 2007,
        GetCfgError = 2008,
        GetDefaultChannelError = 2009,
    }

    public const string uiPath = "Origin/DownLoad.prefab";
    public const string errorUIPath = "Origin/ErrorMsgBox.prefab";
    public const int MaxPingTryCount = 3;
    public const int MaxGetVersionTryCount = 3;
    public const int MaxDownFileListCount = 3;
    public const int MaxDownFileCount = 3;
    public const int MaxCopyCount = 3;
    public const float DownLoadProcessWeight = 0.75f;
    public const int ViaCarrierDataMinSize = 0;

    /// <summary>Game seconds between reaching the finish and handing back to the driver.</summary>
    public const float AllFinishDelay = 2f;

    /// <summary>Game seconds between two tries of one request.</summary>
    public const float RequestPause = 1f;

    /// <summary>Waits of 0.1 s an echo probe is given before it counts as done.</summary>
    public const int ProbeWaits = 22;

    /// <summary>
    /// Hosts of the connectivity probe, in order, each tried <see cref="MaxPingTryCount"/> times. Machines
    /// without an outside network resolve none of them: the program takes others (--probe-hosts).
    /// </summary>
    public static string[] pingAddress = ["www.example.com", "www.example.org", "www.example.net", "www.iana.org"];

    /// <summary>Milliseconds each of the three requests may take (tests shorten it).</summary>
    public static int RequestTimeOut = 10_000;

    /// <summary>Each step as its handler starts; a journal for tools and tests.</summary>
    internal static event Action<UpdateGame, Step>? StepRunning;

    public Action? UpdateFinished;
    public UIDownload? ui;
    public int pingIndex;
    public int getDefaultChannelIndex;
    public int getCfgIndex;
    public int getVersionIndex;
    public int fileListIndex;
    public int fileListFailedCount;
    public int fileDownIndex;
    public int DownedSize;
    public int totalDownSize;
    public int fileDownFailedCount;
    public int apkDownFailedCount;
    public int CopyIndex;
    public int CopyFailedCount;
    public int uploadIndex;
    public List<DownLoadListInfo> downFileList = new();
    public UpdateManager.UpdateFileList downedList = new();
    public UpdateManager.UpdateFileList originList = new();
    public UpdateManager.UpdateFileList needDownFiles = new();
    public List<string> needCopyFiles = new();
    public List<string> uploadFiles = new();
    public HashSet<int> useSelfChannels = new();
    public string newVersion = string.Empty;
    public string newResVersion2 = string.Empty;
    public string newUpdate = string.Empty;
    public string newDown = string.Empty;
    public string newScriptHash = string.Empty;
    public string newResHash = string.Empty;
    public string newResPath = string.Empty;
    public string newScriptPath = string.Empty;
    public string newResListPath = string.Empty;
    public string newResListPathZip = string.Empty;
    public string newScriptListPath = string.Empty;
    public string newScriptListPathZip = string.Empty;
    public bool BUpLoadLog;
    public string upLoadURL = string.Empty;
    public int version1;
    public int version2;
    public int version3;
    public int version4;
    public int version5;
    public int version6;
    public string downloadUpdateDir = string.Empty;
    public string downloadUpdateScriptDir = string.Empty;
    public string downloadUpdateBundleDir = string.Empty;
    public string downloadResUpdateFile = string.Empty;
    public string decompressResUpdateFile = string.Empty;
    public string downloadScriptUpdateFile = string.Empty;
    public string decompressScriptUpdateFile = string.Empty;
    public Step currStep = Step.None;
    public Dictionary<Step, string> errorTxt = new();
    public string DownType = string.Empty;
    public string DownUrl = string.Empty;
    public string DownPackage = string.Empty;

    /// <summary>One list archive of the older road.</summary>
    public struct DownLoadListInfo
    {
        public string srcFilePath;
        public string destFilePath;
        public string originFilePath;
        public string hash;
        public string decompressDir;
    }

    public static bool NeedsUpdate => EngineGlobal.luaMode == EngineGlobal.LuaMode.PackMode || EngineGlobal.BundleMode;

    public override void Start()
    {
        if (NeedsUpdate)
        {
            FillErrorTexts();
            Log.Info("UpdateGame Start");
            LoadWindow(() => currStep = Step.ReadyStart);
            return;
        }
        Log.Info("Skip UpdateGame");
        if (!EngineGlobal.useNewResource)
        {
            currStep = Step.AllFinish;
            return;
        }
        LoadWindow(() => currStep = Step.NewResourceInitAndUpdate);
    }

    private void FillErrorTexts()
    {
        bool simple = EngineGlobal.isSimpleChinese();
        errorTxt[Step.GetVersionError] = simple ? "获取版本失败" : "獲取版本失敗";
        errorTxt[Step.GetVersionFormatError] = simple ? "版本格式错误" : "版本格式錯誤";
        errorTxt[Step.VersionChannelError] = simple ? "版本号渠道错误" : "版本號渠道錯誤";
        errorTxt[Step.DownFileListError] = simple ? "下载文件列表失败" : "下載文件列表失敗";
        errorTxt[Step.DownFileError] = simple ? "下载更新文件失败" : "下載更新文件失敗";
        errorTxt[Step.CopyFileError] = simple ? "拷贝文件失败" : "拷貝文件失敗";
        errorTxt[Step.GetCfgError] = simple ? "获取版本配置失败" : "獲取版本配置失敗";
        errorTxt[Step.GetDefaultChannelError] = simple ? "获取渠道配置失败" : "獲取渠道配置失敗";
    }

    /// <summary>The update window, after the update service has its built-in package when the package road is on.</summary>
    private void LoadWindow(Action then)
    {
        void Load() => StartupWindows.Load(uiPath, go =>
        {
            ui = go?.GetComponent<UIDownload>();
            ui?.SetSliderTextActivie(false);
            ui?.SetWndType(UIDownload.WndType.CheckInternetConnect);
            then();
        });
        if (EngineGlobal.useNewResource) InitializeResource(Load);
        else Load();
    }

    public override void Update()
    {
        if (currStep == Step.None) return;
        // Each step starts from a collected heap: downloads and lists hold large buffers.
        GC.Collect();
        Step step = currStep;
        StepRunning?.Invoke(this, step);
        currStep = Step.None;
        switch (step)
        {
            case Step.ReadyStart: ReadyStart(); break;
            case Step.CheckInternetConnect: CheckInternetConnect(); break;
            case Step.GetDefaultChannel: GetDefaultChannel(); break;
            case Step.GetDefaultChannelWait: StartRoutine(Pause(() => getDefaultChannelIndex++, Step.GetDefaultChannel)); break;
            case Step.GetCfg: GetCfg(); break;
            case Step.GetCfgWait: StartRoutine(Pause(() => getCfgIndex++, Step.GetCfg)); break;
            case Step.GetVersion: GetVersion(); break;
            case Step.GetVerionWait: StartRoutine(Pause(() => getVersionIndex++, Step.GetVersion)); break;
            case Step.CheckVersion: CheckVersion(); break;
            case Step.CheckLocalFile: CheckLocalFile(); break;
            case Step.GetFileList: GetFileList(); break;
            case Step.DownFileList: DownFileList(); break;
            case Step.CheckUpdateSize: CheckUpdateSize(); break;
            case Step.StartDown: StartDown(); break;
            case Step.StartCheck: StartCheck(); break;
            case Step.Copy: Copy(); break;
            case Step.Delete: Delete(); break;
            case Step.ReadyFinish: ReadyFinish(); break;
            case Step.Finish: Finish(); break;
            case Step.CheckUploadLog: CheckUploadLog(); break;
            case Step.UploadingLog: UploadingLog(); break;
            case Step.DeleteLogFile: DeleteLogFile(); break;
            case Step.AllFinish: StartRoutine(AllFinish()); break;
            case Step.NewResourceInitAndUpdate: NewResourceInitAndUpdate(); break;
            case Step.DownNewPackage or (>= Step.InternetConnectError and <= Step.GetDefaultChannelError): ShowError(step); break;
        }
    }

    private void ReadyStart()
    {
        pingIndex = getDefaultChannelIndex = getCfgIndex = getVersionIndex = 0;
        fileListIndex = fileListFailedCount = fileDownIndex = DownedSize = totalDownSize = fileDownFailedCount = 0;
        CopyIndex = CopyFailedCount = 0;
        currStep = Step.CheckInternetConnect;
    }

    // ---- connectivity ---------------------------------------------------------------------------

    private void CheckInternetConnect()
    {
        string[] hosts = pingAddress;
        if (Application.InternetReachability == NetworkReachability.NotReachable || pingIndex / MaxPingTryCount >= hosts.Length)
        {
            currStep = Step.InternetConnectError;
            return;
        }
        string host = hosts[pingIndex / MaxPingTryCount];
        Log.Info($"Start Ping {host}");
        ui?.SetWndType(UIDownload.WndType.CheckInternetConnect);
        StartRoutine(Probe(host, ok =>
        {
            if (ok)
            {
                Log.Info($"Ping {host} Success");
                currStep = Step.GetDefaultChannel;
                return;
            }
            pingIndex++;
            Log.Info($"Ping {host} Failed");
            currStep = Step.CheckInternetConnect;
        }));
    }

    /// <summary>
    /// A name lookup, then an echo to its first IPv4 address. A failed lookup fails the probe; an echo
    /// that completes (answered or not) or that is still out after the last wait counts as success.
    /// </summary>
    private static IEnumerator Probe(string host, Action<bool> done)
    {
        Task<IPAddress[]> lookup;
        try
        {
            lookup = HostProbe.Current.LookupAsync(host);
        }
        catch (Exception)
        {
            done(false);
            yield break;
        }
        while (!lookup.IsCompleted) yield return null;
        if (!lookup.IsCompletedSuccessfully)
        {
            done(false);
            yield break;
        }
        #pragma warning disable RS0030 // read only once the lookup has succeeded
        IPAddress? address = lookup.Result.FirstOrDefault(a => a.ToString().Contains('.', StringComparison.Ordinal));
        #pragma warning restore RS0030
        EchoProbe? echo = null;
        try
        {
            // No IPv4 address: the empty address, which the echo cannot reach either.
            echo = HostProbe.Current.StartEcho(address ?? IPAddress.None);
        }
        catch (Exception)
        {
        }
        for (int wait = 0; wait < ProbeWaits; wait++)
        {
            if (echo == null || echo.IsDone) break;
            yield return new WaitForSeconds(0.1f);
        }
        done(true);
    }

    // ---- pauses, finish, errors -----------------------------------------------------------------

    private IEnumerator Pause(Action count, Step next)
    {
        yield return new WaitForSeconds(RequestPause);
        count();
        currStep = next;
    }

    private void Finish()
    {
        Log.Info("Update Finish");
        ui?.SetWndType(UIDownload.WndType.Finish);
        ui?.SetSliderValue(1f);
        currStep = Step.CheckUploadLog;
    }

    private IEnumerator AllFinish()
    {
        yield return new WaitForSeconds(AllFinishDelay);
        StartupWindows.ClearAll();
        UIManager.Instance?.clearAllUI();
        UpdateFinished?.Invoke();
    }

    private void ShowError(Step step)
    {
        StartupWindows.Load(errorUIPath, go =>
        {
            Log.Info($"Error {step}");
            UIErrorMsgBox? box = go?.GetComponent<UIErrorMsgBox>();
            if (box == null) return;
            switch (step)
            {
                case Step.InternetConnectError:
                    box.SetMessageEnum(UIErrorMsgBox.MsgEnum.InternetConnectError, _ => StartupWindows.QuitOnError(), () => string.Empty);
                    break;
                case Step.DownNewPackage:
                    ShowNewPackageOffer(box);
                    break;
                default:
                    box.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, _ => StartupWindows.QuitOnError(), () => ErrorText(step));
                    break;
            }
        });
    }

    /// <summary>The text an error step shows: its entry, or its number when the table has none.</summary>
    internal string ErrorText(Step step) =>
        errorTxt.TryGetValue(step, out string? text) ? text : ((int)step).ToString(CultureInfo.InvariantCulture);
}
