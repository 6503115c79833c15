/*
 * Installs the packs found in the streaming assets, or rewrites only damaged files from them.
 * Start either finishes at once, runs RewriteFromPacks, or starts the step machine once the window
 * has loaded. Update runs the pending step; a step that must wait sets currStep to None, and its
 * callback sets the next one. Each pack is copied, decompressed and deleted in turn, with fileList
 * and fileIndex naming the current one; the check lists follow, and Finish stores the codes.
 * InitFinished reports success alone, while failures end in ShowError.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// Unpacks the packs that ship with a new install or an application update. The start-up driver adds
/// it and destroys it from <see cref="InitFinished"/>. A player that reads its scripts from the content
/// folder, or whose stored codes match the build, skips it.
/// </summary>
public class InitGame : ScriptComponent
{
    /// <summary>
    /// Values from 1001 up are failures: Update sends them to ShowError, and ErrorText shows the
    /// bare number when a step has no text.
    /// </summary>
    public enum Step
    {
        None = 0,
        CheckList = 1,
        StartCopy = 2,
        StartDecompress = 3,
        StartDelete = 4,
        CheckCopyFileList = 5,
        StartCopyFileList = 6,
        Finish = 7,
        CopyError = 1001,
        DecompressError = 1002,
        DeleteError = 1003,
        CopyListError = 1004,
    }

    public const string uiPath = "Origin/DownLoad.prefab";
    public const string errorUIPath = "Origin/ErrorMsgBox.prefab";

    public Action? InitFinished;
    public UIDownload? ui;
    public Step currStep = Step.None;
    /// <summary>
    /// Number of the next pack to look for: 0 is the script pack, 1 and up are the bundle packs.
    /// </summary>
    public int checkIndex;
    /// <summary>
    /// Holds the pack names first and the check list names later; in both uses entry 0 belongs to
    /// the scripts, and the destination folders are chosen by that position.
    /// </summary>
    public List<string> fileList = new();
    public int fileIndex;
    public string errorInfo = string.Empty;
    public Dictionary<Step, string> errorTxt = new();

    public override void Start()
    {
        Log.Info("InitGame Start");
        InstallRepair.ChainRestarting();
        UpdateManager manager = UpdateManager.Instance;
        manager.InitVersion();
        // Windows load from the built-in resources until the driver's StartGame step switches this off.
        Q.AssetLoader.UseResourceOnly = true;
        if (!NeedsUnpack(manager))
        {
            // The codes match the build, but files that came from the packs are damaged: only
            // those are written again, without the step machine.
            if (InstallRepair.FromPacks.Count > 0)
            {
                CoroutineManager.Instance.StartRoutine(RewriteFromPacks());
                return;
            }
            Log.Info("Skip InitGame");
            InitFinished?.Invoke();
            return;
        }
        // Filled before the first step can fail, because ErrorText looks the messages up here.
        FillErrorTexts();
        StartupWindows.Load(uiPath, go =>
        {
            ui = go?.GetComponent<UIDownload>();
            ui?.SetSliderTextActivie(false);
            ui?.SetWndType(UIDownload.WndType.CheckList);
            checkIndex = 0;
            currStep = Step.CheckList;
        });
    }

    /// <summary>Only packed players unpack, and only when code 1, code 2 or the extra version moved.</summary>
    public static bool NeedsUnpack(UpdateManager manager)
    {
        // Codes 3, 4 and 6 are not compared, although Finish stores them too: a build that differs
        // only in those does not unpack.
        if (EngineGlobal.luaMode != EngineGlobal.LuaMode.PackMode && !EngineGlobal.BundleMode) return false;
        return manager.extraCode != EngineGlobal.extraVersion || manager.Code1 != EngineGlobal.PublishCode1
            || manager.Code2 != EngineGlobal.PublishCode2;
    }

    public static string ScriptPackName => $"ScriptPack_{EngineGlobal.GetPlatformName()}.zip";

    public static string BundlePackName(int index) =>
        string.Format(CultureInfo.InvariantCulture, "BundlePack_{0}_{1}.zip", EngineGlobal.GetPlatformName(), index);

    public static string ScriptCheckListName => $"Check_Script_{EngineGlobal.GetPlatformName()}.txt";

    public static string BundleCheckListName => $"Check_Bundle_{EngineGlobal.GetPlatformName()}.txt";

    private void FillErrorTexts()
    {
        bool simple = EngineGlobal.isSimpleChinese();
        errorTxt[Step.CopyError] = simple ? "拷贝失败" : "拷貝失敗";
        errorTxt[Step.DecompressError] = simple ? "解压失败,错误码{0}" : "解壓失敗,錯誤碼{0}";
        errorTxt[Step.DeleteError] = simple ? "清理文件失败" : "清理文件失敗";
        errorTxt[Step.CopyListError] = simple ? "拷贝列表失败" : "拷貝列表失敗";
    }

    public override void Update()
    {
        // None means idle or waiting for a callback, so waiting frames cost no collection.
        if (currStep == Step.None) return;
        // Each pending step starts from a collected heap: the unzip and the copies hold large buffers.
        GC.Collect();
        switch (currStep)
        {
            case Step.CheckList: CheckList(); break;
            case Step.StartCopy: StartCopy(); break;
            case Step.StartDecompress: StartDecompress(); break;
            case Step.StartDelete: StartDelete(); break;
            case Step.CheckCopyFileList: CheckCopyFileList(); break;
            case Step.StartCopyFileList: StartCopyFileList(); break;
            case Step.Finish: Finish(); break;
            case Step.CopyError or Step.DecompressError or Step.DeleteError or Step.CopyListError: ShowError(currStep); break;
        }
    }

    private void CheckList()
    {
        // The callback runs after checkIndex has moved on, so it needs its own copy of the number.
        // With packs 0, 1 and 2 present, the probe of 3 fails and copying starts with three names.
        // Numbers must run without gaps, as the first missing one ends the search; a missing
        // script pack goes straight to Finish without looking for bundles.
        int index = checkIndex;
        string name = index == 0 ? ScriptPackName : BundlePackName(index);
        currStep = Step.None;
        checkIndex++;
        CoroutineManager.Instance.StartRoutine(StreamingFileRoutine(name, null, null, exists =>
        {
            if (exists)
            {
                fileList.Add(name);
                Log.Info($"InitGame File:{name}");
                currStep = Step.CheckList;
            }
            else
            {
                currStep = index == 0 ? Step.Finish : Step.StartCopy;
            }
        }, null));
    }

    private void StartCopy()
    {
        // StartDelete advances fileIndex and comes back here, so this test ends the copy,
        // decompress and delete loop.
        if (fileIndex >= fileList.Count)
        {
            currStep = Step.CheckCopyFileList;
            return;
        }
        string name = fileList[fileIndex];
        int count = fileList.Count, index = fileIndex;
        Log.Info($"Start Copy File {name}");
        // Each pack owns two equal shares of the slider, copy and decompress. For the second of
        // three packs the copy runs from 2/6 to 3/6.
        CoroutineManager.Instance.StartRoutine(StreamingFileRoutine(name, UpdateManager.RootPath + name,
            progress => ui?.SetSliderValue((2f * index + progress) / (2f * count)), null,
            error => currStep = string.IsNullOrEmpty(error) ? Step.StartDecompress : Step.CopyError));
        // Clearing the step after starting the routine cannot wipe out its result, because the
        // routine yields at least once before it reports.
        currStep = Step.None;
        ui?.SetWndType(UIDownload.WndType.StartCopy);
        // Counts half-steps: the second of three packs shows 3 of 6 while copying and 4 of 6 while
        // decompressing.
        ui?.SetSliderText(2 * fileIndex + 1, 2 * count);
        ui?.SetSliderTextActivie(true);
    }

    private void StartDecompress()
    {
        string name = fileList[fileIndex];
        string archive = UpdateManager.RootPath + name;
        // Entry 0 is the script pack whenever this step runs, since CheckList starts copying only
        // after finding that pack.
        string folder = (fileIndex == 0 ? UpdateManager.LuaPath : UpdateManager.BundlePath)!;
        Log.Info($"Start Decompress File {name}");
        currStep = Step.None;
        ui?.SetSliderText(2 * fileIndex + 2, 2 * fileList.Count);
        ui?.SetWndType(UIDownload.WndType.StartDecompress);
        var task = new AsyncTask
        {
            Do = (input, _) =>
            {
                try
                {
                    // Only a result of 1 is success and gives null, which the pattern in Post does
                    // not match. Any other result, or an exception's message, travels as a
                    // one-element array and ends up in errorInfo.
                    int result = zipUtil.DeCompressZip((string)input[0], (string)input[1]);
                    return result == 1 ? null : [result.ToString(CultureInfo.InvariantCulture)];
                }
                catch (Exception e)
                {
                    return [e.Message];
                }
            },
            Post = output =>
            {
                if (output is [string error, ..])
                {
                    errorInfo = error;
                    currStep = Step.DecompressError;
                }
                else
                {
                    currStep = Step.StartDelete;
                }
            },
        };
        task.Execute([archive, folder]);
    }

    private void StartDelete()
    {
        string name = fileList[fileIndex];
        Log.Info($"Start Delete File {name}");
        string archive = UpdateManager.RootPath + name;
        // Anything still standing under the archive's name (a folder as well) means the clean-up failed.
        if (VFileUtil.DeleteFile(archive) && !Directory.Exists(archive))
        {
            // The index moves only after a successful clean-up, so a failure leaves it on the pack
            // concerned.
            fileIndex++;
            currStep = Step.StartCopy;
        }
        else
        {
            currStep = Step.DeleteError;
        }
    }

    private void CheckCopyFileList()
    {
        // Counted before the list is cleared: more than one pack means at least one bundle pack,
        // and only then is the bundle list copied.
        int packs = fileList.Count;
        fileList.Clear();
        fileList.Add(ScriptCheckListName);
        if (packs > 1) fileList.Add(BundleCheckListName);
        // The index stands past the last pack here and must return to 0 for the new list.
        fileIndex = 0;
        currStep = Step.StartCopyFileList;
    }

    private void StartCopyFileList()
    {
        if (fileIndex >= fileList.Count)
        {
            currStep = Step.Finish;
            return;
        }
        string name = fileList[fileIndex];
        Log.Info($"Start Copy File {name}");
        string dest = (fileIndex == 0 ? UpdateManager.UpdateScripFilePath : UpdateManager.UpdateResFilePath)!;
        string? error = VFileUtil.WWWCopyStreamingAssetsFile(name, dest);
        // On success currStep stays as it is, so the next Update copies the next list or finds the
        // end.
        if (string.IsNullOrEmpty(error)) fileIndex++;
        else currStep = Step.CopyListError;
    }

    private void Finish()
    {
        Log.Info("InitGame Finish");
        UpdateManager manager = UpdateManager.Instance;
        // Storing these codes is what makes NeedsUnpack return false at the next start, so it must
        // follow all the copying.
        string version = manager.MakeVerCode(EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3,
            EngineGlobal.PublishCode4, EngineGlobal.PublishCode6);
        manager.SetResVersion(version);
        manager.SetScripVersion(version);
        manager.SetExtraVersion(EngineGlobal.extraVersion);
        InstallRepair.PacksWritten();
        if (ui != null) ui.SetWndType(UIDownload.WndType.Finish);
        StartupWindows.ClearAll();
        currStep = Step.None;
        // Comes last because the driver destroys this component from the callback.
        InitFinished?.Invoke();
    }

    /// <summary>
    /// Only the damaged files the packs installed, written again out of the packs; the rest of the install,
    /// its lists and its codes stay. A pack that cannot be read or unpacked gives the unpacker's error box.
    /// </summary>
    private IEnumerator RewriteFromPacks()
    {
        Log.Info("InitGame Repair");
        FillErrorTexts();
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in InstallRepair.FromPacks)
        {
            // The first folder chooses the pack kind and is cut off: "Script/a/b.lua" puts
            // "a/b.lua" into scripts, and a name with another first folder goes to bundles without
            // it.
            bool script = name.StartsWith("Script/", StringComparison.Ordinal);
            (script ? scripts : bundles).Add(name[(name.IndexOf('/') + 1)..]);
        }
        // The script pack, then the bundle packs in their order until one is missing.
        for (int index = scripts.Count > 0 ? 0 : 1; index == 0 || bundles.Count > 0; index++)
        {
            // With no damaged scripts the loop starts at pack 1; with damaged scripts alone it
            // runs once, for pack 0.
            string pack = index == 0 ? ScriptPackName : BundlePackName(index);
            string archive = UpdateManager.RootPath + pack;
            bool exists = false;
            string? error = null;
            yield return StreamingFileRoutine(pack, archive, null, e => exists = e, e => error = e);
            // A missing bundle pack is the normal end of the series. A missing script pack passes
            // this test and stops below, as its load error is also in error.
            if (!exists && index > 0) break;
            if (!string.IsNullOrEmpty(error))
            {
                // Update picks this up and shows the box; InitFinished is not called, so the
                // driver does not move on.
                currStep = Step.CopyError;
                yield break;
            }
            // The names do not tell which bundle pack holds them, so every bundle pack is searched
            // for the whole set.
            HashSet<string> names = index == 0 ? scripts : bundles;
            string folder = (index == 0 ? UpdateManager.LuaPath : UpdateManager.BundlePath)!;
            // Unpacking runs on a pool thread and is polled once a frame, which keeps the window
            // alive.
            Task<int> unpack = Task.Run(() => ZipHelper.ExtractEntries(archive, folder, names));
            while (!unpack.IsCompleted) yield return null;
            // Deleted before the outcome is checked, so a failed unpack does not leave the archive
            // copy for later.
            VFileUtil.DeleteFile(archive);
            if (!unpack.IsCompletedSuccessfully)
            {
                // The task wraps the real exception, whose message is the inner one; a cancelled
                // task has none and gives "0".
                errorInfo = unpack.Exception?.InnerException?.Message ?? "0";
                currStep = Step.DecompressError;
                yield break;
            }
#pragma warning disable RS0030 // read only once the unpack has succeeded
            Log.Info($"InitGame Repaired {unpack.Result} from {pack}");
#pragma warning restore RS0030
        }
        InstallRepair.PacksWritten();
        InitFinished?.Invoke();
    }

    private void ShowError(Step step)
    {
        // Stops the machine so that the box is loaded once; the step parameter keeps the failure
        // for the text.
        currStep = Step.None;
        StartupWindows.Load(errorUIPath, go =>
        {
            Log.Info($"Error {step}");
            UIErrorMsgBox? box = go?.GetComponent<UIErrorMsgBox>();
            box?.SetMessageEnum(UIErrorMsgBox.MsgEnum.InitError, _ => StartupWindows.QuitOnError(), () => ErrorText(step));
        });
    }

    internal string ErrorText(Step step)
    {
        if (!errorTxt.TryGetValue(step, out string? text)) return ((int)step).ToString(CultureInfo.InvariantCulture);
        // Replace puts the detail in as plain text, so braces inside an exception message do no
        // harm; errorInfo "0" turns "错误码{0}" into "错误码0".
        return step == Step.DecompressError ? text.Replace("{0}", errorInfo, StringComparison.Ordinal) : text;
    }

    /// <summary>
    /// The existence check (<paramref name="exists"/>) and the copy (<paramref name="copied"/>, no text on
    /// success) of one streaming-assets file, stepped by frames. The check only asks the loader whether the
    /// file can be read; the copy goes straight from the loader into the file, not forced to the disk: it is
    /// unpacked and deleted in this same run, and a start after a crash copies it again, since the codes are
    /// stored only at the finish.
    /// </summary>
    private static IEnumerator StreamingFileRoutine(string name, string? dest, Action<float>? progress, Action<bool>? exists, Action<string?>? copied)
    {
        string url = VFileUtil.GetStreamingPath(name);
        // A null destination selects the check alone; otherwise the same routine copies.
        WebLoader loader = dest == null ? WebLoader.Probe(url) : WebLoader.LoadToFile(url, dest);
        while (!loader.IsDone)
        {
            // Progress has only two values, 0 until the loader is done and then 1.
            progress?.Invoke(0f);
            yield return null;
        }
        progress?.Invoke(1f);
        // This yield happens even when the loader is done at once, so the callbacks come after the
        // starting step has returned.
        yield return null;
        if (string.IsNullOrEmpty(loader.Error))
        {
            exists?.Invoke(true);
            // A file that loads but cannot be written still counts as existing; only the copied
            // callback gets the error.
            string? failure = string.IsNullOrEmpty(loader.FileError) ? null : loader.FileError;
            if (failure != null) Log.Error(failure);
            copied?.Invoke(failure);
        }
        else
        {
            exists?.Invoke(false);
            copied?.Invoke(loader.Error);
        }
    }
}
