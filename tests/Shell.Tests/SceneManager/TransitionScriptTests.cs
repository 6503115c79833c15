/*
 * Runs a scene change from a Lua script, through the scene manager's instance and the static
 * members of SMTransition. The constructor registers the second scene and puts both managers on a
 * persistent object; the script then starts a held change, frames are stepped until the cover
 * waits, and a second script releases it. What Lua sees comes back through journal lines and Eval.
 * The transition's flags and events are static, so they are cleared before and after the test.
 */
using Platform;
using Shell.Tests.LuaBridge;

namespace Shell.Tests;

/// <summary>The scripts' view of the scene manager and the transition's statics.</summary>
public class TransitionScriptTests : LuaTestBase
{
    private readonly string _oldRoot = BuiltinResources.Root;

    public TransitionScriptTests()
    {
        TypeRegistry.RegisterAssembly(typeof(SMTransition).Assembly);
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
        SMTransition.isLoading = false;
        SMTransition.waitLoad = false;
        // The script relies on an empty event reading as nil, so no listener may be left here.
        SMTransition.actionSceneLoading = null;
        SMTransition.actionSceneLoaded = null;
        SceneLoader.Register("Second", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"InSecond"}]}"""));
        var managers = new SceneObject("Managers");
        managers.AddComponent<LoadManager>();
        managers.AddComponent<SMSceneManager>();
        Engine.MarkPersistent(managers);
        Frames(1);
    }

    public override void Dispose()
    {
        SMTransition.actionSceneLoading = null;
        SMTransition.actionSceneLoaded = null;
        SMTransition.isLoading = false;
        SMTransition.waitLoad = false;
        BuiltinResources.Root = _oldRoot;
        base.Dispose();
    }

    [Fact]
    public void Scripts_change_scenes_listen_to_the_events_release_the_hold_and_get_the_argument_errors()
    {
        // The template form is used for the bad path, and pcall turns its exception into a value
        // the script can write down.
        Lua.DoString("""
            function onLoaded(id) journal('loaded ' .. id) end
            SMTransition.actionSceneLoaded = onLoaded -- an empty event reads nil: the first listener is assigned
            local sm = SMSceneManager.LuaInstance
            journal('template ' .. sm.TransitionTemplate)
            journal('started ' .. tostring(sm:LoadScreen('Second', true)))
            local ok, err = pcall(function() sm:LoadScreen('Second', 'Prefabs/Nowhere') end)
            journal('error ' .. tostring(err))
            """);
        // 20 frames of 0.125 are 2.5 seconds: enough to cover and load, after which only waitLoad
        // keeps the cover up.
        Frames(20, 0.125f);
        Assert.Equal(true, Eval("return SMTransition.isLoading and SMTransition.waitLoad"));
        Assert.Equal(SMTransitionState.Hold, Engine.FindComponent<SMProgressBar>()!.state);
        // Enum values reach the script as integers, hence the cast to long.
        Assert.Equal((long)SMTransitionState.Hold, Eval("return SMTransitionState.Hold"));
        Lua.DoString("SMTransition.waitLoad = false");
        Frames(10, 0.125f);
        Assert.Equal(false, Eval("return SMTransition.isLoading"));
        Assert.Equal("template Prefabs/Misc/SMTransitions/SMProgressBar", Journal[0]);
        Assert.Equal("started true", Journal[1]);
        // Tests for a part of the text, since the script side may put more around the exception's
        // message.
        Assert.Contains("no transition prefab found at path Prefabs/Nowhere", Journal[2]);
        Assert.Equal("loaded Second", Journal[3]);
        Assert.Equal("Second", SceneLoader.ActiveScene.Name);
    }
}
