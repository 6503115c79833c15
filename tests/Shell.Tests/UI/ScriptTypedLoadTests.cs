/*
 * Runs Lua chunks inside the booted game to check that the load calls accept a class table as the
 * asset kind. The first chunk starts the loads and leaves their results in Lua globals, which
 * later chunks read back once frames have let the callbacks run.
 */
using Platform;
using Platform.Lua;

namespace Shell.Tests.UI;

/// <summary>A script in the booted game names the asset kind of a load by its class table.</summary>
public class ScriptTypedLoadTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public ScriptTypedLoadTests(SignedStorage storage)
        : base(storage)
    {
    }

    private static object?[] Lua(string chunk) => LuaMgr.Instance.lua!.DoString(chunk, "typed");

    [Fact]
    public void Loads_take_a_class_table_for_the_asset_kind_and_answer_none_when_missing()
    {
        BootToGallery();
        // The callbacks write to globals because a local would be out of reach of the later
        // chunks; the three synchronous results return at once, in the order of the sync indices.
        object?[] sync = Lua("""
            LoadManager.UseResourceOnly = true
            typedSprite, typedAnswers = nil, 0
            local lm = LoadManager.Instance
            lm:LoadAsync("UI/RichText/face1.png", 7, function(o) typedSprite = o; typedAnswers = typedAnswers + 1 end, Sprite)
            multiTyped, multiAny = {}, {}
            lm:LoadMultiAsync("UI/RichText/face1.png", function(o) multiTyped[#multiTyped + 1] = o end, Sprite)
            lm:LoadMultiAsync("UI/RichText/face1.png", function(o) multiAny[#multiAny + 1] = o end)
            return lm:LoadSync("UI/Gallery.prefab", 7), lm:LoadSync("UI/Gallery.prefab", 7, ObjectTemplate, false),
                lm:LoadSync("UI/Nothing.prefab", 7, ObjectTemplate) == nil
            """);
        try
        {
            // The smallest of the three counts reaches 1 when each load has answered at least
            // once.
            RunUntil(() => Convert.ToInt64(Lua("return math.min(typedAnswers, #multiTyped, #multiAny)")[0]) >= 1);
        }
        finally
        {
            // The flag is static, so it is reset even when the wait throws; otherwise it would
            // stay set for whatever runs next.
            Lua("LoadManager.UseResourceOnly = false");
        }
        Assert.IsType<ObjectTemplate>(sync[0]);
        Assert.Same(sync[0], sync[1]);
        Assert.Equal(true, sync[2]);
        Assert.IsType<Sprite>(Lua("return typedSprite")[0]);
        // the typed form yields only sprites; the two-argument form every object of the file
        Assert.All(Lua("return table.unpack(multiTyped)"), o => Assert.IsType<Sprite>(o));
        Assert.Contains(Lua("return table.unpack(multiAny)"), o => o is Sprite);
        Assert.True(Convert.ToInt64(Lua("return #multiAny")[0]) > Convert.ToInt64(Lua("return #multiTyped")[0]));

        // The leading newline puts the call on the chunk's second line, hence typed:2. The colon
        // call leaves self uncounted, which makes the string argument #3.
        var e = Assert.Throws<LuaException>(() => Lua("\nLoadManager.Instance:LoadSync('UI/Gallery.prefab', 7, 'ObjectTemplate')"));
        Assert.StartsWith("typed:2: bad argument #3 (assetType) to LoadSync: string given where a registered class", e.Message);
        OpenScreen("Lists"); // the gallery goes on
        PressBack();
    }
}
