/*
 * Runs a camera shake, a floating HUD number and an effect level from Lua, then checks the scene
 * objects they changed. The three parts are independent, but share one bridge state.
 */
using Platform;

namespace Shell.Tests.LuaBridge;

public class SceneEffectScriptTests : LuaTestBase
{
    [Fact]
    public void Scripts_allow_and_run_a_shake_float_a_number_and_set_an_effect_level()
    {
        var holder = new SceneObject("holder").Transform;
        var cam = new SceneObject("cam").Transform;
        cam.SetParent(holder, false);
        Lua.SetGlobal("cam", cam);
        Lua.DoString("""
            local m = ShakeManager.Instance
            m.CanShake = true
            m:SetShake(cam, 0, 1, 2, 1, Vector3.New(1, 0, 0), ShakeManager.ShakeType.fix, false)
            shaking = m.isShaking
            m:Shake(0.25)
            """);
        Assert.Equal(true, Eval("return shaking"));
        // While shaking, a node named shakeNode sits between holder and camera and carries the
        // offset, here 1 along x. Once the shake has run out, the camera is back directly under
        // holder.
        Assert.Equal("shakeNode", cam.Parent!.SceneObject.Name);
        Assert.Equal(1, cam.Parent.LocalPosition.X, 4);
        Lua.DoString("ShakeManager.Instance:Shake(1)");
        Assert.Same(holder, cam.Parent);

        var hud = new SceneObject("hud").AddComponent<UHudText>();
        var template = new SceneObject("t");
        template.AddComponent<RectTransform>();
        template.AddComponent<Text>();
        template.AddComponent<UHudTextEntry>();
        // The entry is assembled as a plain object first and then turned into the template that
        // NewText draws on.
        hud.TextTemplate = ObjectTemplate.FromObject(template);
        hud.uiRootAddFollowTarget = false;
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        // Static, so the finally block clears it even when an assertion fails.
        UIManager.sceneRoot = root;
        try
        {
            Lua.SetGlobal("hud", hud);
            Lua.DoString("hud:NewText(12, Color.New(1, 0, 0, 1), 0, 0, 1, 1, 1, 1)");
            Assert.Equal("12", hud.mList[0].text!.Content);
        }
        finally
        {
            UIManager.sceneRoot = null;
        }

        var effect = new SceneObject("effect").AddComponent<EffectRenderQueue>();
        var mr = effect.SceneObject.AddComponent<MeshRenderer>();
        Lua.SetGlobal("fx", effect);
        Lua.DoString("fx:SetLevel(7)");
        // Level 7 shows up as render queue 3007, that is 3000 plus the level.
        Assert.Equal(3007, mr.InstanceMaterial.RenderQueue);
    }
}
