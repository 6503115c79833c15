/*
 * Drives fades from Lua while the test steps the engine by hand, reading progress from the image's
 * alpha. The first tween fades to 0 over one second and is paused, resumed and completed; the
 * second is stopped early.
 */
using Platform;

namespace Shell.Tests.LuaBridge;

public class LuaTweenTests : LuaTestBase
{
    [Fact]
    public void Scripts_control_a_tween_handle_and_hear_its_completion()
    {
        Image g = new SceneObject("g").AddComponent<Image>();
        Tween t = Tweens.FadeGraphic(g, 0f, 1f);
        Lua.SetGlobal("tw", t);
        Lua.DoString("tw.OnComplete = function() journal('done') end; tw:Pause()");
        Engine.Step(0.25f);
        Assert.Equal(1f, g.Color.A);
        Assert.Equal(false, Eval("return tw:IsPlaying()"));
        Lua.DoString("tw:Play()");
        Engine.Step(0.25f);
        Assert.Equal(0.75f, g.Color.A);
        Lua.DoString("tw:Complete()");
        Assert.Equal(0f, g.Color.A);
        Assert.Equal(["done"], Journal);
        Assert.Equal(false, Eval("return tw.IsActive"));

        Tween other = Tweens.FadeGraphic(g, 1f, 1f);
        Lua.SetGlobal("tw2", other);
        // Stopped before a step runs, so alpha stays 0 and the callback stays silent.
        Lua.DoString("tw2.OnComplete = function() journal('never') end; tw2:Restart(); tw2:Stop()");
        Engine.Step(0.5f);
        Assert.Equal(["done"], Journal);
        Assert.Equal(0f, g.Color.A);
    }
}
