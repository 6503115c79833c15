using System.Collections;

/// <summary>
/// Brings scripts and assets up to the announced version before the Lua state starts, one step a frame.
/// The start-up driver adds it and destroys it from <see cref="UpdateFinished"/>. A player that reads its
/// scripts from the content folder, on the older resource path, has nothing to update and goes straight
/// to the finish.
/// </summary>
public class UpdateGame : ScriptComponent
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

    /// <summary>Game seconds between reaching the finish and handing back to the driver.</summary>
    public const float AllFinishDelay = 2f;

    public Action? UpdateFinished;
    public Step currStep = Step.None;

    public static bool NeedsUpdate => EngineGlobal.luaMode == EngineGlobal.LuaMode.PackMode || EngineGlobal.BundleMode;

    public override void Start()
    {
        if (NeedsUpdate)
        {
            // TODO(hot update): the window, the requests, the version decision and the roads.
            Log.Error("UpdateGame: this build cannot run the hot update");
            return;
        }
        Log.Info("Skip UpdateGame");
        if (!EngineGlobal.useNewResource)
        {
            currStep = Step.AllFinish;
            return;
        }
        // TODO(hot update): initialise the update service, load the window, then the package update.
        Log.Error("UpdateGame: this build cannot run the package update");
    }

    public override void Update()
    {
        if (currStep == Step.None) return;
        GC.Collect();
        switch (currStep)
        {
            case Step.AllFinish:
                currStep = Step.None;
                StartRoutine(AllFinish());
                break;
            default:
                currStep = Step.None;
                break;
        }
    }

    private IEnumerator AllFinish()
    {
        yield return new WaitForSeconds(AllFinishDelay);
        UIManager.Instance?.clearAllUI();
        UpdateFinished?.Invoke();
    }
}
