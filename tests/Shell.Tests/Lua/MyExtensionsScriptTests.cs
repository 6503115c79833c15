/*
 * Exercises the extension methods from Lua on real scene objects, the script-backed components
 * found by class name, and the C# lookup of handlers through a script metatable. Scripts record
 * what they see in Journal, while failures are read from the log or from exceptions. Some effects
 * complete only as frames pass, so the tests call Frames before checking them.
 */
using System.Numerics;
using Platform;
using Platform.Lua;

namespace Shell.Tests.LuaBridge;

/// <summary>The UI utilities as the scripts reach them: methods of the objects they extend, on a real state.</summary>
public class MyExtensionsScriptTests : LuaTestBase
{
    /// <summary>
    /// The constructor journals the length of its params, or -1 when none are given, so a test can
    /// tell that the Lua table { 1, 2 } arrived with two elements.
    /// </summary>
    private const string PanelView = """
        local PanelView = {}
        PanelView.__index = PanelView
        function PanelView.new(class, go, params)
          local self = setmetatable({ go = go, n = params and params.Length or -1 }, class)
          journal("new " .. self.n)
          return self
        end
        return PanelView
        """;

    /// <summary>
    /// Fails while being built, to show what is left of a component whose constructor raises an
    /// error.
    /// </summary>
    private const string BrokenView = """
        local BrokenView = {}
        function BrokenView.new(class, go, params) error("cannot build") end
        return BrokenView
        """;

    [Fact]
    public void Scripts_call_the_utilities_as_methods()
    {
        var par = new SceneObject("par").AddComponent<RectTransform>();
        par.SizeDelta = new Vector2(200, 100);
        var obj = new SceneObject("child");
        obj.AddComponent<RectTransform>().AnchoredPosition = new Vector2(5, 5);
        Image image = obj.AddComponent<Image>();
        Text text = new SceneObject("label").AddComponent<Text>();
        Lua.SetGlobal("par", par);
        Lua.SetGlobal("obj", obj);
        Lua.SetGlobal("text", text);
        // The text and fade callbacks fire later, during Frames; the other journal lines are
        // written at once, which is why "typed" comes last in the expected list.
        Lua.DoString("""
            obj:SetParent(par)
            local rect = par:FindInChild("child")
            journal(rect.SceneObject.Name)
            rect:SetSize(Vector2.New(40, 20))
            rect:setPivot(Vector2.New(0, 1))
            rect:setAnchorMin(Vector2.New(0.25, 0.5))
            text:DoText("<b>hi</b>", 0.5, function() journal("typed " .. text.Content) end)
            obj:GetOrAddComponent("DontFade")
            obj:FadeOut(0.5, function() journal("faded") end)
            text:SetUserData("k", 5)
            journal("data " .. tostring(text:GetUserData("k")) .. " " .. tostring(text:GetUserData("none")))
            obj:FadeInOut(0.5)
            obj:StopFadeInOut()
            journal(tostring(par:FindAllChildrenWithName("child").Count) .. " " .. par:FindAllChildrenWithName("child"):ToArray()[0].SceneObject.Name .. " " .. tostring(par:FindFirstChildWithName("x")))
            """);
        var rt = (RectTransform)obj.Transform;
        Assert.Same(par, rt.Parent);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(0.25f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(40, 20), rt.Size);
        Assert.NotNull(obj.GetComponent<DontFade>());
        Assert.False(obj.GetComponent<FadeInOut>()!.Enabled);
        Frames(6);
        // The fade's line is left out here because its place among the others is not fixed; it is
        // checked separately below.
        Assert.Equal(["child", "data 5 nil", "1 child nil", "typed <b>hi</b>"], Journal.Where(j => j != "faded"));
        // the marker added by the script keeps the image out, yet the script still hears the end
        Assert.Contains("faded", Journal);
        Assert.Equal(1f, image.Color.A);
        Assert.Contains("no registered component kind", Assert.Throws<LuaException>(() => Lua.DoString("obj:GetOrAddComponent('NoSuchKind')")).Message);
    }

    [Fact]
    public void Script_components_are_added_and_found_by_class_name_in_any_case()
    {
        Write("PanelView.lua", PanelView);
        Write("BrokenView.lua", BrokenView);
        var go = new SceneObject("host");
        Lua.SetGlobal("go", go);
        // Lookup ignores the folder, the extension and the case of the script name, and an empty
        // or nil name gives the first script component. A constructor that fails yields nil to the
        // script and an error in the log.
        Lua.DoString("""
            local ins = go:AddComponentLua("ui/PanelView.lua", { 1, 2 })
            journal("same " .. tostring(go:GetComponentLua("PANELview") == ins))
            journal("first " .. tostring(go:GetComponentLua("") == ins) .. " " .. tostring(go.Transform:GetComponentLua(nil) == ins))
            journal("other " .. tostring(go:GetComponentLua("OtherView")))
            journal("broken " .. tostring(go:AddComponentLua("BrokenView.lua", {})))
            """);
        Assert.Equal(["new 2", "same true", "first true true", "other nil", "broken nil"], Journal);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("AddComponentLua BrokenView.lua") && l.Message.Contains("cannot build"));
        // The broken component is still counted straight after the failure and is gone once a
        // frame has run.
        Assert.Equal(2, go.GetComponents<LuaComponent>().Count);
        Frames(1);
        Assert.Single(go.GetComponents<LuaComponent>());
        Assert.Null(new SceneObject("none").GetComponentLua(null));
    }

    [Fact]
    public void A_script_name_holding_code_is_a_missing_module_and_runs_nothing()
    {
        var go = new SceneObject("host");
        Lua.SetGlobal("go", go);
        // Each name would end a quoted string, and the second a call as well, if it were pasted
        // into Lua source. As pwned starts out false, a later false shows that the assignment in
        // the name did not run.
        Lua.DoString("""
            pwned = false
            journal(tostring(go:AddComponentLua("x' pwned = true journal('ran') return '", {})))
            journal(tostring(go:AddComponentLua("x\") pwned = true --", {})))
            """);
        Assert.Equal(["nil", "nil"], Journal);
        Assert.Equal(false, Eval("return pwned"));
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Error && l.Message.StartsWith("AddComponentLua") && l.Message.Contains("not found")));
        Frames(1);
        Assert.Empty(go.GetComponents<LuaComponent>());
    }

    /// <summary>
    /// One working script, then each way it can fall short: no function, no return value, a return
    /// value that is not a table, and a table whose __index is itself a table.
    /// </summary>
    [Theory]
    [InlineData("function VLuaUtil.GetMetatableLua(o) return { __index = function(o, n) return handlers[n] end } end", null)]
    [InlineData("", "VLuaUtil.GetMetatableLua is missing or returned nothing")]
    [InlineData("function VLuaUtil.GetMetatableLua(o) end", "VLuaUtil.GetMetatableLua is missing or returned nothing")]
    [InlineData("function VLuaUtil.GetMetatableLua(o) return 5 end", "VLuaUtil.GetMetatableLua did not return a table")]
    [InlineData("function VLuaUtil.GetMetatableLua(o) return { __index = handlers } end", "the metatable's __index is not a function")]
    public void Host_callbacks_come_through_the_scripts_metatable(string script, string? error)
    {
        // Starts from an empty VLuaUtil, so only the row's script decides whether GetMetatableLua
        // exists.
        Lua.DoString("VLuaUtil = {} handlers = { Hit = function(x) return x + 1 end }\n" + script);
        var host = new object();
        if (error != null)
        {
            Assert.Equal(error, Assert.Throws<InvalidOperationException>(() => MyExtensions.GetHostLuaFunction(null, host, "Hit")).Message);
            return;
        }
        using LuaFunction? hit = MyExtensions.GetHostLuaFunction(null, host, "Hit");
        // Hit adds one, so 2 gives 3. The lookup works with a null state as well as with an
        // explicit one, and an unknown name gives null.
        Assert.Equal(3L, hit!.Call(2)[0]);
        Assert.Null(MyExtensions.GetHostLuaFunction(Lua, host, "Miss"));
    }
}
