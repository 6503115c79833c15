/*
 * Fetches bundles over HTTP from an in-process StorageServer and checks when a body enters
 * VersionedBundleCache and when a later request is answered from it. The constructor redirects
 * Player.PersistentDataPath to a temporary folder and starts the server, and Dispose undoes both.
 * A test puts files on the server, calls Fetch, then looks at the bundle, the cache and the number
 * of requests the server saw. Bundles are unloaded between fetches, so the next one has to be
 * opened anew.
 */
using System.Text;
using ContentBuilder;
using DevServer;

namespace Platform.Tests.AssetLayer;

public class BundleWebRequestTests : EngineTestBase
{
    private readonly string _root = Directory.CreateTempSubdirectory("bwr").FullName;
    /// <summary>
    /// The path is static and shared by the whole process, so the old value is kept for Dispose.
    /// </summary>
    private readonly string _oldPersistent = Player.PersistentDataPath;
    private readonly StorageServer _server;

    public BundleWebRequestTests()
    {
        Player.PersistentDataPath = Path.Combine(_root, "persistent");
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "remote"), RequireSignature = false }).GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // The server has to stop before the folder it serves is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Player.PersistentDataPath = _oldPersistent;
        Directory.Delete(_root, true);
        base.Dispose();
    }

    private static byte[] Bundle(string text) => BundleWriter.Write(new[] { new BundleAsset("a.txt", typeof(TextAsset), Encoding.UTF8.GetBytes(text)) });

    private AssetBundle? Fetch(string path, Hash128 hash, bool contentHash = false)
    {
        using WebRequest r = contentHash
            ? WebRequestAssetBundle.GetContentAssetBundle(_server.BaseUrl + path, hash)
            : WebRequestAssetBundle.GetAssetBundle(_server.BaseUrl + path, hash, 0);
        WebRequestOperation op = r.SendWebRequest();
        // The limit runs on wall time, so a request that never ends cannot hang the run. Each pass
        // steps the engine and sleeps to give the transfer time.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            Engine.Step(0.02f);
            Thread.Sleep(1);
        }
        return DownloadHandlerAssetBundle.GetContent(r);
    }

    /// <summary>
    /// Path excludes the query, so "/b/ui_main?v=1" counts as "/b/ui_main".
    /// </summary>
    private int Gets(string path) => _server.Requests.Count(q => q.Path == path);

    [Fact]
    public void A_hashed_request_is_served_from_the_cache_once_stored()
    {
        byte[] v1 = Bundle("one");
        _server.PutFile("/b/ui_main", v1);
        Hash128 h1 = Hash128.Compute(v1);
        Assert.Equal("one", Fetch("/b/ui_main?v=1", h1)!.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.True(VersionedBundleCache.IsVersionCached("ui_main", h1));
        AssetBundle.UnloadAllAssetBundles(true);
        // The address now lacks "?v=1" and still hits, because the cache goes by "ui_main" and the
        // hash. The count of 1 below proves that no second request was sent.
        Assert.Equal("one", Fetch("/b/ui_main", h1)!.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.Equal(1, Gets("/b/ui_main"));

        byte[] v2 = Bundle("two");
        _server.PutFile("/b/ui_main", v2);
        AssetBundle.UnloadAllAssetBundles(true);
        // The new hash misses the cache, and storing the new version removes the old one.
        Assert.Equal("two", Fetch("/b/ui_main", Hash128.Compute(v2))!.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.False(VersionedBundleCache.IsVersionCached("ui_main", h1));
    }

    [Theory]
    [InlineData("/b/missing", true)]
    [InlineData("/b/foreign", true)]
    [InlineData("/b/plain", false)]
    public void Failures_and_unhashed_requests_leave_the_cache_alone(string path, bool hashed)
    {
        _server.PutFile("/b/foreign", Encoding.UTF8.GetBytes("not a bundle"));
        _server.PutFile("/b/plain", Bundle("p"));
        // Any hash other than default will do here; default makes the request an unhashed one.
        Hash128 hash = hashed ? new Hash128(0, 0, 0, 7) : default;
        AssetBundle? b = Fetch(path, hash);
        Assert.Equal(path == "/b/plain", b != null);
        // The root may never have been created, and EnumerateFiles throws on a missing folder, so
        // existence is tested first.
        Assert.False(Directory.Exists(VersionedBundleCache.Root) && Directory.EnumerateFiles(VersionedBundleCache.Root, "*.bin", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_body_that_is_not_the_content_asked_for_is_served_but_not_cached_under_that_hash()
    {
        byte[] served = Bundle("stale");
        _server.PutFile("/b/ui_main", served);
        Hash128 asked = Hash128.Compute(Bundle("fresh"));
        Assert.Equal("stale", Fetch("/b/ui_main", asked, contentHash: true)!.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.False(VersionedBundleCache.IsVersionCached("ui_main", asked));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("is not stored"));

        AssetBundle.UnloadAllAssetBundles(true);
        // The same body under its own hash is stored, which shows that the mismatch alone kept it
        // out above.
        Hash128 right = Hash128.Compute(served);
        Fetch("/b/ui_main", right, contentHash: true);
        Assert.True(VersionedBundleCache.IsVersionCached("ui_main", right));
    }
}
