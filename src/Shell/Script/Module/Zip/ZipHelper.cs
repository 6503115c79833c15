using System.Runtime.ExceptionServices;
using System.Globalization;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Zip packing and unpacking. Entry names of archives being unpacked are outside input: an absolute
/// name, a name that resolves outside the output folder, or a path through a symbolic link that leads
/// outside it stops the unpacking before anything of that entry is made.
/// </summary>
public class ZipHelper
{
    private const int PackBuffer = 4096;

    public ZipHelper() { }

    // ---- packing ---------------------------------------------------------------------------

    public static bool CompressFolder(string sourceFolderPath, string outputZipFilePath, int compressionLevel = 9, string? password = null)
    {
        try
        {
            if (!Directory.Exists(sourceFolderPath))
            {
                Log.Error("源文件夹不存在: " + sourceFolderPath);
                return false;
            }
            using (ZipOutputStream zip = OpenWriter(outputZipFilePath, compressionLevel, password))
            {
                CompressFolderInternal(sourceFolderPath, zip, FolderOffset(sourceFolderPath));
                zip.Finish();
            }
            Log.Info("文件夹压缩成功: " + sourceFolderPath + " -> " + outputZipFilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("压缩文件夹失败: " + e.Message);
            return false;
        }
    }

    public static bool CompressFolderWithProgress(string sourceFolderPath, string outputZipFilePath, Action<int, int, string>? onProgress,
        int compressionLevel = 9, string? password = null)
    {
        try
        {
            if (!Directory.Exists(sourceFolderPath))
            {
                Log.Error("源文件夹不存在: " + sourceFolderPath);
                return false;
            }
            var files = new List<string>();
            GetAllFiles(sourceFolderPath, files);
            int offset = FolderOffset(sourceFolderPath);
            using (ZipOutputStream zip = OpenWriter(outputZipFilePath, compressionLevel, password))
            {
                for (int i = 0; i < files.Count; i++)
                {
                    string name = ZipEntry.CleanName(files[i][offset..]);
                    AddFile(zip, files[i], name);
                    onProgress?.Invoke(i + 1, files.Count, name);
                }
                zip.Finish();
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "文件夹压缩完成: {0} 个文件", files.Count));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("压缩文件夹失败: " + e.Message);
            return false;
        }
    }

    public static bool CompressFiles(List<string> filesToZip, string outputZipFilePath, int compressionLevel = 9, string? password = null)
    {
        try
        {
            using (ZipOutputStream zip = OpenWriter(outputZipFilePath, compressionLevel, password))
            {
                foreach (string file in filesToZip)
                {
                    if (!File.Exists(file))
                    {
                        Log.Warning("文件不存在，跳过: " + file);
                        continue;
                    }
                    AddFile(zip, file, ZipEntry.CleanName(Path.GetFileName(file)));
                }
                zip.Finish();
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "文件列表压缩成功: {0} 个文件 -> {1}", filesToZip.Count, outputZipFilePath));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("压缩文件列表失败: " + e.Message);
            return false;
        }
    }

    /// <summary>One file, no password; failures are thrown (the output file may already exist by then).</summary>
    public static void CompressFile(string sourceFilePath, string outputZipFilePath, int compressionLevel = 9)
    {
        using ZipOutputStream zip = OpenWriter(outputZipFilePath, compressionLevel, null);
        zip.PutNextEntry(new ZipEntry(Path.GetFileName(sourceFilePath)) { DateTime = DateTime.Now });
        using (FileStream source = File.OpenRead(sourceFilePath)) Copy(source, zip, PackBuffer);
        zip.CloseEntry();
        zip.Finish();
    }

    public static byte[] CompressBytes(byte[] inputBytes, string entryName)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.SetLevel(5);
            zip.PutNextEntry(new ZipEntry(entryName) { DateTime = DateTime.Now });
            zip.Write(inputBytes, 0, inputBytes.Length);
            zip.CloseEntry();
            zip.Finish();
        }
        return buffer.ToArray();
    }

    // ---- unpacking -------------------------------------------------------------------------

    /// <summary>Most bytes one unpacking may write; the free space of the output's drive bounds it as well.</summary>
    public static long MaxExtractBytes { get; set; } = 4L << 30;

    /// <summary>Most bytes one unpacking into memory may hold (an entry's content, or all of them for one archive).</summary>
    public static long MaxInMemoryExtractBytes { get; set; } = 256L << 20;

    /// <summary>
    /// Every entry into the folder as if in archive order; failures are thrown, entries before one stay
    /// written and none after it is left. An entry whose content does not match its declared size or
    /// CRC-32 is removed again. Files are written on several threads when no two entries share a
    /// target or one's file is another's folder.
    /// </summary>
    public static void ExtractZipFile(string zipFilePath, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        string root = Path.GetFullPath(outputFolder);
        using var archive = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var zip = new ZipEntryReader(archive);
        CheckRoom(zip.DeclaredTotal, root);
        // Every name is checked before anything is written; one that fails ends the list there.
        var targets = new List<string>(zip.Entries.Count);
        Exception? badName = null;
        foreach (ZipEntry entry in zip.Entries)
        {
            try
            {
                targets.Add(ResolveEntry(root, entry.Name));
            }
            catch (InvalidDataException e)
            {
                badName = e;
                break;
            }
        }
        int workers = Math.Min(Environment.ProcessorCount, MaxExtractThreads);
        if (workers > 1 && targets.Count > 1 && Independent(zip.Entries, targets)) ExtractParallel(zipFilePath, zip, targets, workers);
        else ExtractInOrder(archive, zip, targets);
        if (badName != null) throw badName;
    }

    /// <summary>Most threads one unpacking writes files on.</summary>
    private const int MaxExtractThreads = 8;

    private static void ExtractInOrder(FileStream archive, ZipEntryReader zip, List<string> targets)
    {
        var made = new HashSet<string>(StringComparer.Ordinal);
        byte[] buffer = new byte[ZipEntryReader.CopyBuffer];
        for (int i = 0; i < targets.Count; i++) ExtractEntry(zip, zip.Entries[i], targets[i], archive, buffer, made);
    }

    // Writes one entry (a folder, or a file with its folder); a file that fails is removed again.
    private static void ExtractEntry(ZipEntryReader zip, ZipEntry entry, string target, FileStream archive, byte[] buffer, HashSet<string> made)
    {
        if (IsDirectoryName(entry.Name))
        {
            MakeFolder(target, made);
            return;
        }
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) MakeFolder(dir, made);
        var file = new FileStream(target, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0,
            PreallocationSize = Math.Max(0, entry.Size),
        });
        try
        {
            using (file) zip.CopyTo(entry, file, archive, buffer);
        }
        catch
        {
            TryDelete(target);
            throw;
        }
    }

    // A folder counts as made once it exists; two threads may both make it, which is harmless.
    private static void MakeFolder(string path, HashSet<string> made)
    {
        lock (made)
            if (made.Contains(path)) return;
        Directory.CreateDirectory(path);
        lock (made) made.Add(path);
    }

    // Entries may be written in any order when no target is written twice and no file's path is
    // the folder of another entry: the result is then the same as in archive order.
    private static bool Independent(IReadOnlyList<ZipEntry> entries, List<string> targets)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < targets.Count; i++)
        {
            bool folder = IsDirectoryName(entries[i].Name);
            if (!folder && !files.Add(targets[i])) return false;
            string? d = folder ? targets[i] : Path.GetDirectoryName(targets[i]);
            for (; !string.IsNullOrEmpty(d) && folders.Add(d); d = Path.GetDirectoryName(d)) { }
        }
        return !files.Overlaps(folders);
    }

    // Threads take entries in archive order. After a failure no entry is taken any more, the ones in
    // hand are finished, and those after the first failing entry are removed again, so the folder
    // holds what the unpacking in order would have left; that entry's failure is thrown.
    private static void ExtractParallel(string zipFilePath, ZipEntryReader zip, List<string> targets, int workers)
    {
        var made = new HashSet<string>(StringComparer.Ordinal);
        var done = new bool[targets.Count];
        int next = -1, firstFailure = int.MaxValue;
        Exception? failure = null;
        var sync = new object();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers, TaskScheduler = TaskScheduler.Default }, _ =>
        {
            using var archive = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            byte[] buffer = new byte[ZipEntryReader.CopyBuffer];
            int i;
            while (Volatile.Read(ref firstFailure) == int.MaxValue && (i = Interlocked.Increment(ref next)) < targets.Count)
            {
                try
                {
                    ExtractEntry(zip, zip.Entries[i], targets[i], archive, buffer, made);
                    done[i] = true;
                }
                catch (Exception e)
                {
                    lock (sync)
                        if (i < firstFailure)
                        {
                            firstFailure = i;
                            failure = e;
                        }
                }
            }
        });
        if (failure == null) return;
        for (int i = firstFailure + 1; i < targets.Count; i++)
            if (done[i] && !IsDirectoryName(zip.Entries[i].Name)) TryDelete(targets[i]);
        ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>
    /// Only the entries named in <paramref name="names"/> (paths inside the archive, "/" separated) into the
    /// folder, each replacing its file whole; the count written. A damaged entry is thrown and leaves its file as it was.
    /// </summary>
    public static int ExtractEntries(string zipFilePath, string outputFolder, IReadOnlySet<string> names)
    {
        string root = Path.GetFullPath(outputFolder);
        using var archive = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var zip = new ZipEntryReader(archive);
        int written = 0;
        foreach (ZipEntry entry in zip.Entries)
        {
            if (IsDirectoryName(entry.Name) || !names.Contains(entry.Name)) continue;
            string target = ResolveEntry(root, entry.Name);
            string? dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            VFileUtil.ReplaceWhole(target, s => zip.CopyTo(entry, s));
            written++;
        }
        return written;
    }

    private static void CheckRoom(long declared, string root)
    {
        if (declared > MaxExtractBytes)
            throw new InvalidDataException($"zip archive would write {declared} bytes, more than the bound of {MaxExtractBytes}");
        long free;
        try
        {
            free = new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return; // the drive cannot be asked: the size bound alone holds
        }
        if (declared > free) throw new IOException($"zip archive would write {declared} bytes, but only {free} are free");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"partly unpacked file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>The first entry's content, or null for an archive without entries.</summary>
    public static byte[]? ExtractBytes(byte[] compressedBytes)
    {
        using var zip = new ZipEntryReader(new MemoryStream(compressedBytes, writable: false));
        foreach (ZipEntry entry in zip.Entries) return ReadAll(zip, entry);
        return null;
    }

    /// <summary>
    /// Every entry into the folder through the file utility; a failed write is logged there and the
    /// loop goes on. An entry outside the folder stops it with a failure.
    /// </summary>
    public static void ExtractBytes(byte[] compressedBytes, string outputFolder)
    {
        string root = Path.GetFullPath(outputFolder);
        using var zip = new ZipEntryReader(new MemoryStream(compressedBytes, writable: false));
        if (zip.DeclaredTotal > MaxExtractBytes)
            throw new InvalidDataException($"zip archive would write {zip.DeclaredTotal} bytes, more than the bound of {MaxExtractBytes}");
        foreach (ZipEntry entry in zip.Entries)
        {
            string target = ResolveEntry(root, entry.Name);
            byte[] content = ReadAll(zip, entry);
            if (IsDirectoryName(entry.Name)) continue;
            VFileUtil.WriteFile(content, target);
        }
    }

    // ---- internals -------------------------------------------------------------------------

    private static void CompressFolderInternal(string folder, ZipOutputStream zip, int folderOffset)
    {
        foreach (string file in Directory.GetFiles(folder)) AddFile(zip, file, ZipEntry.CleanName(file[folderOffset..]));
        foreach (string sub in Directory.GetDirectories(folder)) CompressFolderInternal(sub, zip, folderOffset);
    }

    private static void GetAllFiles(string folder, List<string> files)
    {
        files.AddRange(Directory.GetFiles(folder));
        foreach (string sub in Directory.GetDirectories(folder)) GetAllFiles(sub, files);
    }

    // Names are relative to the folder with or without its trailing separator.
    private static int FolderOffset(string folder) =>
        folder.Length + (folder.EndsWith(Path.DirectorySeparatorChar) || folder.EndsWith(Path.AltDirectorySeparatorChar) ? 0 : 1);

    private static ZipOutputStream OpenWriter(string outputZipFilePath, int level, string? password)
    {
        string? dir = Path.GetDirectoryName(outputZipFilePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var zip = new ZipOutputStream(File.Create(outputZipFilePath));
        try
        {
            zip.SetLevel(level);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            return zip;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static void AddFile(ZipOutputStream zip, string file, string name)
    {
        var info = new FileInfo(file);
        zip.PutNextEntry(new ZipEntry(name) { DateTime = info.LastWriteTime, Size = info.Length });
        using (FileStream source = info.OpenRead()) Copy(source, zip, PackBuffer);
        zip.CloseEntry();
    }

    private static void Copy(Stream from, Stream to, int bufferSize) => Copy(from, to, new byte[bufferSize]);

    private static void Copy(Stream from, Stream to, byte[] buffer)
    {
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0) to.Write(buffer, 0, n);
    }

    private static byte[] ReadAll(ZipEntryReader zip, ZipEntry entry)
    {
        long bound = MaxInMemoryExtractBytes;
        if (entry.Size > bound || entry.Size > Array.MaxLength)
            throw new InvalidDataException($"zip entry {entry.Name} of {entry.Size} bytes is larger than the in-memory bound of {bound} bytes");
        // The checked copy stops one byte past the declared size, so the exact array is enough.
        var content = new byte[Math.Max(0, entry.Size)];
        using (var memory = new MemoryStream(content, writable: true)) zip.CopyTo(entry, memory);
        return content;
    }

    private static bool IsDirectoryName(string name) => name.EndsWith('/') || name.EndsWith('\\');

    /// <summary>
    /// Where an entry lands below <paramref name="root"/> (a full path); throws for a name that is
    /// absolute, climbs out, or passes through a symbolic link that leads out.
    /// </summary>
    internal static string ResolveEntry(string root, string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) throw new InvalidDataException("zip entry without a usable name");
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\' || (name.Length > 1 && name[1] == ':'))
            throw new InvalidDataException($"zip entry with an absolute name: {name}");
        string rootFull = Path.TrimEndingDirectorySeparator(root);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(rootFull, name)));
        if (!IsInside(rootFull, full)) throw new InvalidDataException($"zip entry outside the output folder: {name}");
        CheckLinks(rootFull, full, name);
        return full;
    }

    private static string? FinalTarget(FileSystemInfo link)
    {
        try
        {
            string? target = link.ResolveLinkTarget(true)?.FullName;
            return target == null ? null : Path.TrimEndingDirectorySeparator(target);
        }
        catch (IOException)
        {
            return null; // dangling or looping: treated as leading out
        }
    }

    private static bool IsInside(string rootFull, string path)
    {
        string withSep = rootFull + Path.DirectorySeparatorChar;
        return path == rootFull || path.StartsWith(withSep, StringComparison.Ordinal);
    }

    // An existing link on the way (or at the target) would make the write land wherever it points.
    private static void CheckLinks(string rootFull, string full, string name)
    {
        var rootInfo = new DirectoryInfo(rootFull);
        string realRoot = rootInfo.LinkTarget != null && FinalTarget(rootInfo) is { } r ? r : rootFull;
        string relative = Path.GetRelativePath(rootFull, full);
        if (relative == ".") return;
        string current = rootFull;
        foreach (string segment in relative.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, segment);
            var info = new FileInfo(current);
            if (info.LinkTarget == null) continue;
            string? target = FinalTarget(info);
            if (target == null || !(IsInside(rootFull, target) || IsInside(realRoot, target)))
                throw new InvalidDataException($"zip entry through a link out of the output folder: {name}");
        }
    }
}
