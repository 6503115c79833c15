/*
 * Checks the restart sequence that leads from the ReStart scene to a new StartMain scene: which
 * objects live through it, which scenes are unloaded, and how it behaves when started twice or
 * given a broken main scene. The constructor writes the scenes, a test loads ReStart, and
 * RunUntilStarted steps the engine until the sequence is over. Restart on a running GameMain goes
 * through the same path again.
 */
using Platform;

namespace Shell.Tests;

public class RestartSceneTests : StartupTestBase
{
    public RestartSceneTests()
    {
        PutScene("ReStart", "ReStartGame:ReStartGame");
        PutScene("StartMain", "GameMain:GameMain", "LoadManager:LoadManager", "SDKManager:SDKManager", "EngineGlobal:EngineGlobal");
        PutScene("Battle", "Enemy");
        PutScene("Town", "House");
    }

    // Until the restart component is gone and only the fresh main scene is loaded.
    private static void RunUntilStarted()
    {
        Stepping.StepUntil(Started, 1f / 60, 200, "GameMain.GameStart", spin: true);
        // The scene test alone is not enough, since All is true for an empty list; a live GameMain
        // shows that the main scene has really arrived.
        static bool Started() => Engine.FindComponents<ReStartGame>(includeInactive: true).Count == 0
            && Engine.FindComponent<GameMain>() != null && Engine.LoadedScenes.All(s => s.Name == ReStartGame.StartScene_name);
    }

    /// <summary>
    /// The near misses differ from a kept name by case, an extra character or a leading space. The
    /// Sleeper and Awake rows show that a persistent object with no kept name survives if it is
    /// inactive, as the search does not find it.
    /// </summary>
    [Theory]
    // name, parent (destroyed with its children), persistent, active, survives the restart; an object
    // that is not persistent goes with the unload of its scene, kept name or not
    [InlineData("UICamera", null, true, true, true)]
    [InlineData("UICamera", null, false, true, false)]
    [InlineData("[TweenRoot]", null, true, true, true)]
    [InlineData("persistNode", null, true, true, true)]
    [InlineData("TTSDK", null, true, true, true)]
    [InlineData("TTSDK.TTSDKLog", null, true, true, true)]
    [InlineData("StarkProfiler", null, true, true, true)]
    [InlineData("AlipayBridge", null, true, true, true)]
    [InlineData("uicamera", null, true, true, false)]
    [InlineData("UICamera2", null, true, true, false)]
    [InlineData(" UICamera", null, true, true, false)]
    [InlineData("UICamera", "Holder", true, true, false)]
    [InlineData("Sleeper", null, true, false, true)]
    [InlineData("Sleeper", null, false, false, false)]
    [InlineData("Awake", null, true, true, false)]
    public void TheKeepListIsMatchedExactlyAndReachesOnlyWhatTheSearchFinds(string name, string? parent, bool persistent, bool active, bool survives)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(new SceneObject(parent).Transform);
        if (persistent) Engine.MarkPersistent(o);
        // Additive, so that this load leaves the object's scene alone and its fate is decided by
        // the restart.
        SceneLoader.Load("ReStart", SceneLoadMode.Additive);
        o.SetActive(active);

        RunUntilStarted();

        Assert.Equal(survives, EngineObject.IsAlive(o));
    }

    [Fact]
    public void ARestartUnloadsEveryOtherSceneAndBringsNewManagers()
    {
        SceneLoader.Load("ReStart");
        RunUntilStarted();
        GameMain first = Engine.FindComponent<GameMain>()!;
        SDKManager firstSdk = SDKManager.Instance!;
        SceneLoader.Load("Battle", SceneLoadMode.Additive);
        SceneLoader.Load("Town", SceneLoadMode.Additive);
        // Battle is loaded a second time on purpose: unloading one scene per name would leave a
        // copy behind.
        SceneLoader.Load("Battle", SceneLoadMode.Additive);
        // StartMain, two of Battle and one of Town.
        Assert.Equal(4, Engine.LoadedScenes.Count);

        first.Restart();
        Frames(3, 1f / 60);
        // Confirms that the restart goes through the ReStart scene before the wait for the new
        // main scene begins.
        Assert.Contains(Engine.LoadedScenes, s => s.Name == ReStartGame.ReStartScene_name);
        RunUntilStarted();

        Assert.Equal([ReStartGame.StartScene_name], Engine.LoadedScenes.Select(s => s.Name));
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(firstSdk));
        GameMain second = Engine.FindComponent<GameMain>()!;
        Assert.NotSame(first, second);
        Assert.True(Engine.IsPersistent(second.SceneObject));
        Assert.Null(Engine.FindObject("Enemy"));
        Assert.Null(Engine.FindObject("House"));
        // One Awake from the first load and one from the restart.
        Assert.Equal(2, Logged.Count(l => l.Message == "ReStartGame Awake"));
    }

    [Fact]
    public void ASecondStartGameHasNoEffect()
    {
        SceneLoader.Load("ReStart");
        ReStartGame restart = Engine.FindComponent<ReStartGame>()!;
        Engine.Step(1f / 60);                                     // the first frame starts the sequence
        restart.StartGame();
        restart.StartGame();
        RunUntilStarted();
        // Extra frames after the start, so that a second sequence would have time to show a second
        // GameMain or SDK start.
        Frames(30, 1f / 60);

        Assert.Single(Engine.FindComponents<GameMain>());
        Assert.Equal([ReStartGame.StartScene_name], Engine.LoadedScenes.Select(s => s.Name));
        Assert.Single(Logged, l => l.Message == "SDKInit Success");
    }

    [Fact]
    public void AStartMainWithoutGameMainStopsTheChainWithAnError()
    {
        // Replaces the constructor's StartMain with one that has no GameMain.
        PutScene("StartMain", "LoadManager:LoadManager");
        SceneLoader.Load("ReStart");
        // A fixed number of frames, because RunUntilStarted waits for a GameMain that never comes
        // here.
        Frames(30, 1f / 60);

        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("holds no active GameMain"));
        Assert.Empty(Engine.FindComponents<ReStartGame>());
    }
}
