/*
 * Checks how AssetLoaderInstance loads its manifest from the test server, from local files and
 * from memory. The caching tests call LoadOnce several times; each call uses a new loader, so only
 * the preferences and the version cache link one call to the next, and the order of calls matters.
 * Expected request counts show whether a run asked for headers, fetched the bundle or did both.
 * The remaining tests run a load to its end with Run, overlap two with Start and StepUntil, or
 * skip loading and hand over a manifest built by ManifestOf.
 */
using System.Text.Json;
using ContentBuilder;
using Platform;
using Q;

namespace Shell.Tests;

public class ManifestTests : BundleTestBase
{
    /// <summary>
    /// Both keys must equal the ones the loader uses, because the tests seed these preferences as
    /// well as read them.
    /// </summary>
    private const string VersionKey = "AssetLoader.ManifestVersion";
    private const string ETagKey = "AssetLoader.ManifestETag";

    private (int Heads, int Gets) LoadOnce(string url)
    {
        // The request counters keep growing during a test, so the result is the difference from
        // these starting values: (1, 0) means one HEAD and no GET in this run alone.
        int heads = Requests("HEAD", "/b/Android"), gets = Requests("GET", "/b/Android");
        AssetLoaderInstance loader = NewLoader(url);
        var o = Run(loader.LoadManifest(null));
        Assert.Null(o.Error);
        Assert.Equal(ManifestStatus.Loaded, loader.ManifestStatus);
        Assert.True(loader.ManifestContains("common"));
        // Dropping the loader and every open bundle makes the next call behave like a new start of
        // the program. Without it a bundle still in memory could hide a missing fetch.
        EngineObject.DestroyImmediate(loader.SceneObject);
        AssetBundle.UnloadAllAssetBundles(true);
        return (Requests("HEAD", "/b/Android") - heads, Requests("GET", "/b/Android") - gets);
    }

    [Fact]
    public void An_unchanged_ETag_takes_the_cached_manifest_and_a_changed_one_refetches_under_the_next_version()
    {
        string url = WriteRemote(DefaultSet());
        // The inner quotes belong to the ETag value and are stored with it, as the preference
        // check below expects.
        Server.Faults.AnswerHeader("/b/Android", "ETag", "\"one\"");

        Assert.Equal((0, 1), LoadOnce(url)); // first run: fetched under version 1
        Assert.Equal(1, Prefs.GetInt(VersionKey));
        Assert.Equal("\"one\"", Prefs.GetString(ETagKey));

        Assert.Equal((1, 0), LoadOnce(url)); // same ETag: only the HEAD, the bundle comes from the cache
        Assert.Equal(1, Prefs.GetInt(VersionKey));

        Server.Faults.Clear();
        Server.Faults.AnswerHeader("/b/Android", "ETag", "\"two\"");
        // The HEAD shows a tag other than the stored one, so one GET follows and the version goes
        // from 1 to 2.
        Assert.Equal((1, 1), LoadOnce(url));
        Assert.Equal(2, Prefs.GetInt(VersionKey));
        Assert.Equal("\"two\"", Prefs.GetString(ETagKey));
        // The cache is keyed by a hash made from the version number, so this proves the refetched
        // bundle was stored under 2 and not over version 1.
        Assert.True(VersionedBundleCache.IsVersionCached(url, AssetLoaderInstance.VersionToHash(2)));
    }

    /// <summary>
    /// In the first case the server sends no ETag at all; in the second the HEAD itself fails.
    /// Neither can prove the cached copy current, so both must refetch.
    /// </summary>
    [Theory]
    [InlineData("no-etag")]
    [InlineData("head-fails")]
    public void Without_a_usable_ETag_the_manifest_moves_to_the_next_version(string fault)
    {
        string url = WriteRemote(DefaultSet());
        Assert.Equal((0, 1), LoadOnce(url));
        Assert.Equal(1, Prefs.GetInt(VersionKey));
        // Set only after the first load, so that the single failure meets the HEAD of the second
        // run. The GET after it succeeds, which gives (1, 1).
        if (fault == "head-fails") Server.Faults.FailFirst("/b/Android", 1, 503);
        Assert.Equal((1, 1), LoadOnce(url));
        Assert.Equal(2, Prefs.GetInt(VersionKey));
        // The stored tag is empty after both runs, so two absent tags must not be taken for an
        // unchanged manifest.
        Assert.Equal("", Prefs.GetString(ETagKey));
    }

    [Fact]
    public void A_stored_version_missing_from_the_cache_is_fetched_again_under_that_version()
    {
        string url = WriteRemote(DefaultSet());
        Server.Faults.AnswerHeader("/b/Android", "ETag", "\"e\"");
        // Imitates a cache that was emptied while the preferences survived: version 5 is recorded,
        // but no bundle is stored under it.
        Prefs.SetInt(VersionKey, 5);
        Prefs.SetString(ETagKey, "\"old\"");
        // No HEAD is sent even though a tag is stored, since there is no cached copy that a
        // matching tag could make usable.
        Assert.Equal((0, 1), LoadOnce(url));
        Assert.Equal(5, Prefs.GetInt(VersionKey));
        Assert.Equal("\"e\"", Prefs.GetString(ETagKey));
    }

    [Fact]
    public void A_failed_manifest_fetch_keeps_the_preferences_and_falls_back_to_not_loaded()
    {
        // Values are seeded so that a write made before the fetch has succeeded would show up in
        // the last two assertions.
        Prefs.SetInt(VersionKey, 4);
        Prefs.SetString(ETagKey, "\"x\"");
        AssetLoaderInstance loader = NewLoader(Server.BaseUrl + "/b/missing");
        var o = Run(loader.LoadManifest(null));
        var http = Assert.IsType<HttpException>(o.Error);
        Assert.Equal(404, http.ResponseCode);
        Assert.Equal($"HTTP404 [GET] {Server.BaseUrl}/b/missing", http.Message);
        Assert.Equal(ManifestStatus.NotLoaded, loader.ManifestStatus);
        Assert.Equal(4, Prefs.GetInt(VersionKey));
        Assert.Equal("\"x\"", Prefs.GetString(ETagKey));
    }

    [Fact]
    public void A_local_manifest_sets_the_root_url_and_closes_its_own_bundle()
    {
        string url = WriteLocal(DefaultSet());
        AssetLoaderInstance loader = NewLoader(url);
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        // The root is the manifest url up to and including its last slash, so "x/dir/Android"
        // gives "x/dir/".
        Assert.Equal(url[..(url.LastIndexOf('/') + 1)], loader.RootUrl);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(1, loader.ManifestVersion);

        // This value cannot be derived from the url, so finding it afterwards proves that
        // setRootUrl: false leaves the root alone.
        loader.RootUrl = "kept/";
        Assert.Null(Run(loader.LoadManifest(url, setRootUrl: false)).Error);
        Assert.Equal("kept/", loader.RootUrl);
    }

    [Fact]
    public void Of_two_overlapping_loads_only_the_later_one_applies()
    {
        // The two sets have different contents, alpha here and common in the second, so the bundle
        // names tell which load was applied.
        string first = WriteLocal(BundleWriter.WriteSet(new[] { Source("alpha", new[] { Text("a.txt", "a") }) }), "one");
        string second = WriteLocal(DefaultSet(), "two");
        // A file name of its own: the version cache is keyed by file name and version, so two loads of
        // same-named manifests could otherwise hand each other whichever answer was cached first.
        File.Move(new Uri(second).LocalPath, new Uri(second).LocalPath + "2");
        second += "2";
        AssetLoaderInstance loader = NewLoader(null);
        // Both loads are subscribed before any frame is stepped, which makes them overlap. The
        // subscriptions are held until the end so that neither load is cancelled by the test.
        var a = Start(loader.LoadManifest(first), out IDisposable subA);
        var b = Start(loader.LoadManifest(second), out IDisposable subB);
        StepUntil(() => a.Ended && b.Ended);
        // The overtaken load must still complete, without an error, or its caller would wait
        // forever; only its result is dropped.
        Assert.True(a.Completed && b.Completed);
        Assert.True(loader.ManifestContains("common"));
        Assert.False(loader.ManifestContains("alpha"));
        Assert.Equal(second[..(second.LastIndexOf('/') + 1)], loader.RootUrl);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        subA.Dispose();
        subB.Dispose();
    }

    /// <summary>
    /// Writes the names and hashes as the JSON of a manifest asset, packs that into a bundle and
    /// loads it back, so the tests get a manifest that went through the real reading code. Each
    /// bundle is given an empty dependency list.
    /// </summary>
    private static AssetBundleManifest ManifestOf(params (string Name, string Hash)[] bundles)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new { bundles = bundles.Select(b => new { name = b.Name, hash = b.Hash, allDeps = Array.Empty<string>() }) });
        AssetBundle bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(new[] { new BundleAsset("AssetBundleManifest", typeof(AssetBundleManifest), json) }))!;
        return bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
    }

    [Fact]
    public void Hashed_names_are_found_by_their_stem_and_a_clashing_stem_keeps_the_first_with_a_warning()
    {
        const string h1 = "0123456789abcdef0123456789abcdef", h2 = "fedcba9876543210fedcba9876543210";
        AssetLoaderInstance loader = NewLoader(null);
        // The first two names both shorten to "ui/main" once the separator and hash are cut off,
        // one with an underscore and one with a hyphen. "plain" does not end in its hash and keeps
        // its whole name.
        loader.SetManifest(ManifestOf(("ui/main_" + h1, h1), ("ui/main-" + h2, h2), ("plain", h1), (h2, h2)), 3);
        // No load ran here, so the status is set by hand before the lookups.
        loader.ManifestStatus = ManifestStatus.Loaded;

        Assert.Equal("ui/main_" + h1, loader.NormToActualName("ui/main"));
        // The name that lost the clash can still be found by its full form.
        Assert.True(loader.ManifestContains("ui/main-" + h2));
        Assert.True(loader.ManifestContains("plain"));
        Assert.Equal("plain", loader.NormToActualName("plain"));
        Assert.True(loader.ManifestContains(h2)); // a name that is only its hash has no stem
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("ui/main"));
        Assert.Equal(3, loader.ManifestVersion);
    }

    [Fact]
    public void Without_a_load_on_demand_waits_fail_at_once_and_the_facade_answers_false()
    {
        AssetLoaderInstance loader = NewLoader(null);
        // With loading on demand off, nothing would ever start the load, so waiting for it has to
        // fail instead of hanging.
        loader.LoadManifestOnDemand = false;
        var o = Run(loader.WhenManifestLoaded());
        Assert.Equal("No AssetBundleManifest loading or loaded.", Assert.IsType<InvalidOperationException>(o.Error).Message);
        // The synchronous wait reports the same problem by returning false and logging an error,
        // not by throwing.
        Assert.False(loader.WhenManifestSyncLoaded());
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message == "No AssetBundleManifest loading or loaded.");
        // The static facade answers false where the instance method throws, so callers of the two
        // need different handling.
        Assert.False(AssetLoader.ManifestContains("common"));
        Assert.Throws<InvalidOperationException>(() => loader.ManifestContains("common"));
    }

    [Fact]
    public void The_callback_form_runs_at_once_when_the_manifest_is_loaded()
    {
        AssetLoaderInstance loader = NewLoader(WriteLocal(DefaultSet()));
        int calls = 0;
        AssetLoader.LoadManifest(() => calls++);
        StepUntil(() => calls == 1);
        // No frame is stepped between this call and the assertion, so the callback must run inside
        // the call.
        AssetLoader.LoadManifest(() => calls++);
        Assert.Equal(2, calls);
        Assert.Same(loader, AssetLoader.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_callback_form_runs_once_when_the_manifest_is_missing(bool onDemand)
    {
        NewLoader("file://" + Path.Combine(Root, "none", "Android")).LoadManifestOnDemand = onDemand;
        int calls = 0;
        AssetLoader.LoadManifest(() => calls++);
        // Steps frames for a limited number of rounds, so a callback that never comes fails the
        // assertion instead of hanging. The short sleep gives work outside the frame loop time to
        // finish.
        for (int i = 0; i < 300 && calls == 0; i++)
        {
            Engine.Step(0.02f);
            Thread.Sleep(1);
        }
        // Extra frames give a wrongly repeated callback the chance to appear before the count is
        // checked.
        Frames(3);
        Assert.Equal(1, calls);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("AssetBundleManifest load failed: ", StringComparison.Ordinal));
    }
}
