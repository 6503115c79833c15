/*
 * Runs the file-by-file update as a chain of steps, each doing one piece of work and naming the
 * next in currStep; where a step waits for a download, an unzip or the player, the callback sets
 * it. The installed lists are read first, then the announced lists are fetched and unpacked, and
 * comparing them gives needDownFiles and needCopyFiles, which the later steps walk by index. A
 * failed attempt raises a counter and enters its step again until a limit leads to an error step.
 * Verified downloads are recorded at once in downedList, so an interrupted update can use them
 * again.
 */
using System.Globalization;

/// <summary>
/// The older road: the new lists, the files that are missing or changed downloaded one by one into a
/// working folder and checked by hash, copied into place with the lists last, then the new version code.
/// </summary>
public partial class UpdateGame
{
    /// <summary>
    /// These two names serve for the unpacked lists in the update folder, for their installed
    /// copies under the root, and as the keys that SpareInstalled looks up in lostLists.
    /// </summary>
    public const string ResListName = "Check_Bundle.txt";
    public const string ScriptListName = "Check_Script.txt";

    /// <summary>Scripts go to the script folders, everything else to the bundle folders.</summary>
    public static bool IsScriptFile(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".pb", StringComparison.Ordinal)
        || name.EndsWith(".lua.ab3d", StringComparison.Ordinal);

    /// <summary>
    /// Where a listed name lands below <paramref name="folder"/>; null for a name that is empty, rooted,
    /// holds a ".." segment or a backslash, or resolves outside the folder (list names come from the network).
    /// </summary>
    public static string? PathUnder(string folder, string? name)
    {
        // The ".." test is on whole segments: "a/../b" is refused here, while "a..b/c" goes on to
        // be resolved against the folder.
        if (string.IsNullOrEmpty(name) || name.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(name)
            || name.Split('/').Any(s => s == "..")) return null;
        return VFileUtil.TryResolveUnder(folder, name, out string full) ? full : null;
    }

    // Installed lists found damaged by this update's CheckLocalFile.
    private readonly HashSet<string> lostLists = new(StringComparer.Ordinal);

    /// <summary>
    /// Usable only after GetFileList has set the two working folders.
    /// </summary>
    private string WorkingFolder(string name) => IsScriptFile(name) ? downloadUpdateScriptDir : downloadUpdateBundleDir;

    private void CheckLocalFile()
    {
        Log.Info("Start CheckLocalFile");
        // CheckVersion reads this flag to come here at an unchanged version, so it is cleared as
        // the request is taken up.
        InstallRepair.CheckFiles = false;
        UpdateManager manager = UpdateManager.Instance;
        downedList = manager.loadDownedList() ?? new UpdateManager.UpdateFileList();
        // The lists are appended to below, so what an earlier pass left must go first.
        originList.UpdateList.Clear();
        lostLists.Clear();
        foreach (string? path in new[] { UpdateManager.UpdateResFilePath, UpdateManager.UpdateScripFilePath })
        {
            // An absent list is no error: it adds no units, and the announced ones then count as
            // not installed.
            if (path == null || !VFileUtil.FileExists(path)) continue;
            UpdateManager.UpdateFileList? list = manager.ReadUpdateList(path);
            if (list != null)
            {
                // Null units are dropped here because CheckUpdateSize reads the units of
                // originList without a null test.
                originList.UpdateList.AddRange(list.UpdateList.Where(u => u != null));
                continue;
            }
            // A damaged installed list: the announced one replaces it, and installed files that match it stay.
            string name = Path.GetFileName(path);
            InstallRepair.Note(name, "not a file list");
            lostLists.Add(name);
        }
        currStep = Step.GetFileList;
    }

    private void GetFileList()
    {
        Log.Info("GetFileList");
        // The paths are joined by plain concatenation, here and for the lists in Copy, so RootPath
        // must end with a separator.
        string root = UpdateManager.RootPath ?? string.Empty;
        downloadUpdateDir = root + "Update/";
        downloadUpdateScriptDir = downloadUpdateDir + "Script/";
        downloadUpdateBundleDir = downloadUpdateDir + "Bundles/";
        downloadResUpdateFile = downloadUpdateDir + "UpdateFile_Res." + "zip";
        decompressResUpdateFile = downloadUpdateDir + ResListName;
        downloadScriptUpdateFile = downloadUpdateDir + "UpdateFile_Script." + "zip";
        decompressScriptUpdateFile = downloadUpdateDir + ScriptListName;
        VFileUtil.CreateDir(downloadUpdateDir);
        VFileUtil.CreateDir(downloadUpdateScriptDir);
        VFileUtil.CreateDir(downloadUpdateBundleDir);

        // DownFileList finishes when its index equals the count of this list, so entries of an
        // earlier pass must not stay in it.
        downFileList.Clear();
        // The five-part version with the resource number added: "1.2.3.4.1" and "7" give
        // "1.2.3.4.1.7", the version under which both list archives are stored.
        string listVersion = newVersion + "." + newResVersion2;
        string head = StoragePath(listVersion);
        downFileList.Add(new DownLoadListInfo
        {
            srcFilePath = head + newResListPathZip, destFilePath = downloadResUpdateFile, originFilePath = UpdateManager.UpdateResFilePath ?? string.Empty,
            hash = newResHash, decompressDir = downloadUpdateDir,
        });
        downFileList.Add(new DownLoadListInfo
        {
            srcFilePath = head + newScriptListPathZip, destFilePath = downloadScriptUpdateFile,
            originFilePath = UpdateManager.UpdateScripFilePath ?? string.Empty, hash = newScriptHash, decompressDir = downloadUpdateDir,
        });
        currStep = Step.DownFileList;
    }

    /// <summary>The update template for one version text, with the channel and the platform.</summary>
    private string StoragePath(string version) =>
        string.Format(CultureInfo.InvariantCulture, newUpdate, GetDownChannel(), version, EngineGlobal.GetPlatformName());

    /// <summary>A signed download from the working host to a local file.</summary>
    private static void Download(string storagePath, string dest, Action<int, int> progress, Action<string?> done)
    {
        // Host and path are kept apart because the signature is made from these two, without the
        // urlHead prefix that the final address gets.
        string host = EngineGlobal.resHost ?? string.Empty;
        string path = (EngineGlobal.resDir ?? string.Empty) + storagePath;
        var headers = new Dictionary<string, string>
        {
            ["authorization"] = VUtil.GetAuditingServerDataAuth(host, path, EngineGlobal.secretId ?? string.Empty, EngineGlobal.secretKey ?? string.Empty, "get"),
        };
        VFileUtil.DownloadFile(EngineGlobal.urlHead + host + path, headers, dest, progress, done);
    }

    /// <summary>
    /// Fetches one list archive per pass and comes back to itself until both are unpacked.
    /// </summary>
    private void DownFileList()
    {
        if (fileListIndex == downFileList.Count)
        {
            currStep = Step.CheckUpdateSize;
            return;
        }
        // Unzip sets this count back to 0 after a success, so the limit is on failures in a row
        // for one archive, and failed downloads and failed unpackings share it.
        if (fileListFailedCount >= MaxDownFileListCount)
        {
            currStep = Step.DownFileListError;
            return;
        }
        DownLoadListInfo info = downFileList[fileListIndex];
        // The archive of a former attempt is removed so that Unzip works on what this attempt
        // brings.
        VFileUtil.DeleteFile(info.destFilePath);
        Log.Info($"DownFileList {info.srcFilePath} {info.destFilePath}");
        // On success the callback leaves currStep alone: the next step is set only when Unzip has
        // its result.
        Download(info.srcFilePath, info.destFilePath, (_, _) => { }, error =>
        {
            if (error != null)
            {
                Log.Info($"DownFileList {info.srcFilePath} Failed");
                fileListFailedCount++;
                currStep = Step.DownFileList;
                return;
            }
            Log.Info($"DownFileList {info.srcFilePath} Success");
            Unzip(info);
        });
    }

    private void Unzip(DownLoadListInfo info)
    {
        // Do reports failure, exceptions included, as an array holding a text, and success as
        // null. The counters and currStep are changed only in Post.
        var task = new AsyncTask
        {
            Do = (input, _) =>
            {
                try
                {
                    return zipUtil.DeCompressZip((string)input[0], (string)input[1]) == 1 ? null : ["0"];
                }
                catch (Exception e)
                {
                    return [e.Message];
                }
            },
            Post = output =>
            {
                // Matches an array that starts with a string, so a null result takes the success
                // branch.
                if (output is [string, ..])
                {
                    Log.Info($"DownFileList {info.srcFilePath} Decompress Failed");
                    // The index stays where it is, so the next pass downloads the same archive
                    // again before unpacking it.
                    fileListFailedCount++;
                }
                else
                {
                    Log.Info($"DownFileList {info.srcFilePath} Decompress Success");
                    fileListIndex++;
                    fileListFailedCount = 0;
                }
                currStep = Step.DownFileList;
            },
        };
        task.Execute([info.destFilePath, info.decompressDir]);
    }

    /// <summary>
    /// Starts from the announced units that are not marked as deleted and strikes out what is
    /// already there. Say the lists announce a, b and c, a is installed with the same hash, b with
    /// another, and c was downloaded earlier and still has its hash: then only b is fetched, while
    /// b, c and the two lists are copied.
    /// </summary>
    private void CheckUpdateSize()
    {
        Log.Info("CheckSize");
        UpdateManager manager = UpdateManager.Instance;
        UpdateManager.UpdateFileList resList = manager.ReadUpdateList(decompressResUpdateFile) ?? new UpdateManager.UpdateFileList();
        UpdateManager.UpdateFileList scriptList = manager.ReadUpdateList(decompressScriptUpdateFile) ?? new UpdateManager.UpdateFileList();
        needDownFiles = new UpdateManager.UpdateFileList();
        needCopyFiles.Clear();
        foreach (UpdateManager.UpdateFileUnit? unit in resList.UpdateList.Concat(scriptList.UpdateList))
            if (unit is { delete: false }) needDownFiles.UpdateList.Add(unit);

        var index = new Dictionary<string, UpdateManager.UpdateFileUnit>(StringComparer.Ordinal);
        foreach (UpdateManager.UpdateFileUnit unit in needDownFiles.UpdateList)
        {
            string name = unit.name ?? string.Empty;
            index[name] = unit;
            needCopyFiles.Add(name);
        }
        // Last in the copy order: if copying stops midway, the old lists are still installed, and
        // the next comparison finds the new units still to be done.
        needCopyFiles.Add(ResListName);
        needCopyFiles.Add(ScriptListName);

        // Both name and hash must agree, compared exactly. The unit handed back is the announced
        // one, the very instance held in needDownFiles, which is why the callers can remove it
        // from there.
        bool Same(UpdateManager.UpdateFileUnit unit, out UpdateManager.UpdateFileUnit found) =>
            index.TryGetValue(unit.name ?? string.Empty, out found!) && string.Equals(found.hash, unit.hash, StringComparison.Ordinal);

        foreach (UpdateManager.UpdateFileUnit? unit in downedList.UpdateList)
        {
            if (unit is not { delete: false } || !Same(unit, out UpdateManager.UpdateFileUnit found)) continue;
            // Only a download that is still there, unchanged, spares the next one.
            string? working = PathUnder(WorkingFolder(found.name!), found.name);
            if (working != null && VFileUtil.GetFileHash(working) == found.hash) needDownFiles.UpdateList.Remove(found);
        }
        foreach (UpdateManager.UpdateFileUnit unit in originList.UpdateList)
            if (!unit.delete && Same(unit, out UpdateManager.UpdateFileUnit found)) needDownFiles.UpdateList.Remove(found);
        foreach (UpdateManager.UpdateFileUnit unit in originList.UpdateList)
            if (Same(unit, out UpdateManager.UpdateFileUnit found)) needCopyFiles.Remove(found.name!);
        // Must follow the building of both work lists, since it only takes entries out of them.
        if (lostLists.Count > 0) SpareInstalled(resList, scriptList);

        // Sizes come from the network: summed wide and held to the field's range.
        totalDownSize = (int)Math.Min(int.MaxValue, needDownFiles.UpdateList.Sum(u => (long)Math.Max(0, u.size)));
        Log.Info($"Need Down File {needDownFiles.UpdateList.Count} Size: {totalDownSize}B");
        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            Log.Info("CarrierDataNetwork");
            // A total equal to the limit goes on without asking. Above it the method returns with
            // currStep unset, and the OK button of the box moves the update on.
            if (totalDownSize > ViaCarrierDataMinSize)
            {
                AskCarrierData();
                return;
            }
        }
        currStep = Step.StartDown;
    }

    /// <summary>
    /// With an installed list lost, the units it listed are known only by their files: a file that has the
    /// announced hash is kept, neither fetched nor copied. Only a repair hashes installed files.
    /// </summary>
    private void SpareInstalled(UpdateManager.UpdateFileList resList, UpdateManager.UpdateFileList scriptList)
    {
        // Compared by instance: the announced lists and needDownFiles share the same unit objects,
        // so RemoveAll below strikes out exactly these.
        var spared = new HashSet<UpdateManager.UpdateFileUnit>(ReferenceEqualityComparer.Instance);
        foreach ((string listName, UpdateManager.UpdateFileList list) in new[] { (ResListName, resList), (ScriptListName, scriptList) })
        {
            // Units of a list that could be read were already judged through originList, so
            // hashing is limited to the lost one.
            if (!lostLists.Contains(listName)) continue;
            foreach (UpdateManager.UpdateFileUnit? unit in list.UpdateList)
            {
                if (unit is not { delete: false, name: not null }) continue;
                string? installed = PathUnder((IsScriptFile(unit.name) ? UpdateManager.LuaPath : UpdateManager.BundlePath) ?? string.Empty, unit.name);
                if (installed != null && VFileUtil.GetFileHash(installed) == unit.hash) spared.Add(unit);
            }
        }
        if (spared.Count == 0) return;
        needDownFiles.UpdateList.RemoveAll(spared.Contains);
        // The copy list holds names, not units, so it needs a set of its own to be thinned by.
        var names = new HashSet<string>(spared.Select(u => u.name!), StringComparer.Ordinal);
        needCopyFiles.RemoveAll(names.Contains);
    }

    /// <summary>A byte count in its largest fitting unit, in the device's number format.</summary>
    public static string SizeText(long bytes) => bytes switch
    {
        >= 1L << 30 => string.Format(CultureInfo.CurrentCulture, "{0:N1}GB", bytes / (double)(1L << 30)),
        >= 1L << 20 => string.Format(CultureInfo.CurrentCulture, "{0:N1}MB", bytes / (double)(1L << 20)),
        >= 1L << 10 => string.Format(CultureInfo.CurrentCulture, "{0:N1}KB", bytes / (double)(1L << 10)),
        _ => string.Format(CultureInfo.CurrentCulture, "{0}B", bytes),
    };

    private void AskCarrierData()
    {
        string size = SizeText(totalDownSize);
        StartupWindows.Load(errorUIPath, go =>
        {
            UIErrorMsgBox? box = go?.GetComponent<UIErrorMsgBox>();
            if (box == null) return;
            // The first action is the OK button: it removes the box, which would otherwise stay,
            // and starts the download. The second, Cancel, quits. The size text takes the
            // placeholder in the message.
            box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources, _ =>
            {
                EngineObject.Destroy(box.SceneObject);
                currStep = Step.StartDown;
            }, _ => Engine.Quit(), () => size);
        });
    }

    /// <summary>
    /// Fetches the unit at fileDownIndex. The index moves only in StartCheck, after the hash has
    /// matched, so coming back here after a failure tries the same unit again.
    /// </summary>
    private void StartDown()
    {
        List<UpdateManager.UpdateFileUnit> units = needDownFiles.UpdateList;
        if (fileDownIndex >= units.Count)
        {
            currStep = Step.Copy;
            return;
        }
        // StartCheck clears this count when a unit is verified, so it holds the failures in a row
        // of the current unit, both in download and in check.
        if (fileDownFailedCount >= MaxDownFileCount)
        {
            currStep = Step.DownFileError;
            return;
        }
        ui?.SetWndType(UIDownload.WndType.StartDown);
        UpdateManager.UpdateFileUnit unit = units[fileDownIndex];
        string name = unit.name ?? string.Empty;
        bool script = IsScriptFile(name);
        // Built from the unit's own version, not the announced one, so one list can name files
        // stored under different versions.
        string source = StoragePath(unit.version ?? string.Empty) + (script ? newScriptPath : newResPath) + name;
        string? dest = PathUnder(WorkingFolder(name), name);
        Log.Info($"Start Down {source} to {dest ?? WorkingFolder(name) + name}");
        ui?.SetSliderTextActivie(true);
        ui?.SetSliderText(fileDownIndex + 1, units.Count);
        // Only the first attempt at the first unit puts the bar to zero; a later pass would throw
        // away shown progress.
        if (fileDownIndex == 0 && fileDownFailedCount == 0)
        {
            ui?.SetSliderValue(0f);
            ui?.SetWndType(UIDownload.WndType.Download);
        }
        // A refused name counts as a failed attempt. As the name stays the same, the passes soon
        // reach the limit and end in DownFileError. The folder is created because a name may
        // contain subfolders.
        if (dest == null || !VFileUtil.CreateDir(Path.GetDirectoryName(dest)!))
        {
            Log.Error($"DownFile {source} Failed: the name \"{name}\" does not stay inside the working folder");
            fileDownFailedCount++;
            currStep = Step.StartDown;
            return;
        }
        // Only a unit's first attempt moves the bar, so that a retry, which starts again from zero
        // bytes, does not pull it back.
        bool counted = fileDownFailedCount == 0;
        Download(source, dest, (bytes, _) =>
        {
            // The download fills the bar up to DownLoadProcessWeight. With a total of 1000 bytes,
            // 400 verified and 100 of this unit received, it stands at half that weight. A total
            // of 0 is left out because it would be a division by zero.
            if (counted && totalDownSize > 0)
                ui?.SetSliderValue(Math.Min(DownLoadProcessWeight, (bytes + (float)DownedSize) * DownLoadProcessWeight / totalDownSize));
        }, error =>
        {
            if (error != null)
            {
                Log.Info($"DownFile {source} Failed");
                fileDownFailedCount++;
                currStep = Step.StartDown;
                return;
            }
            Log.Info($"DownFile {source} Success");
            currStep = Step.StartCheck;
        });
    }

    /// <summary>
    /// Decides whether the downloaded file counts. StartDown has checked that the index is in
    /// range, and either outcome leads back to it: a match with the next unit, a mismatch with the
    /// same one.
    /// </summary>
    private void StartCheck()
    {
        UpdateManager.UpdateFileUnit unit = needDownFiles.UpdateList[fileDownIndex];
        string name = unit.name ?? string.Empty;
        Log.Info($"Start Check {name}");
        string? file = PathUnder(WorkingFolder(name), name);
        string? hash = file == null ? null : VFileUtil.GetFileHash(file);
        if (hash != null && string.Equals(hash, unit.hash, StringComparison.Ordinal))
        {
            downedList.UpdateList.Add(new UpdateManager.UpdateFileUnit { name = unit.name, hash = unit.hash, size = unit.size, delete = unit.delete });
            // Saved after each unit, not at the end, so that after an interruption CheckUpdateSize
            // can find the finished ones.
            UpdateManager.Instance.SaveDownedList(downedList);
            // Counted once, when the unit is verified: a unit fetched again after a failed check adds nothing.
            DownedSize += unit.size;
            fileDownFailedCount = 0;
            fileDownIndex++;
            Log.Info($"Check {name} Success");
        }
        else
        {
            fileDownFailedCount++;
            Log.Info($"Check {name} Failed");
        }
        currStep = Step.StartDown;
    }

    /// <summary>
    /// Copies one entry per pass and returns to itself, so the bar can move between files.
    /// </summary>
    private void Copy()
    {
        if (CopyIndex >= needCopyFiles.Count)
        {
            currStep = Step.Delete;
            return;
        }
        // A successful copy does not clear this count, so unlike the download limits it holds for
        // failures over the whole copy.
        if (CopyFailedCount > MaxCopyCount - 1)
        {
            currStep = Step.CopyFileError;
            return;
        }
        // Copying fills what the download left of the bar: with a weight of 0.8 and ten entries,
        // the first shows 0.82 and the last 1.
        ui?.SetSliderValue(DownLoadProcessWeight + (1f - DownLoadProcessWeight) * (CopyIndex + 1) / needCopyFiles.Count);
        ui?.SetSliderTextActivie(false);
        ui?.SetWndType(UIDownload.WndType.Copy);
        string name = needCopyFiles[CopyIndex];
        string? source, dest;
        // The two lists lie directly under the root, not in the script or bundle folder, so they
        // are sorted out before the folder is chosen by extension.
        if (name is ResListName or ScriptListName)
        {
            source = downloadUpdateDir + name;
            dest = UpdateManager.RootPath + name;
        }
        else
        {
            bool script = IsScriptFile(name);
            source = PathUnder(script ? downloadUpdateScriptDir : downloadUpdateBundleDir, name);
            dest = PathUnder((script ? UpdateManager.LuaPath : UpdateManager.BundlePath) ?? string.Empty, name);
        }
        Log.Info($"Copy {name}");
        // The index does not move, so a refused name is tried again until the limit and the update
        // ends in CopyFileError without skipping it.
        if (source == null || dest == null)
        {
            Log.Error($"Copy {name} refused: the name does not stay inside its folder");
            CopyFailedCount++;
            currStep = Step.Copy;
            return;
        }
        if (CopyWhole(source, dest)) CopyIndex++;
        else CopyFailedCount++;
        currStep = Step.Copy;
    }

    /// <summary>
    /// Copies through a temporary file beside the destination and a rename, so that an installed file
    /// is always one version or the other, never a part of one.
    /// </summary>
    private static bool CopyWhole(string source, string dest)
    {
        string? dir = Path.GetDirectoryName(dest);
        if (string.IsNullOrEmpty(dir) || !VFileUtil.CreateDir(dir)) return false;
        // In the destination's own folder, so that the move is a rename on one volume. The random
        // part keeps it from meeting another file's name.
        string temp = Path.Combine(dir, $".{Path.GetFileName(dest)}.{Guid.NewGuid():N}.copy");
        if (!VFileUtil.CopyFile(source, temp, true))
        {
            // A failed copy may have left part of the file behind.
            VFileUtil.DeleteFile(temp);
            return false;
        }
        try
        {
            File.Move(temp, dest, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"copy to {dest} failed: {e.Message}");
            VFileUtil.DeleteFile(temp);
            return false;
        }
    }

    private void Delete()
    {
        Log.Info("Delete");
        UpdateManager manager = UpdateManager.Instance;
        manager.deleteDownedList();
        // version5 is left out: it is the channel, which CheckVersion compares with GetDownChannel
        // and not with a stored code.
        string code = manager.MakeVerCode(version1, version2, version3, version4, version6);
        // The codes are stored only now that the files are in place. If the update stops earlier,
        // CheckVersion still sees a difference and starts it again.
        manager.SetResVersion(code);
        manager.SetScripVersion(code);
        // Comes after the copy because the working folder holds the only downloaded copies until
        // then.
        VFileUtil.DeleteDir(downloadUpdateDir);
        currStep = Step.ReadyFinish;
    }

    private void ReadyFinish()
    {
        Log.Info("ReadyFinish");
        currStep = Step.ReadyStart;
    }
}
