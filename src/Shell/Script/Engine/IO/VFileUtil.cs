using System.Collections;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Platform.Android;
using Platform.Lua;

/// <summary>
/// File utilities of the shell and its scripts: the data root, streaming-asset locations, plain file
/// operations, hashes, and copies, deletions and downloads on worker threads.
/// </summary>
public class VFileUtil
{
    public const string CopyAssetClass = "com.qv.deviceinfo.CopyAsset";
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly HttpClient s_http = Platform.HttpClients.Create(Platform.HttpCookies.Own, TimeSpan.FromSeconds(100));
    internal static int s_fallbackWarned;

    /// <summary>Size in bytes of the buffer each download allocates.</summary>
    public static int CacheSize = 102400;

    /// <summary>Milliseconds one download may take in all, so that a server that drips cannot hold it for ever; 0 or less: none.</summary>
    public static int DownloadDeadlineMs { get; set; } = 60 * 60 * 1000;

    /// <summary>Milliseconds a download may go without receiving a byte (the answer's start included) before it fails; 0 or less: no limit.</summary>
    public static int DownloadStallMs { get; set; } = 10_000;

    // ---- paths ----------------------------------------------------------------------------------

    /// <summary>The data root: the activity's private directory "pFiles", else the persistent-data directory.</summary>
    public static string GetPersistentDataPath()
    {
        JavaObject? activity = null, dir = null;
        try
        {
            activity = JavaBridge.Current.CurrentActivity();
            dir = JavaBridge.Current.Call(activity, "getDir", "pFiles", 0) as JavaObject
                ?? throw new JavaException("getDir gave no directory");
            string? path = JavaBridge.Current.Call(dir, "getAbsolutePath") as string;
            if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) return path;
        }
        catch (Exception e)
        {
            // The desktop has no activity: say so once, not at every call.
            if (Interlocked.Exchange(ref s_fallbackWarned, 1) == 0)
                Log.Warning($"data root falls back to the persistent-data directory: {e}");
        }
        finally
        {
            dir?.Dispose();
            activity?.Dispose();
        }
        return Path.GetFullPath(Player.PersistentDataPath);
    }

    public static string GetStreamingPath(string src) =>
        Player.Platform == PlatformCode.AndroidPlayer
            ? Player.StreamingAssetsPath + "/" + src
            : "file://" + Player.StreamingAssetsPath + "/" + src;

    /// <summary>
    /// Resolves <paramref name="relativePath"/> against <paramref name="root"/> and answers whether the
    /// result lies strictly below the root; for every path that comes from outside the application.
    /// </summary>
    public static bool TryResolveUnder(string root, string relativePath, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0')) return false;
        string baseDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string candidate = Path.GetFullPath(Path.Combine(baseDir, relativePath.Replace('\\', '/')));
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (candidate.Length <= baseDir.Length || !candidate.StartsWith(baseDir, cmp)) return false;
        // the text stays inside; a link on the existing part of the path may still lead out
        string? realBase = RealPath(Path.TrimEndingDirectorySeparator(baseDir));
        string? real = RealPath(candidate);
        if (realBase == null || real == null) return false;
        realBase = Path.TrimEndingDirectorySeparator(realBase) + Path.DirectorySeparatorChar;
        if (real.Length <= realBase.Length || !real.StartsWith(realBase, cmp)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// The path with every link on its existing part resolved (the rest appended as written); null when
    /// a link on the way is dangling or loops.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        string? root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root)) return null;
        string current = root;
        string[] parts = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                try
                {
                    FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target == null || !(File.Exists(target.FullName) || Directory.Exists(target.FullName))) return null;
                    current = Path.TrimEndingDirectorySeparator(target.FullName);
                }
                catch (IOException)
                {
                    return null;
                }
                continue;
            }
            if (!info.Exists && !Directory.Exists(next))
                return Path.Combine([current, .. parts[i..]]); // nothing below exists to lead anywhere
            current = next;
        }
        return current;
    }

    // ---- existence and directories --------------------------------------------------------------

    public static bool DirExists(string dir) => Directory.Exists(dir);

    public static bool FileExists(string filePath) => File.Exists(filePath);

    public static bool CreateDir(string dir) => Guarded(() =>
    {
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    });

    public static bool DeleteDir(string dir) => Guarded(() =>
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    });

    // ---- files ----------------------------------------------------------------------------------

    public static bool DeleteFile(string filePath) => Guarded(() =>
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    });

    public static int GetFileSize(string filePath) => unchecked((int)new FileInfo(filePath).Length);

    public static bool CopyFile(string sourceFileName, string destFileName, bool overwrite = false) =>
        Guarded(() => File.Copy(sourceFileName, destFileName, overwrite));

    public static bool MoveFile(string sourceFileName, string destFileName)
    {
        if (!CopyFile(sourceFileName, destFileName, true)) return false;
        DeleteFile(sourceFileName);
        return true;
    }

    private static bool Guarded(Action operation)
    {
        try
        {
            operation();
            return true;
        }
        catch (Exception e)
        {
            LuaLogger.Error(e.Message);
            return false;
        }
    }

    // ---- reading --------------------------------------------------------------------------------

    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>A script file, deciphered, found the way the Lua state finds it; null when not found.</summary>
    public static byte[]? ReadFile(string fileName)
    {
        ILuaFileReader? reader = ILuaFileReader.Current;
        if (reader != null) return reader.ReadFile(fileName);
        // Before the Lua bridge registers its reader no script file can be found.
        Log.Warning("no Lua bridge is there to read script files: " + fileName);
        return null;
    }

    // ---- writing --------------------------------------------------------------------------------

    public static string? WriteFile(byte[] bytes, string dest)
    {
        string? dir = Path.GetDirectoryName(dest);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        try
        {
            ReplaceWhole(dest, s => s.Write(bytes));
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return e.Message;
        }
    }

    public static string? WriteFile(string path, string content, bool add = false)
    {
        try
        {
            if (add)
            {
                using var writer = new StreamWriter(path, true, s_utf8);
                writer.WriteLine(content);
            }
            else
            {
                ReplaceWhole(path, s =>
                {
                    using var writer = new StreamWriter(s, s_utf8, leaveOpen: true);
                    writer.WriteLine(content);
                });
            }
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return e.Message;
        }
    }

    /// <summary>
    /// Writes a whole file through a temporary file in the same folder and renames it over the old one,
    /// so that a full disk or a crash keeps the old file instead of a cut one. With <paramref name="durable"/>
    /// off the bytes are not forced to the disk first: a crash of the program still finds the old or the new
    /// file whole, but a power cut may lose the new one (for files that are cheap to lose, written often).
    /// </summary>
    internal static void ReplaceWhole(string dest, Action<Stream> write, bool durable = true)
    {
        string full = Path.GetFullPath(dest);
        string dir = Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"Could not find a part of the path '{dest}'.");
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(s);
                s.Flush(flushToDisk: durable);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // ---- hashing --------------------------------------------------------------------------------

    public static string? GetFileHash(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using FileStream s = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(s));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    // ---- copies out of the streaming assets -----------------------------------------------------

    public static string? WWWCopyStreamingAssetsFile(string src, string dest)
    {
        WebLoader loader = WebLoader.Load(GetStreamingPath(src));
        var spin = new SpinWait();
        while (!loader.IsDone) spin.SpinOnce(-1);
        return string.IsNullOrEmpty(loader.Error) ? WriteFile(loader.Bytes!, dest) : loader.Error;
    }

    public static void WWWCopyStreamingAssetsFileAsync(string src, string dest, Action<string?>? action = null) =>
        CoroutineManager.Instance.StartRoutine(WWWCopyFileCoroutine(GetStreamingPath(src), dest, action));

    public static IEnumerator WWWCopyFileCoroutine(string src, string dest, Action<string?>? action)
    {
        WebLoader loader = WebLoader.Load(src);
        yield return loader;
        if (string.IsNullOrEmpty(loader.Error))
        {
            string? result = WriteFile(loader.Bytes!, dest);
            action?.Invoke(result);
            yield return null;
        }
        else
        {
            action?.Invoke(loader.Error);
        }
    }

    public static string? AndroidAssetCopy(string source, string destination)
    {
        JavaObject? activity = null;
        try
        {
            activity = JavaBridge.Current.CurrentActivity();
            // A null answer parses as no integer and comes back unchanged: callers read it as a failure.
            object? raw = JavaBridge.Current.CallStatic(CopyAssetClass, "CopyAssetPath", activity, source, destination);
            string? answer = raw == null ? null : Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture);
            return int.TryParse(answer, out int code) && code == 0 ? string.Empty : answer;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return e.Message + e.StackTrace;
        }
        finally
        {
            activity?.Dispose();
        }
    }

    /// <summary>Copies one local file over another; the target ends up holding exactly the source's bytes.</summary>
    public static void CopyStreamingAssetsFile(string source, string target)
    {
        try
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read);
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
            var buffer = new byte[4096];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            throw;
        }
    }

    // ---- directory trees and worker-thread operations -------------------------------------------

    public static bool CopyDir(string fromDir, string toDir, string filter = "*.*", Action<string>? beginCopyCallback = null,
        IList<string>? excludeKey = null)
    {
        if (!Directory.Exists(fromDir) || !CreateDir(toDir)) return false;
        foreach (string listed in Directory.GetFiles(fromDir, filter))
        {
            string target = Path.Combine(toDir, Path.GetFileName(listed));
            string source = listed.Replace('\\', '/');
            if (excludeKey != null && excludeKey.Any(k => source.Contains(k, StringComparison.Ordinal))) continue;
            beginCopyCallback?.Invoke(source);
            if (!CopyFile(source, target, true)) return false;
        }
        foreach (string sub in Directory.GetDirectories(fromDir))
        {
            // a link to a folder may lead back into the tree (and copy it without end) or out of it
            if (new DirectoryInfo(sub).LinkTarget != null)
            {
                Log.Warning("CopyDir does not follow the folder link " + sub.Replace('\\', '/'));
                continue;
            }
            if (!CopyDir(sub, Path.Combine(toDir, Path.GetFileName(sub)), filter, beginCopyCallback, excludeKey)) return false;
        }
        return true;
    }

    public static void CopyDirProgress(string fromDir, string toDir, string filter = "*.*", Action<string>? copyCallback = null,
        Action<bool>? onFinished = null)
    {
        var task = new AsyncTask
        {
            Do = (_, progress) =>
            {
                try
                {
                    return [CopyDir(fromDir, toDir, filter, path => progress.PublishProgress([path]), null)];
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    return [false];
                }
            },
            Go = report => copyCallback?.Invoke((string)report[0]),
            Post = result => onFinished?.Invoke(result is [bool done] && done),
        };
        task.Execute([]);
    }

    public static void DeleteFilesProgress(IList<string> deleteFiles, Action<string>? deleteCallback = null,
        Action<bool>? onFinished = null)
    {
        var task = new AsyncTask
        {
            Do = (_, progress) =>
            {
                try
                {
                    foreach (string path in deleteFiles)
                    {
                        DeleteFile(path);
                        progress.PublishProgress([path]);
                    }
                    return [true];
                }
                catch (Exception)
                {
                    return [false];
                }
            },
            Go = report => deleteCallback?.Invoke((string)report[0]),
            Post = result => onFinished?.Invoke(result is [bool done] && done),
        };
        task.Execute([]);
    }

    public static void DownloadFile(string url, string dest, Action<int, int> OnProgress, Action<string?> OnFinished) =>
        Download(url, null, dest, OnProgress, OnFinished);

    public static void DownloadFile(string url, Dictionary<string, string> headData, string dest, Action<int, int> OnProgress,
        Action<string?> OnFinished)
    {
        ArgumentNullException.ThrowIfNull(headData);
        Download(url, headData, dest, OnProgress, OnFinished);
    }

    private static void Download(string url, Dictionary<string, string>? headData, string dest, Action<int, int> onProgress,
        Action<string?> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        ArgumentNullException.ThrowIfNull(onFinished);
        var task = new AsyncTask
        {
            Do = (_, progress) => [DownloadTo(url, headData, dest, progress)!], // one element: null on success
            Go = report => onProgress((int)report[0], (int)report[1]),
            // No result means the work step itself failed (and was logged): never report that as success.
            Post = result => onFinished(result is [var r] ? r as string : "download failed"),
        };
        task.Execute([]);
    }

    /// <summary>
    /// Streams the body into a temporary file beside the target and moves it over the target only
    /// once the whole body has arrived, so a failed download leaves the old file as it was.
    /// </summary>
    private static string? DownloadTo(string url, Dictionary<string, string>? headData, string dest, AsyncTaskManager.Progress progress)
    {
        string? temp = null;
        try
        {
            temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dest)) ?? ".",
                $".{Path.GetFileName(dest)}.{Guid.NewGuid():N}.part");
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (headData == null)
            {
                request.Content = new ByteArrayContent([]);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            else
            {
                foreach (KeyValuePair<string, string> h in headData) AddHeader(request, h.Key, h.Value);
            }
            using var deadline = new CancellationTokenSource();
            if (DownloadDeadlineMs > 0) deadline.CancelAfter(DownloadDeadlineMs);
            // A silent server stalls the download, which then fails like any broken one and can be tried again.
            int stallMs = DownloadStallMs;
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
            void Arm()
            {
                if (stallMs > 0) stall.CancelAfter(stallMs);
            }
            Arm();
            HttpResponseMessage response;
            try
            {
                response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
            }
            catch (OperationCanceledException e) when (stall.IsCancellationRequested && !deadline.IsCancellationRequested)
            {
                throw Stalled(stallMs, e);
            }
            using HttpResponseMessage answer = response;
            response.EnsureSuccessStatusCode();
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (Stream body = response.Content.ReadAsStream(stall.Token))
            {
                long announced = response.Content.Headers.ContentLength ?? -1;
                var buffer = new byte[Math.Max(1, CacheSize)];
                long received = 0;
                int n;
                while (true)
                {
                    Arm();
                    try
                    {
                        n = ReadBefore(body, buffer, deadline.Token, stall.Token);
                    }
                    catch (OperationCanceledException e) when (stall.IsCancellationRequested && !deadline.IsCancellationRequested)
                    {
                        throw Stalled(stallMs, e);
                    }
                    if (n <= 0) break;
                    file.Write(buffer, 0, n);
                    received += n;
                    long total = announced >= 1 ? announced : received;
                    progress.PublishProgress([Clamp(received), Clamp(total)]);
                }
            }
            File.Move(temp, dest, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (temp != null) TryDelete(temp);
            return e.Message;
        }
    }

    private static TimeoutException Stalled(int stallMs, Exception inner) =>
        new($"the download received nothing for {stallMs / 1000.0:0.#} seconds", inner);

    private static int ReadBefore(Stream body, byte[] buffer, CancellationToken deadline, CancellationToken stall)
    {
        try
        {
            #pragma warning disable RS0030 // runs on the download worker; each read is bounded by the stall and the deadline
            return body.ReadAsync(buffer, stall).AsTask().GetAwaiter().GetResult();
            #pragma warning restore RS0030
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"the download did not finish within {DownloadDeadlineMs / 1000.0:0.#} seconds", e);
        }
    }

    // Header names and values are checked (no line breaks), but values are not parsed: signed
    // authorization values must go out exactly as given.
    private static void AddHeader(HttpRequestMessage request, string name, string value)
    {
        if (value == null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || !request.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"invalid request header: {name}");
    }

    private static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : (int)value;

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
