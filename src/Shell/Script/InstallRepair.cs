/// <summary>
/// An installed file that does not decipher, does not match its listed hash or does not parse is a
/// damaged install, not a script error. The first damage found looks over the installed files once,
/// forgets what is damaged (a file the packs installed goes back to the unpacker, one the update
/// installed leaves the installed list so that the update fetches it again) and restarts the start-up
/// chain in the process. A file damaged again after its repair shows the message box. Nothing of the
/// player's (preferences, device ids, the error log, the scripts' own files) is touched.
/// </summary>
public static class InstallRepair
{
    // Names below V/: found damaged in this run of the chain, repaired once in this process.
    private static readonly HashSet<string> s_found = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_repaired = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_fromPacks = new(StringComparer.Ordinal);
    private static bool s_restartAsked;

    /// <summary>The next older-path update compares the lists even when the version codes match.</summary>
    public static bool CheckFiles;

    /// <summary>Names below V/ ("Script/…", "Bundle/…") that the unpacker writes again out of its packs.</summary>
    public static IReadOnlySet<string> FromPacks => s_fromPacks;

    /// <summary>A repair restart is asked or the box is up: what fails now is the install's, not the scripts'.</summary>
    public static bool Found => s_restartAsked || GaveUp;

    /// <summary>The message box is up: the install stays damaged after its repair.</summary>
    public static bool GaveUp { get; private set; }

    /// <summary>The name below V/ of a file of the install (scripts, bundles, the two lists); null for any other file.</summary>
    public static string? InstalledName(string path)
    {
        string? root = UpdateManager.RootPath;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path)) return null;
        string full, top;
        try
        {
            full = Path.GetFullPath(path).Replace('\\', '/');
            top = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/') + "/";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(top, StringComparison.Ordinal)) return null;
        string name = full[top.Length..];
        bool installed = name.StartsWith("Script/", StringComparison.Ordinal) || name.StartsWith("Bundle/", StringComparison.Ordinal)
            || name is UpdateGame.ScriptListName or UpdateGame.ResListName;
        return installed ? name : null;
    }

    /// <summary>
    /// Reports <paramref name="path"/> as damaged; false when it is no file of the install. The first report
    /// of a file is logged and repaired by a restart of the chain; one after its repair gives the box.
    /// </summary>
    public static bool Damaged(string path, string reason)
    {
        string? name = InstalledName(path);
        if (name == null) return false;
        if (!Note(name, reason)) return true;
        if (s_restartAsked)
        {
            // Late news of the run that is going: the restart repairs this one too.
            if (!s_repaired.Contains(name)) Forget(name);
            return true;
        }
        if (s_repaired.Contains(name))
        {
            GiveUp();
            return true;
        }
        Forget(name);
        SweepOnce();
        s_restartAsked = true;
        GameMain.Instance?.RestartForRepair();
        return true;
    }

    /// <summary>Logs a damaged file of the install once per run of the chain; false when it was logged already.</summary>
    public static bool Note(string name, string reason)
    {
        if (!s_found.Add(name)) return false;
        Log.Error($"installed file damaged: {DataRootName(name)} ({reason})");
        return true;
    }

    /// <summary>Where a file below V/ lies, relative to the data root.</summary>
    public static string DataRootName(string name) => "V/" + name;

    /// <summary>The chain's first step runs again: from here a damaged file is news of the repaired run.</summary>
    internal static void ChainRestarting()
    {
        s_found.Clear();
        s_restartAsked = false;
    }

    /// <summary>The unpacker wrote the files back.</summary>
    internal static void PacksWritten() => s_fromPacks.Clear();

    /// <summary>Process-wide state back to a fresh start (a new install under test).</summary>
    internal static void Reset()
    {
        s_found.Clear();
        s_repaired.Clear();
        s_fromPacks.Clear();
        s_restartAsked = false;
        CheckFiles = false;
        GaveUp = false;
    }

    // ---- forgetting -----------------------------------------------------------------------------

    /// <summary>
    /// A file of a pack that the installed list still holds at the pack's hash goes back to the unpacker;
    /// anything else leaves the installed list, and the update fetches it.
    /// </summary>
    private static void Forget(string name)
    {
        s_repaired.Add(name);
        if (name is UpdateGame.ScriptListName or UpdateGame.ResListName)
        {
            // The update reads the announced list again and keeps the installed files that match it.
            CheckFiles = true;
            return;
        }
        bool script = name.StartsWith("Script/", StringComparison.Ordinal);
        string unit = name[(name.IndexOf('/') + 1)..];
        string listPath = (script ? UpdateManager.UpdateScripFilePath : UpdateManager.UpdateResFilePath) ?? string.Empty;
        UpdateManager.UpdateFileList? installed = ReadList(listPath);
        UpdateManager.UpdateFileUnit? listed = installed?.UpdateList.FirstOrDefault(u => u?.name == unit);
        UpdateManager.UpdateFileList? pack = PackList(script);
        UpdateManager.UpdateFileUnit? packed = pack?.UpdateList.FirstOrDefault(u => u?.name == unit);
        if (packed != null && (listed == null || string.Equals(listed.hash, packed.hash, StringComparison.Ordinal)))
        {
            s_fromPacks.Add(name);
            return;
        }
        CheckFiles = true;
        if (installed == null || listed == null) return;
        installed.UpdateList.Remove(listed);
        try
        {
            VFileUtil.ReplaceWhole(listPath, s => s.Write(EngineJson.ToJsonUtf8(installed, prettyPrint: true)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The update still fetches it: the working file no longer has the listed hash.
            Log.Error($"installed list {listPath} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Once per repair, the rest of the install is looked over (scripts deciphered, bundles against their
    /// listed hashes, the lists parsed), so one restart repairs every damaged file, not one at a time.
    /// </summary>
    private static void SweepOnce()
    {
        string? root = UpdateManager.RootPath;
        if (root == null) return;
        foreach (string list in (ReadOnlySpan<string>)[UpdateGame.ScriptListName, UpdateGame.ResListName])
        {
            string path = root + list;
            if (VFileUtil.FileExists(path) && ReadList(path) == null && Note(list, "not a file list")) Forget(list);
        }
        string scripts = UpdateManager.LuaPath ?? root + "Script/";
        if (Directory.Exists(scripts))
        {
            foreach (string file in Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories))
            {
                string? name = InstalledName(file);
                if (name == null || s_found.Contains(name) || Path.GetFileName(file).StartsWith('.')) continue;
                string? reason = DecipherFailure(file);
                if (reason != null && Note(name, reason)) Forget(name);
            }
        }
        UpdateManager.UpdateFileList? bundles = ReadList(UpdateManager.UpdateResFilePath ?? string.Empty);
        string bundleDir = UpdateManager.BundlePath ?? root + "Bundle/";
        foreach (UpdateManager.UpdateFileUnit? unit in bundles?.UpdateList ?? [])
        {
            if (unit is not { delete: false, name: not null, hash: not null }) continue;
            string? file = UpdateGame.PathUnder(bundleDir, unit.name);
            string? name = file == null ? null : InstalledName(file);
            if (name == null || s_found.Contains(name) || !VFileUtil.FileExists(file!)) continue;
            if (VFileUtil.GetFileHash(file!) != unit.hash && Note(name, "does not match its listed hash")) Forget(name);
        }
    }

    private static string? DecipherFailure(string file)
    {
        try
        {
            VcmDLL.decryptFile(File.ReadAllBytes(file));
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static UpdateManager.UpdateFileList? ReadList(string path)
    {
        if (string.IsNullOrEmpty(path) || !VFileUtil.FileExists(path)) return null;
        try
        {
            return UpdateManager.UpdateFileList.Create(VFileUtil.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The pack's own list in the streaming assets; none when the build has no packs.</summary>
    private static UpdateManager.UpdateFileList? PackList(bool script)
    {
        string name = script ? InitGame.ScriptCheckListName : InitGame.BundleCheckListName;
        WebLoader loader = WebLoader.Load(VFileUtil.GetStreamingPath(name));
        var spin = new SpinWait();
        while (!loader.IsDone) spin.SpinOnce(-1);
        if (!string.IsNullOrEmpty(loader.Error) || loader.Bytes == null) return null;
        return UpdateManager.UpdateFileList.Create(System.Text.Encoding.UTF8.GetString(loader.Bytes));
    }

    // ---- giving up ------------------------------------------------------------------------------

    /// <summary>The message box: the installed files are damaged and the game must be updated again; OK quits.</summary>
    private static void GiveUp()
    {
        if (GaveUp) return;
        GaveUp = true;
        GameMain.Instance?.StopForDamage();
        // The box is a start-up window: it comes from the built-in resources, also after the switch.
        Q.AssetLoader.UseResourceOnly = true;
        StartupWindows.Load(InitGame.errorUIPath, go =>
        {
            UIErrorMsgBox? box = go?.GetComponent<UIErrorMsgBox>();
            box?.SetMessageEnum(UIErrorMsgBox.MsgEnum.InitError, _ => StartupWindows.QuitOnError(), DamagedText);
        });
    }

    internal static string DamagedText() =>
        EngineGlobal.isSimpleChinese() ? "安装的文件已损坏,需要重新更新游戏"
        : EngineGlobal.isTraditionalChinese() ? "安裝的文件已損壞,需要重新更新遊戲"
        : "the installed files are damaged and the game must be updated again";
}
