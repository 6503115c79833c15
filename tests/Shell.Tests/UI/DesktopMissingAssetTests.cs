using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// On the desktop player the start-up reads no bundle manifest: a script's load of an asset that is not in
/// the built-in folder, with the built-in switch off, answers none and the game goes on.
/// </summary>
public class DesktopMissingAssetTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public DesktopMissingAssetTests(SignedStorage storage)
        : base(storage)
    {
    }

    private static object? Lua(string chunk) => LuaMgr.Instance.lua!.DoString(chunk).FirstOrDefault();

    [Fact]
    public void A_script_load_outside_the_built_in_folder_answers_none_instead_of_throwing()
    {
        BootToGallery();
        Assert.False(LoadManager.UseResourceOnly);
        Assert.False(EngineGlobal.useNewResource);

        object? sync = Lua("""
            missingAnswers, missingGotNone = 0, true
            local function answer(a)
                missingAnswers = missingAnswers + 1
                missingGotNone = missingGotNone and a == nil
            end
            local lm = LoadManager.Instance
            lm:LoadSpriteAsync("UI/Nothing.png", 0, answer)
            lm:LoadAsyncInstantiate("UI/Nothing.prefab", answer, 0, false)
            UIManager.Instance:LoadUI("UI/Nothing.prefab", answer)
            return lm:LoadSpriteSync("UI/Nothing.png", 0) or UIManager.Instance:LoadSubUISync("UI/Nothing.prefab")
            """);
        Assert.Null(sync);
        RunUntil(() => Convert.ToInt64(Lua("return missingAnswers")) == 3);
        for (int i = 0; i < 5; i++) Host.Frame(Dt);
        Assert.Equal(3L, Convert.ToInt64(Lua("return missingAnswers")));
        Assert.Equal(true, Lua("return missingGotNone"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("No AssetBundleManifest loading or loaded."));

        // the built-in folder still serves while its switch is on
        Assert.Equal(true, Lua("""
            LoadManager.UseResourceOnly = true
            local t = UIManager.Instance:LoadSubUISync("UI/Gallery.prefab")
            LoadManager.UseResourceOnly = false
            if t then VUtil.Destroy(t) end
            return t ~= nil
            """));
        OpenScreen("Lists"); // the gallery goes on
        PressBack();
    }

}
