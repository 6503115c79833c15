/*
 * Checks the record types behind asset loading on their own: the request that gathers waiting
 * callbacks, the cached item with its count, the size estimate, the statistics text, the config
 * defaults and the service registry. Each test builds its objects by hand and asserts on them
 * directly, with no provider or frame stepping in between. The culture and the service registry
 * are shared beyond a single object, so the tests touching them depend on order or on restoring
 * what they changed.
 */
using System.Globalization;
using Platform;

namespace Shell.Tests.AssetFramework;

public class ResourceRecordTests : ShellTestBase
{
    [Fact]
    public void Request_joins_cancels_by_id_and_completes_in_id_order()
    {
        var calls = new List<string>();
        var r = new ResourceRequest("p", _ => calls.Add("3"), 3);
        r.AddCallback(_ => calls.Add("5"), 5);
        r.AddCallback(_ => calls.Add("7a"), 7);
        // A null callback still counts as a waiter: ids 3 and 5 hold one each and id 7 holds two,
        // giving 4. Cancel(7) drops both of its entries at once and leaves 2.
        r.AddCallback(null, 7);
        Assert.Equal(4, r.pendingRefCount);
        Assert.Equal(2, r.GetCallbackCount(7));
        r.Cancel(7);
        Assert.Equal(2, r.pendingRefCount);
        Assert.False(r.isCancelled);
        r.Complete(new DataAsset());
        Assert.Equal(new[] { "3", "5" }, calls);
        Assert.Equal(0, r.GetCallbackCount(3));
    }

    [Fact]
    public void Cancelling_every_id_cancels_and_a_late_join_hears_none_at_once()
    {
        var r = new ResourceRequest("p", null, 1);
        r.AddCallback(null, 2);
        r.Cancel(1);
        Assert.False(r.isCancelled);
        r.Cancel(2);
        Assert.True(r.isCancelled);
        bool heard = false;
        // Starts non-null so that the later null proves the callback ran with none. The request is
        // already cancelled, so AddCallback answers at once and stores nothing.
        EngineObject? got = new DataAsset();
        r.AddCallback(o => { heard = true; got = o; }, 9);
        Assert.True(heard);
        Assert.Null(got);
        Assert.Equal(0, r.pendingRefCount);
        Assert.False(r.HasCallback(9));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(42)]
    public void Cancel_without_a_waiting_id_cancels_the_whole_request_silently(int? id)
    {
        int calls = 0;
        var r = new ResourceRequest("p", _ => calls++, 1);
        r.AddCallback(_ => calls++, 2);
        // Ids 1 and 2 are waiting, so neither null nor 42 matches one and the whole request is
        // cancelled. The two callbacks stay counted, yet Complete no longer calls them.
        r.Cancel(id);
        Assert.True(r.isCancelled);
        Assert.Equal(2, r.pendingRefCount);
        r.Complete(new DataAsset());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void New_item_counts_one_and_keeps_dependencies_unique()
    {
        var item = new ResourceItem(new DataAsset(), null);
        Assert.Equal(1, item.refCount);
        Assert.Empty(item.dependencies);
        item.AddDependency("a");
        item.AddDependency("a");
        item.AddDependency("A");
        Assert.Equal(new[] { "a", "A" }, item.dependencies);
        Assert.Equal(0.1f, item.estimatedMemorySize);
    }

    private static AudioClip Wav(int samples)
    {
        // Builds 16-bit mono PCM at 22050 Hz, so a sample takes 2 bytes and a second 44100. The
        // RIFF size is the data plus the 36 header bytes that follow that field. Tags go out as
        // byte arrays because Write(string) would put a length in front.
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        b.Write("RIFF"u8.ToArray()); b.Write(36 + samples * 2); b.Write("WAVE"u8.ToArray());
        b.Write("fmt "u8.ToArray()); b.Write(16); b.Write((short)1); b.Write((short)1); b.Write(22050); b.Write(44100); b.Write((short)2); b.Write((short)16);
        b.Write("data"u8.ToArray()); b.Write(samples * 2); b.Write(new byte[samples * 2]);
        return AudioClip.FromBytes("clip", w.ToArray());
    }

    /// <summary>
    /// The inputs are chosen to give round megabytes: 1024 x 1024 pixels at 4 bytes make 4, 524288
    /// samples at 2 bytes make 1, and 32768 vertices reach 1 at 32 bytes each.
    /// </summary>
    public static TheoryData<string, float> Sizes => new()
    {
        { "texture", 4.0f }, { "mesh", 1.0f }, { "clip", 1.0f }, { "other", 0.1f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Memory_estimate_by_exact_type(string kind, float megabytes)
    {
        EngineObject asset = kind switch
        {
            "texture" => new Texture2D(1024, 1024),
            "mesh" => new Mesh { Vertices = new float[32768 * 3] },
            "clip" => Wav(524288),
            _ => new DataAsset(),
        };
        Assert.Equal(megabytes, new ResourceItem(asset, null).estimatedMemorySize);
        Assert.Equal(megabytes, ResourceInfo.EstimateMemorySize(asset));
        // Has the same dimensions as the texture case but gets the 0.1 fallback, because the
        // estimate goes by exact type.
        Assert.Equal(0.1f, ResourceInfo.EstimateMemorySize(new RenderTexture(1024, 1024)));
    }

    [Fact]
    public void Destroyed_asset_is_unknown_with_no_size()
    {
        var a = new DataAsset();
        EngineObject.DestroyImmediate(a);
        var info = new ResourceInfo("p", a, 2, DateTime.Now, null, null);
        Assert.Equal("Unknown", info.assetType);
        Assert.Equal(0f, info.memorySize);
        Assert.Empty(info.dependencies);
    }

    [Fact]
    public void Statistics_text_is_one_line_of_both_formats()
    {
        // The decimal separator in "1.23MB" follows the current culture, so it is pinned here and
        // put back in finally even if the assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var s = new CacheStatistics();
            s.Update(3, 5, 1.234f, 2, 1, 0);
            Assert.Equal("Resources: 3, References: 5, Memory: 1.23MB, Bundles: 2, Loading: 1, BundleReqs: 0", s.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Default_config()
    {
        var c = new ResourceProviderConfig();
        Assert.Equal((ResourceLoadMode.Resources, (string?)null, 3, 1.0f, "DefaultPackage", "", "", true),
            (c.LoadMode, c.BasePathOrURL, c.MaxRetryCount, c.RetryDelay, c.PackageName, c.HostServerURL, c.FallbackHostServerURL, c.UseEditorSimulateMode));
        Assert.Null(c.RemoteServices);
    }

    [Fact]
    public void Service_locator_type_registry()
    {
        Assert.False(ServiceLocator.TryGet(out Uri? missing));
        Assert.Null(missing);
        var e = Assert.Throws<InvalidOperationException>(() => ServiceLocator.Get<Uri>());
        Assert.Equal("Service of type System.Uri not registered", e.Message);
        // Must come after the checks above, which need Uri to be unregistered.
        ServiceLocator.Register(new Uri("http://127.0.0.1/"));
        Assert.True(ServiceLocator.TryGet(out Uri? u));
        Assert.Equal("127.0.0.1", u!.Host);
    }
}
