/*
 * Checks that a tween running when the restart scene is loaded survives the restart and still
 * advances its value, along with the tween runner's root object.
 */
using Platform;

namespace Shell.Tests;

public class TweenRestartTests : StartupTestBase
{
    public TweenRestartTests()
    {
        PutScene("ReStart", "ReStartGame:ReStartGame");
        PutScene("StartMain", "GameMain:GameMain", "LoadManager:LoadManager", "SDKManager:SDKManager", "EngineGlobal:EngineGlobal");
    }

    [Fact]
    public void Running_tweens_live_on_through_a_restart()
    {
        float v = 0;
        Tween t = Tweens.Float(() => v, x => v = x, 1000f, 1000f);
        SceneLoader.Load("ReStart", SceneLoadMode.Additive);
        // The loop ends once no ReStartGame is left, or after 200 steps, about 3.3 s, far short of
        // the tween's 1000.
        for (int i = 0; i < 200 && Engine.FindComponents<ReStartGame>(includeInactive: true).Count > 0; i++) Engine.Step(1f / 60);
        Assert.Empty(Engine.FindComponents<ReStartGame>(includeInactive: true));

        Assert.True(t.IsActive);
        float before = v;
        Frames(2, 1f / 60);
        Assert.True(v > before);
        Assert.NotNull(Engine.FindObject(TweenRunner.RootName));
    }
}
