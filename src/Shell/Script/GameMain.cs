using System.Collections;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// Drives the game from the restart scene to the script entry point: the one-time initialisation, then
/// a step machine advanced once a frame (first-install unpack, hot update, the switch away from the
/// built-in resources, the Lua state and "Main"). The scripts keep it as their handle on the chain.
/// </summary>
public class GameMain : ComponentSingleton<GameMain>
{
    public enum Step
    {
        None = 0,
        Init = 1,
        Update = 2,
        StartGame = 3,
        StartLuaMain = 4,
        Restart = 5,
        LuaError = 10000,
    }

    /// <summary>The packaged configuration "Origin/config", read by field name.</summary>
    public class Config
    {
        public int channel;
        public int version1;
        public int version2;
        public int version3;
        public int version4;
        public int resVer2;
        public string? resHost;
        public string? resUrl;
        public string? cfgUrl;
        public string? loginUrl;
        public string? secretId;
        public string? secretKey;
        public string? dir;
        public bool remoteMode;
    }

    public const string ConfigPath = "Origin/config";
    public const string LuaStarterFile = "LuaStarter.lua";
    public const string AgreeUserProtocolKey = "__IsAgreeUserProtocol__";
    public const string ErrorLogFileName = "tbqr_error2";
    public const string ErrorLogDir = "/log_battle/aerror_log3/";

    /// <summary>
    /// An error log that failed to upload is kept for the next start, up to this size; above it the
    /// file starts afresh, so a storage that is down for long cannot fill the device.
    /// </summary>
    public static long ErrorLogKeepLimit = 4L * 1024 * 1024;

    public bool OnlineMode;
    public string ReStartScene_name = "ReStart";
    public Dictionary<string, AssetBundle> scriptAB = new();
    public bool sdkInited;
    public Step currStep = Step.None;

    // A damaged install found in this run: the chain starts again from "ReStart" at the next frame, and
    // this component, on its way out, runs no step that a late callback still sets.
    private bool _restartForRepair;
    private bool _restartingForRepair;

    /// <summary>Each step as its handler starts; a journal for tools and tests, not for the scripts.</summary>
    internal static event Action<GameMain, Step>? StepRunning;

    public static Action? onQuit;
    public static Action<bool>? onFocus;
    public static Action<bool>? onPause;
    public static Action<int>? onLuaDestroy;

    public void GameStart()
    {
        Initialize();
        currStep = Step.Init;
    }

    public override void Init() => base.Init();

    public void Restart() => currStep = Step.Restart;

    public void LuaError()
    {
        EngineGlobal.LuaError = true;
        currStep = Step.LuaError;
    }

    public void RestartApp() => Engine.Quit();

    /// <summary>Starts the chain again at the next frame, whatever step it waits in: the install is being repaired.</summary>
    internal void RestartForRepair() => _restartForRepair = true;

    /// <summary>The install stays damaged after its repair: the machine stops, the message box leads.</summary>
    internal void StopForDamage()
    {
        _restartForRepair = false;
        currStep = Step.None;
    }

    public void clearCacheAndRestart() => VFileLogger.Instance.Close();

    public void tryClearCacheAndRestart() => VFileLogger.Instance.Close();

    public void setScirptAB(string url, AssetBundle bundle) => scriptAB[url] = bundle;

    public AssetBundle? getScriptAB(string file) => scriptAB.GetValueOrDefault(file);

    public void SetWebCDN() { }

    public void BuglyPrintLog(string log) { }

    // ---- initialisation ---------------------------------------------------------------------------

    private void Initialize()
    {
        VersionedBundleCache.ClearCache();
        GameTime.TargetFrameRate = EngineGlobal.FrameRate;
        Application.SleepTimeout = SleepTimeouts.NeverSleep;
        EngineGlobal.OnlineMode = OnlineMode;
        EngineGlobal.LuaError = false;
        EntryError = null;
        Engine.MarkPersistent(SceneObject);
        Log.Warning("ANDROID_ID " + NativeInfo.GetAndroidID());
        Log.Warning("OAID " + NativeInfo.GetOaid());

        string? text = LoadManager.Instance!.ResourceLoadText(ConfigPath, true);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                ApplyConfig(EngineJson.FromJson<Config>(text));
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                // A configuration that does not read is a broken build: the program ends with a failure.
                Engine.Quit(1);
                return;
            }
        }

        if (Prefs.GetInt(AgreeUserProtocolKey, 0) == 1)
        {
            try
            {
                OpenErrorLogAndUpload();
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                Log.Error(e.StackTrace ?? string.Empty);
            }
        }

        EngineGlobal.FixedDeltaTime = EngineGlobal.RoundSeconds(GameTime.FixedDeltaTime);
        EngineGlobal.FixedDeltaTimeInt = EngineGlobal.EvenMillis(EngineGlobal.FixedDeltaTime);

        foreach (string dir in new[] { "Check01", "Check02", "Check03" })
            Directory.CreateDirectory(Path.Combine(Player.PersistentDataPath, dir));
    }

    private static void ApplyConfig(Config config)
    {
        EngineGlobal.MyChannel = config.channel;
        EngineGlobal.PublishCode1 = config.version1;
        EngineGlobal.PublishCode2 = config.version2;
        EngineGlobal.PublishCode3 = config.version3;
        EngineGlobal.PublishCode4 = config.version4;
        EngineGlobal.PublishCode6 = config.resVer2;
        // Without the SDK manager in the scene this throws, and start-up quits.
        string channelLogin = SDKManager.Instance!.getChannelLoginNumber();
        EngineGlobal.PublishCode5 = int.TryParse(channelLogin, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code5) ? code5 : 0;
        EngineGlobal.resHost = EngineGlobal.origin_resHost = config.resHost;
        EngineGlobal.resUrl = config.resUrl;
        EngineGlobal.cfgUrl = config.cfgUrl;
        EngineGlobal.loginUrl = config.loginUrl;
        EngineGlobal.secretId = EngineGlobal.origin_secretId = config.secretId;
        EngineGlobal.secretKey = EngineGlobal.origin_secretKey = config.secretKey;
        EngineGlobal.origin_resDir = config.dir ?? string.Empty;
        EngineGlobal.resDir = EngineGlobal.origin_resDir;
        EngineGlobal.remoteMode = config.remoteMode;
    }

    private void OpenErrorLogAndUpload()
    {
        string dir = VFileUtil.GetPersistentDataPath() + "/V/";
        Directory.CreateDirectory(dir);
        VFileLogger logger = VFileLogger.Instance;
        logger.Init(dir + ErrorLogFileName);
        logger.Open();
        if (logger.GetLogFileLength() < 1) return;

        DateTime now = DateTime.UtcNow;
        string path = EngineGlobal.origin_resDir + ErrorLogDir + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "/"
            + NativeInfo.GetNewDeviceID() + "-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".txt.gz";
        string host = EngineGlobal.origin_resHost ?? string.Empty;
        var headers = new Dictionary<string, string>
        {
            ["authorization"] = VUtil.GetAuditingServerDataAuth(host, path, EngineGlobal.origin_secretId ?? string.Empty,
                EngineGlobal.origin_secretKey ?? string.Empty, "put"),
        };
        string url = EngineGlobal.urlHead + host + path;
        logger.Close();
        string text = logger.GetLogTxt();
        if (text.Length == 0)
        {
            // Closing an empty log leaves its byte-order mark: nothing to send.
            logger.ReOpen(false);
            return;
        }
        byte[] body = VCompress.compress_gz(text);
        HttpUtil.HttpPutBytes(url, body, 10000, headers, (code, str) =>
        {
            if (code == 200)
            {
                Log.Info("Up error log success");
                logger.ReOpen(true);
                return;
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Up error log failed code:{0}, str:{1}", code, str));
            ReopenAfterFailedUpload(logger);
        });
    }

    /// <summary>Keeps the log that did not go out, so the next start sends it again, unless it grew too big.</summary>
    internal static void ReopenAfterFailedUpload(VFileLogger logger)
    {
        string? path = logger.GetLogFilePath();
        long length = path != null && File.Exists(path) ? new FileInfo(path).Length : 0;
        if (length > ErrorLogKeepLimit)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "error log of {0} bytes is above the kept {1} bytes and starts afresh", length, ErrorLogKeepLimit));
            logger.ReOpen(true);
            return;
        }
        logger.ReOpen(false);
    }

    // ---- engine callbacks ---------------------------------------------------------------------------

    public override void Update()
    {
        base.Update();
        EngineGlobal.TimeDelta = GameTime.DeltaTime;
        EngineGlobal.Time = GameTime.Time;
        if (InstallRepair.GaveUp || _restartingForRepair) return;
        if (_restartForRepair)
        {
            _restartForRepair = false;
            _restartingForRepair = true;
            currStep = Step.None;
            StartRoutine(LoadRestartScene());
            return;
        }
        if (currStep != Step.None && !(currStep == Step.StartLuaMain && !sdkInited)) StepRunning?.Invoke(this, currStep);
        switch (currStep)
        {
            case Step.Init:
                currStep = Step.None;
                StepInit();
                break;
            case Step.Update:
                currStep = Step.None;
                StepUpdate();
                break;
            case Step.StartGame:
                currStep = Step.None;
                StepStartGame();
                break;
            case Step.StartLuaMain:
                if (!sdkInited) return;
                currStep = Step.None;
                StepStartLuaMain();
                break;
            case Step.Restart:
                currStep = Step.None;
                StartRoutine(LoadRestartScene());
                break;
            case Step.LuaError:
                currStep = Step.None;
                break;
        }
    }

    public override void LateUpdate()
    {
        VClick.ClickUpdate();
        ClickLongPressListener.ClickUpdate();
    }

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        EngineGlobal.FixedTime = EngineGlobal.RoundSeconds(GameTime.FixedTime);
        EngineGlobal.FixedTimeInt = EngineGlobal.EvenMillis(EngineGlobal.FixedTime);
    }

    public override void OnDestroy() => VFileLogger.Instance.Close();

    public override void OnApplicationQuit() => onQuit?.Invoke();

    public override void OnApplicationFocus(bool hasFocus)
    {
        EngineGlobal.Instance!.Update();
        onFocus?.Invoke(hasFocus);
    }

    public override void OnApplicationPause(bool paused) => onPause?.Invoke(paused);

    // ---- steps --------------------------------------------------------------------------------------

    private void StepInit()
    {
        SDKManager.SDKInit(SceneObject, OnSdkInit);
        InitGame init = SceneObject.AddComponent<InitGame>();
        init.InitFinished = () =>
        {
            Destroy(init);
            currStep = Step.Update;
        };
    }

    private void OnSdkInit(bool success)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SDKInit {0}", success ? "Success" : "Fail"));
        sdkInited = true;
    }

    private void StepUpdate()
    {
        UpdateGame update = SceneObject.AddComponent<UpdateGame>();
        update.UpdateFinished = () =>
        {
            Destroy(update);
            currStep = Step.StartGame;
        };
    }

    private void StepStartGame()
    {
        Q.AssetLoader.UseResourceOnly = false;
        if (EngineGlobal.BundleMode && !EngineGlobal.useNewResource)
        {
            LoadManager manager = LoadManager.Instance!;
            manager.Initialise();
            Log.Info("Start!!!");
            manager.LoadManifest(() =>
            {
                currStep = Step.StartLuaMain;
                Log.Info("Manifest loadOver");
            });
            return;
        }
        currStep = Step.StartLuaMain;
    }

    private void StepStartLuaMain()
    {
        LuaMgr mgr = LuaMgr.Instance;
        mgr.Restart();
        switch (EngineGlobal.luaMode)
        {
            case EngineGlobal.LuaMode.PackMode:
                mgr.AddLuaSearchPath(UpdateManager.LuaPath ?? string.Empty);
                mgr.AddFileSearchPath(UpdateManager.LuaPath ?? string.Empty);
                break;
            case EngineGlobal.LuaMode.ContentMode:
                mgr.AddLuaSearchPath("Content/Lua");
                break;
        }
        try
        {
            mgr.lua!.DoFile(LuaStarterFile);
            mgr.CallFunction("Main", this, UpdateManager.Instance.ServerData);
        }
        catch (Exception) when (InstallRepair.Found)
        {
            // A damaged installed file, logged once where it was read; the repair restarts the chain.
        }
        catch (Platform.Lua.LuaException e)
        {
            EntryFailed(e);
        }
    }

    /// <summary>
    /// The scripts could not start: the whole error with its traceback goes to the log, its error line to
    /// the start-up message box, whose OK quits with the error code; the machine stays stopped (the step is None).
    /// </summary>
    private void EntryFailed(Platform.Lua.LuaException e)
    {
        Log.Exception(e, this);
        // The error's own line: a module that failed to load wraps it ("error loading module ...:" above it).
        string reason = e.Message.Split("stack traceback:", 2)[0];
        string first = reason.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0) ?? reason.Trim();
        EntryError = first;
        // The scripts' asset roads may be what failed: the box comes from the built-in resources, as during start-up.
        Q.AssetLoader.UseResourceOnly = true;
        StartupWindows.Load(InitGame.errorUIPath, go =>
            go?.GetComponent<UIErrorMsgBox>()?.SetMessageEnum(UIErrorMsgBox.MsgEnum.InitError, _ => StartupWindows.QuitOnError(), () => first));
    }

    /// <summary>The line of the error that kept the scripts from starting; null while they start or run.</summary>
    public string? EntryError { get; private set; }

    private IEnumerator LoadRestartScene()
    {
        yield return null;
        SceneLoader.LoadAsync(ReStartScene_name, SceneLoadMode.Additive);
    }
}
