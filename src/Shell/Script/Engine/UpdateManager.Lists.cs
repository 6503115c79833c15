/// <summary>The downloaded-file list and the file-list operations of the older update path.</summary>
public partial class UpdateManager
{
    /// <summary>The downloaded-file list, or its backup when the list itself is missing or damaged.</summary>
    public UpdateFileList? loadDownedList()
    {
        if (!HasRoot()) return null;
        return ReadUpdateList(RootPath + downloadFileName) ?? ReadUpdateList(RootPath + downloadBakFileName);
    }

    /// <summary>
    /// Saves the downloaded-file list so that a failure at any step leaves either the list or its backup
    /// holding the last good one: write the temporary file, move the current list to the backup, write the
    /// new list. Each file is replaced whole by a rename, so no reader ever meets a part of a list. The
    /// bytes are not forced to the disk: this runs after every verified download, and a list lost to a
    /// power cut only costs downloads again (a listed unit spares one only while its working file still
    /// has the listed hash).
    /// </summary>
    public bool SaveDownedList(UpdateFileList list)
    {
        if (list == null)
        {
            Log.Error("SaveDownedList: no list given");
            return false;
        }
        if (!HasRoot()) return false;
        string tmp = RootPath + tmpDownloadFileName;
        string current = RootPath + downloadFileName;
        // The list's text and a line break, encoded once.
        byte[] json = EngineJson.ToJsonUtf8(list, prettyPrint: true);
        byte[] text = new byte[json.Length + 1];
        json.CopyTo(text, 0);
        text[^1] = (byte)'\n';
        // The temporary file stays: the next save replaces it.
        if (!ReplaceList(tmp, text)) return false;
        if (VFileUtil.FileExists(current) && !MoveList(current, RootPath + downloadBakFileName)) return false;
        return ReplaceList(current, text);
    }

    private static bool ReplaceList(string path, byte[] text)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            VFileUtil.ReplaceWhole(path, s => s.Write(text), durable: false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"downloaded-file list {path} cannot be written: {e.Message}");
            return false;
        }
    }

    private static bool MoveList(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"downloaded-file list {from} cannot become the backup: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes the temporary list, the list and its backup, stopping at the first that cannot go.</summary>
    public bool deleteDownedList()
    {
        if (!HasRoot()) return false;
        foreach (string name in (ReadOnlySpan<string>)[tmpDownloadFileName, downloadFileName, downloadBakFileName])
        {
            string path = RootPath + name;
            if (VFileUtil.FileExists(path) && !VFileUtil.DeleteFile(path)) return false;
        }
        return true;
    }

    /// <summary>The file list in a file; null when the file is missing, empty, unreadable or not a list.</summary>
    public UpdateFileList? ReadUpdateList(string path)
    {
        if (string.IsNullOrEmpty(path) || !VFileUtil.FileExists(path)) return null;
        string text;
        try
        {
            text = VFileUtil.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"file list {path} cannot be read: {e.Message}");
            return null;
        }
        if (text.Length == 0) return null;
        UpdateFileList? list = UpdateFileList.Create(text);
        if (list == null) Log.Warning($"file list {path} is not a file list");
        return list;
    }

    /// <summary>The difference of the lists in two files; a list that cannot be read raises an exception naming it.</summary>
    public UpdateFileList GetShouldUpdateFileList(string srcPath, string newPath) =>
        GetShouldUpdateFileList(ReadOrThrow(srcPath), ReadOrThrow(newPath));

    /// <summary>
    /// What must change to go from <paramref name="srcList"/> to <paramref name="newList"/>: the old units
    /// that the new list lacks, marked deleted (on the old list's own units), then the new units that are
    /// new or differ in size or hash.
    /// </summary>
    public UpdateFileList GetShouldUpdateFileList(UpdateFileList srcList, UpdateFileList newList)
    {
        ArgumentNullException.ThrowIfNull(srcList);
        ArgumentNullException.ThrowIfNull(newList);
        List<UpdateFileUnit> src = srcList.UpdateList ?? [];
        List<UpdateFileUnit> next = newList.UpdateList ?? [];
        Dictionary<string, UpdateFileUnit> srcIndex = Index(src);
        Dictionary<string, UpdateFileUnit> newIndex = Index(next);
        var result = new UpdateFileList();
        foreach (UpdateFileUnit unit in src)
        {
            if (unit == null || newIndex.ContainsKey(unit.name ?? string.Empty)) continue;
            unit.delete = true;
            result.UpdateList.Add(unit);
        }
        foreach (UpdateFileUnit unit in next)
        {
            if (unit == null) continue;
            if (!srcIndex.TryGetValue(unit.name ?? string.Empty, out UpdateFileUnit? old) || old.size != unit.size ||
                !string.Equals(old.hash, unit.hash, StringComparison.Ordinal))
                result.UpdateList.Add(unit);
        }
        return result;
    }

    private static Dictionary<string, UpdateFileUnit> Index(List<UpdateFileUnit> units)
    {
        var index = new Dictionary<string, UpdateFileUnit>(units.Count, StringComparer.Ordinal);
        foreach (UpdateFileUnit unit in units)
        {
            if (unit != null) index[unit.name ?? string.Empty] = unit;
        }
        return index;
    }

    private UpdateFileList ReadOrThrow(string path)
    {
        UpdateFileList? list = ReadUpdateList(path);
        if (list != null) return list;
        if (string.IsNullOrEmpty(path) || !VFileUtil.FileExists(path))
            throw new FileNotFoundException($"file list not found: {path}", path);
        throw new InvalidDataException($"file list is empty or not a file list: {path}");
    }

    private static bool HasRoot()
    {
        if (RootPath != null) return true;
        Log.Error("the downloaded-file list has no place yet: UpdateManager.InitVersion has not run");
        return false;
    }
}
