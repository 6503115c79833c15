using System.Globalization;
using Platform.Lua;

/// <summary>
/// What the start-up chain knows about the content on the device: the directories under the data root,
/// the version codes of the installed scripts and resources (kept in the preferences), the downloaded-file
/// list with its backup, and the update servers' answers that the scripts read.
/// </summary>
public partial class UpdateManager : ComponentNewSingleton<UpdateManager>
{
    public const string ResCodeKey = "__ResCode__";
    public const string ScriptCodeKey = "__ScriptCode__";
    public const string extraVersionKey = "__ExtraVersion__";
    public const string downloadFileName = "downedlist";
    public const string downloadBakFileName = "downedBaklist";
    public const string tmpDownloadFileName = "tmpdownedlist";

    internal const string DateTimeFormat = "yyyy-MM-dd HH-mm-ss ffff";

    // Set by InitVersion at every start and kept for the process.

    /// <summary>The older path's bundle directory, ending in "/"; none until <see cref="InitVersion"/> runs.</summary>
    public static string? BundlePath;
    public static string? RootPath;
    public static string? LuaPath;
    /// <summary>Never set by the shell: a slot for the scripts.</summary>
    public static string? CurrentFilePath;
    public static string? UpdateResFilePath;
    public static string? UpdateScripFilePath;
    public static int ErrorCount;
    public static string? LogDirPath;

    public string ResVersionCode = string.Empty;
    public int Code1 = -1;
    public int Code2 = -1;
    public int Code3 = -1;
    public int Code4 = -1;
    /// <summary>The channel login number at the last <see cref="SetResVersion"/>.</summary>
    public int Code5 = -1;
    public int Code6 = -1;
    public string ScriptVersionCode = string.Empty;
    [ScriptHidden] public int ScriptCode1 = -1;
    [ScriptHidden] public int ScriptCode2 = -1;
    [ScriptHidden] public int ScriptCode3 = -1;
    [ScriptHidden] public int ScriptCode4 = -1;
    [ScriptHidden] public int ScriptCode5 = -1;
    [ScriptHidden] public int ScriptCode6 = -1;
    public int extraCode = -1;
    public string ServerData = string.Empty;
    public string VersionData = string.Empty;
    public string Notify = string.Empty;
    public string ServerList = string.Empty;
    public string GameNotify = string.Empty;
    public bool WriteLog = true;
    public bool UploadLog;

    /// <summary>The local time in the form the lists and version records carry.</summary>
    internal static string Now() => DateTime.Now.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    // ---- paths and version codes ----------------------------------------------------------------

    /// <summary>Sets the paths under the data root, creates the directories and loads the stored codes.</summary>
    public void InitVersion()
    {
        RootPath = VFileUtil.GetPersistentDataPath() + "/V/";
        BundlePath = RootPath + "Bundle/";
        LuaPath = RootPath + "Script/";
        UpdateResFilePath = RootPath + "Check_Bundle.txt";
        UpdateScripFilePath = RootPath + "Check_Script.txt";
        LogDirPath = RootPath + "VLOG";
        // A directory that cannot be made is logged by the file utility; the steps that need it fail later.
        VFileUtil.CreateDir(RootPath);
        VFileUtil.CreateDir(LuaPath);
        VFileUtil.CreateDir(BundlePath);
        VFileUtil.CreateDir(LogDirPath);

        ResVersionCode = Prefs.GetString(ResCodeKey, string.Empty);
        Log.Info($"ResVersionCode {ResVersionCode}");
        if (ResVersionCode.Length > 0) SetResVersion(ResVersionCode);
        ScriptVersionCode = Prefs.GetString(ScriptCodeKey, string.Empty);
        if (ScriptVersionCode.Length > 0) SetScripVersion(ScriptVersionCode);
        extraCode = int.TryParse(Prefs.GetString(extraVersionKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int extra)
            ? extra
            : 0;
        ErrorCount = 0;
    }

    public void SetResVersion(string version)
    {
        version ??= string.Empty;
        Prefs.SetString(ResCodeKey, version);
        SavePrefs();
        ResVersionCode = version;
        ParseVerCode(version, out Code1, out Code2, out Code3, out Code4, out Code6);
        Code5 = EngineGlobal.PublishCode5;
    }

    public void SetScripVersion(string version)
    {
        version ??= string.Empty;
        Prefs.SetString(ScriptCodeKey, version);
        SavePrefs();
        ScriptVersionCode = version;
        ParseVerCode(version, out ScriptCode1, out ScriptCode2, out ScriptCode3, out ScriptCode4, out ScriptCode6);
        ScriptCode5 = EngineGlobal.PublishCode5;
    }

    public void SetExtraVersion(int extraVersion)
    {
        Prefs.SetString(extraVersionKey, extraVersion.ToString(CultureInfo.InvariantCulture));
        SavePrefs();
        extraCode = extraVersion;
    }

    public void SetServerData(string serverData) => ServerData = serverData;

    public void SetVersionData(string versionData) => VersionData = versionData;

    public string MakeVerCode(int code1, int code2, int code3, int code4, int code6) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", code1, code2, code3, code4, code6);

    /// <summary>
    /// Reads a version text of four or five integers into codes 1 to 4 and 6; a four-part text leaves
    /// code 6 at 0. On failure the codes before the first bad part keep their values, the rest are 0.
    /// </summary>
    public bool ParseVerCode(string verCode, out int code1, out int code2, out int code3, out int code4, out int code6)
    {
        code1 = code2 = code3 = code4 = code6 = 0;
        string[] parts = (verCode ?? string.Empty).Split('.');
        if (parts.Length is not (4 or 5)) return false;
        Span<int> codes = stackalloc int[5];
        bool ok = true;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out codes[i]))
            {
                codes[i] = 0;
                ok = false;
                break;
            }
        }
        (code1, code2, code3, code4, code6) = (codes[0], codes[1], codes[2], codes[3], codes[4]);
        return ok;
    }

    private static void SavePrefs()
    {
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays set and goes out with the next save of the preferences.
            Log.Error($"preferences could not be saved: {e.Message}");
        }
    }
}
