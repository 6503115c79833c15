/*
 * Drives the bundle cache through storing, looking up, loading and clearing, and inspects the
 * files it leaves on disk. The constructor points the player's persistent data path at a temporary
 * directory made for that test, and Dispose puts the old path back before deleting the directory.
 * That path is static state, so the swap and the restore have to stay paired.
 */
namespace Platform.Tests.AssetLayer;

public class VersionedBundleCacheTests : EngineTestBase
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("persist").FullName;
    /// <summary>
    /// Field initialisers run before the base constructor and the constructor body, so this
    /// captures the path before the swap.
    /// </summary>
    private readonly string _oldPersistent = Player.PersistentDataPath;

    public VersionedBundleCacheTests() => Player.PersistentDataPath = _persistent;

    public override void Dispose()
    {
        Player.PersistentDataPath = _oldPersistent;
        Directory.Delete(_persistent, true);
        base.Dispose();
    }

    [Fact]
    public void Url_and_name_share_a_key_and_a_new_hash_replaces_the_old()
    {
        var h1 = new Hash128(0, 0, 0, 1);
        var h2 = new Hash128(0, 0, 0, 2);
        Assert.True(VersionedBundleCache.Store("http://127.0.0.1:1/a/ui_main?x=1", h1, new byte[] { 1 }));
        Assert.True(VersionedBundleCache.Ready);
        // The key is the last path segment without its query, so the http URL above, the file URL
        // below and plain "ui_main" all reach one entry.
        Assert.True(VersionedBundleCache.IsVersionCached("ui_main", h1));
        Assert.Equal(new byte[] { 1 }, VersionedBundleCache.TryLoad("file:///other/ui_main", h1));

        VersionedBundleCache.Store("ui_main", h2, new byte[] { 2 });
        Assert.False(VersionedBundleCache.IsVersionCached("ui_main", h1));
        Assert.Equal(new byte[] { 2 }, VersionedBundleCache.TryLoad("ui_main", h2));
        Assert.False(VersionedBundleCache.IsVersionCached("ui_main", default));
        // Storing under h2 must delete the h1 copy, not merely hide it, so one file is left.
        Assert.Single(Directory.GetFiles(VersionedBundleCache.Root, "*.bin", SearchOption.AllDirectories));
    }

    [Fact]
    public void Remote_names_never_become_paths_and_clear_removes_everything()
    {
        var h = new Hash128(1, 2, 3, 4);
        VersionedBundleCache.Store("http://127.0.0.1:1/..%2F..%2Fevil", h, new byte[] { 7 });
        VersionedBundleCache.Store("../../escape", h, new byte[] { 8 });
        string[] all = Directory.GetFileSystemEntries(_persistent, "*", SearchOption.AllDirectories);
        // The listing covers the whole persistent directory, so a file written beside the cache
        // root would fail here.
        Assert.All(all, p => Assert.StartsWith(VersionedBundleCache.Root, p));
        Assert.DoesNotContain(all, p => p.Contains("evil") || p.Contains("escape"));
        Assert.True(VersionedBundleCache.IsVersionCached("../../escape", h));
        Assert.True(VersionedBundleCache.ClearCache());
        Assert.False(VersionedBundleCache.IsVersionCached("../../escape", h));
        Assert.False(Directory.Exists(VersionedBundleCache.Root));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_damaged_on_disk_is_dropped_instead_of_served(bool contentHash)
    {
        byte[] body = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        // The case with an arbitrary hash shows that damage has to be noticed even when the
        // version hash is not a digest of the bytes.
        Hash128 h = contentHash ? Hash128.Compute(body) : new Hash128(9, 9, 9, 9);
        Assert.True(VersionedBundleCache.Store("ui_main", h, body));
        Assert.True(VersionedBundleCache.IsVersionCached("ui_main", h));
        string file = Directory.GetFiles(VersionedBundleCache.Root, "*.bin", SearchOption.AllDirectories).Single();
        byte[] damaged = (byte[])body.Clone();
        // Flipping one bit keeps the length at 5000, so a size comparison alone would miss the
        // damage.
        damaged[1234] ^= 0x40;
        File.WriteAllBytes(file, damaged);

        // The load is what detects the damage and deletes the file, so the two checks below must
        // come after it.
        Assert.Null(VersionedBundleCache.TryLoad("ui_main", h));
        Assert.False(File.Exists(file));
        Assert.False(VersionedBundleCache.IsVersionCached("ui_main", h));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("ui_main is damaged"));
        Assert.True(VersionedBundleCache.Store("ui_main", h, body));
        Assert.Equal(body, VersionedBundleCache.TryLoad("ui_main", h));
    }
}
