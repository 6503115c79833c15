/*
 * Builds small bundle sets, publishes them by file or HTTP, and turns observables into plain
 * results by stepping frames on the test's thread. Persistent path and resources-only switch are
 * static state, so the constructor sets them and Dispose restores or resets them; a test class
 * that overrides Dispose has to call this one. The storage server starts only when a test first
 * touches Server. Start subscribes and fills an Outcome, and Run adds the stepping and the
 * unsubscribing.
 */
using System.Text;
using ContentBuilder;
using DevServer;
using Platform;
using Q;

namespace Shell.Tests;

/// <summary>
/// A built bundle set ("common", "ui/main" needing "common") in a temp folder, reachable by file URL or
/// through the local object storage; the persistent data (and so the versioned cache) in the same folder.
/// </summary>
public abstract class BundleTestBase : ShellTestBase
{
    protected readonly string Root = Directory.CreateTempSubdirectory("qload").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the path from before
    /// the redirection.
    /// </summary>
    private readonly string _oldPersistent = Player.PersistentDataPath;
    private StorageServer? _server;

    protected BundleTestBase()
    {
        // Inside Root, so that bundles cached by one test disappear with its folder and cannot
        // answer another test's requests.
        Player.PersistentDataPath = Path.Combine(Root, "persistent");
        AssetLoader.UseResourceOnly = false;
    }

    public override void Dispose()
    {
        // Bundles are closed and the server is stopped before the folder is deleted at the end,
        // since both may still use files in it.
        AssetBundle.UnloadAllAssetBundles(true);
        // Goes through the field, not the property, which would start a server just to stop it.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Player.PersistentDataPath = _oldPersistent;
        AssetLoader.UseResourceOnly = false;
        base.Dispose();
        // A file that is still in use must not turn a passed test into a failure; the temp folder
        // is then left behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The first access blocks until the server is listening, and later ones return the same
    /// instance.
    /// </summary>
    protected StorageServer Server => _server ??= StorageServer.StartAsync(new StorageServerOptions
    {
        Root = Path.Combine(Root, "remote"),
        RequireSignature = false,
    }).GetAwaiter().GetResult();

    /// <summary>
    /// An asset without sub-assets passes null rather than an empty array.
    /// </summary>
    protected static BundleAsset Text(string name, string text, params BundleAsset[] subs) =>
        new(name, typeof(TextAsset), Encoding.UTF8.GetBytes(text), subs.Length > 0 ? subs : null);

    protected static BundleWriter.Source Source(string name, BundleAsset[] assets, params string[] deps) => new(name, assets, deps);

    protected static (IReadOnlyList<BundleWriter.Built> Bundles, byte[] Manifest) DefaultSet() => BundleWriter.WriteSet(new[]
    {
        Source("common", new[] { Text("common.txt", "c") }),
        Source("ui/main", new[] { Text("hello.txt", "hello"), Text("multi.txt", "m", Text("part.txt", "p")) }, "common"),
    });

    /// <summary>Writes the set under a folder: the manifest as "Android", each bundle under its file name.</summary>
    protected string WriteLocal((IReadOnlyList<BundleWriter.Built> Bundles, byte[] Manifest) set, string folder = "local")
    {
        string dir = Path.Combine(Root, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Android"), set.Manifest);
        foreach (BundleWriter.Built b in set.Bundles)
        {
            string file = Path.Combine(dir, b.FileName);
            // A bundle's file name may contain folders, so the parent is created for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, b.Bytes);
        }
        return "file://" + dir + "/Android";
    }

    /// <summary>Puts the set on the local storage under "/b/"; the manifest URL.</summary>
    protected string WriteRemote((IReadOnlyList<BundleWriter.Built> Bundles, byte[] Manifest) set)
    {
        Server.PutFile("/b/Android", set.Manifest);
        foreach (BundleWriter.Built b in set.Bundles) Server.PutFile("/b/" + b.FileName, b.Bytes);
        return Server.BaseUrl + "/b/Android";
    }

    /// <summary>
    /// Counts from the server's start, so a test that shares a path between steps has to allow for
    /// earlier requests.
    /// </summary>
    protected int Requests(string method, string path) => Server.Requests.Count(r => r.Method == method && r.Path == path);

    protected static AssetLoaderInstance NewLoader(string? manifestUrl)
    {
        var loader = new SceneObject("loader").AddComponent<AssetLoaderInstance>();
        // Assigned after AddComponent returns, so code that runs while the component is being
        // added sees no URL yet.
        loader.PresetManifestUrl = manifestUrl;
        return loader;
    }

    protected sealed class Outcome<T>
    {
        public readonly List<T> Values = new();
        public Exception? Error;
        public bool Completed;
        public bool Ended => Completed || Error != null;
    }

    /// <summary>Subscribes and steps frames until the stream ends (or a generous real-time bound passes).</summary>
    protected static Outcome<T> Run<T>(IObservable<T> stream)
    {
        Outcome<T> o = Start(stream, out IDisposable sub);
        // The using block ends the subscription even if the stepping throws.
        using (sub) StepUntil(() => o.Ended);
        return o;
    }

    protected static Outcome<T> Start<T>(IObservable<T> stream, out IDisposable subscription)
    {
        var o = new Outcome<T>();
        // A stream that answers synchronously has filled the outcome before Subscribe returns, so
        // Ended can be true without a frame.
        subscription = stream.Subscribe(o.Values.Add, e => o.Error = e, () => o.Completed = true);
        return o;
    }

    protected static void StepUntil(Func<bool> condition) => Stepping.StepUntil(condition, 0.02f);

    /// <summary>
    /// Fails on null and on another asset type as well, so callers need no check of their own.
    /// </summary>
    protected static string TextOf(EngineObject? o) => Assert.IsType<TextAsset>(o).Text;
}
