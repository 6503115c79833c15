/*
 * Checks from Lua that handlers can be attached to VClick, GameInput and EventTriggerListener and
 * that they fire with usable arguments. ClickStage builds a canvas with a box and plays pointer
 * steps written as short strings, and the handlers write to the journal, whose order is then
 * compared. GameInput.MouseDown is static, so Dispose clears it before the stage and the Lua state
 * go down.
 */
using Platform;
using Shell.Tests.UI;

namespace Shell.Tests.LuaBridge;

/// <summary>The scripts' view of the click handler, the touch recogniser and the pointer-event forwarder.</summary>
public class ClickScriptTests : LuaTestBase
{
    public override void Dispose()
    {
        GameInput.MouseDown = null;
        ClickStage.TearDown();
        base.Dispose();
    }

    [Fact]
    public void Scripts_hang_handlers_on_a_click_handler_and_read_its_statics()
    {
        Canvas c = ClickStage.Setup();
        SceneObject box = ClickStage.Box("b", c, 100, 100, 100, 100);
        Lua.SetGlobal("box", box);
        Lua.DoString("""
            local h = box:AddComponent('VClick')
            h.threshold = 5
            h:SetPressTime(3)
            h.onClick = function(p) journal('click ' .. p.X .. ',' .. p.Y) end
            h.onBeginGesture = function(g, p, d) journal('gesture ' .. tostring(g == VClick.Gesture.RightDown) .. ' ' .. d) end
            h.onGuideFinish = function(p) journal('guide') end
            handler = h
            """);
        // Press and release at one point inside the box count as a click, and the guide handler
        // runs before onClick.
        ClickStage.Run("m 150 150 | d | u");
        // The pointer moves 60 units while pressed, well past the threshold of 5, so this becomes
        // a gesture and adds no second click.
        ClickStage.Run("m 120 120 | d | m 180 120 | . | u");
        Lua.DoString("VClick.BlockClick(); blocked = not VClick.CanClick; VClick.ClickUpdate(); handler:clear()");
        Assert.Equal(true, Eval("return blocked"));
        Assert.Equal(["guide", "click 150.0,150.0", "gesture true 0.0"], Journal);
        // clear drops the handlers but leaves the settings, as the next two checks show.
        Assert.Null(box.GetComponent<VClick>()!.onClick);
        Assert.Equal(5, box.GetComponent<VClick>()!.threshold);
        Assert.Equal(3f, box.GetComponent<VClick>()!.pressTime);
    }

    [Fact]
    public void Scripts_subscribe_to_the_recogniser_and_the_forwarder()
    {
        Canvas c = ClickStage.Setup();
        SceneObject box = ClickStage.Box("b", c, 100, 100, 100, 100);
        new SceneObject("input").AddComponent<BaseTouchInput>();
        Lua.SetGlobal("box", box);
        // Get must hand back the listener already on the box when asked again; otherwise handlers
        // set through an earlier reference would sit on another object.
        Lua.DoString("""
            GameInput.MouseDown = function(u) journal('down ' .. tostring(u.TouchState == TouchState.AFingerOneTap)) end
            local l = EventTriggerListener.Get(box)
            l.onClick = function(go, e) journal('forwarded ' .. go.Name) end
            same = EventTriggerListener.Get(box) == l
            """);
        ClickStage.Run("m 150 150 | d | u");
        Assert.Equal(true, Eval("return same"));
        Assert.Equal(["down true", "forwarded b"], Journal);
        // After the release the recogniser is back at None.
        Assert.Equal(1L, Eval("return GameInput.UserInput.TouchState == TouchState.None and 1 or 0"));
    }
}
