/*
 * Follows a LuaComponent through its life: finding the class from the script name, creating the
 * Lua instance, forwarding engine events, reloading and destruction. The script journalview.lua
 * writes each call it receives to the journal, so most order rules are checked as one list of
 * strings. A component also holds a request id in Owners, which must be released at the right
 * moment when the object goes. The last tests cover LuaLocalStr and the names under which scripts
 * reach components.
 */
using Platform;
using Platform.Lua;

namespace Shell.Tests.LuaBridge;

public class LuaComponentTests : LuaTestBase
{
    /// <summary>
    /// Stands in for the audio manager so that a test can see when, and for which id, sounds are
    /// released.
    /// </summary>
    private sealed class JournalAudio : AudioManager
    {
        public Action<int>? OnRelease;

        public override void ReleaseAudio(int requestId) => OnRelease?.Invoke(requestId);
    }

    /// <summary>
    /// Folders go first, then ".lua" as often as it occurs at the end: "a/b.lua.lua" gives "b".
    /// </summary>
    [Theory]
    [InlineData("ui/login/LoginView.lua", "LoginView")]
    [InlineData("LoginView.lua", "LoginView")]
    [InlineData("a/b.lua.lua", "b")]
    [InlineData("plain", "plain")]
    public void The_class_is_the_script_name_without_folders_or_lua(string script, string luaClass) =>
        Assert.Equal(luaClass, LuaComponent.ClassOf(script));

    [Fact]
    public void A_template_component_runs_new_then_Awake_then_OnEnable_then_Start()
    {
        var go = new SceneObject("tpl");
        // Inactive while it is set up, because AddComponent on an active object would run Awake
        // before LuaScript is known.
        go.SetActive(false);
        go.AddComponent<LuaComponent>().LuaScript = "journalview.lua";
        go.SetActive(true);
        Frames(1);
        Assert.Equal(["tpl:new(0)", "tpl:InitComponent", "tpl:Awake", "tpl:InitGenerate(0)", "tpl:OnEnable", "tpl:Start"], Journal);
    }

    [Fact]
    public void A_component_added_at_run_time_reaches_no_script_until_Init()
    {
        var go = new SceneObject("run");
        // The object is active, so Awake has already passed without a script name, and nothing may
        // reach Lua until Init is called.
        var c = go.AddComponent<LuaComponent>();
        Assert.Empty(Journal);
        c.LuaScript = "journalview.lua";
        c.Init(["a", 2]);
        // A second Init is ignored: the journal shows one new with the two arguments of the first
        // call.
        c.Init(["other"]);
        Frames(1);
        Assert.Equal(["run:new(2)", "run:InitComponent", "run:Awake", "run:InitGenerate(2)", "run:Start"], Journal);
        Assert.True(c.GetRegisteredRequestId() > 0);
        Assert.Equal("journalview", c.LuaClass);
        c.SpineEvent("Jump");
        // An event the script has no function for is passed over silently, so "Jump" remains the
        // last entry.
        c.SpineEvent("NoSuchEvent");
        Assert.Equal("run:Jump", Journal[^1]);
    }

    [Fact]
    public void A_class_without_the_optional_functions_still_gets_its_instance()
    {
        var c = new SceneObject("bare").AddComponent<LuaComponent>();
        c.LuaScript = "bareview.lua";
        c.Init([]);
        Assert.NotNull(c.LuaScriptIns);
        Assert.Equal(true, Eval("return bareAwake"));
    }

    [Fact]
    public void An_Update_that_raises_is_logged_once_per_frame_and_the_component_lives()
    {
        var c = new SceneObject("fails").AddComponent<LuaComponent>();
        c.LuaScript = "failingview.lua";
        c.Init([]);
        Frames(3);
        Assert.Equal(3L, Eval("return frames"));
        // The exception is caught inside each frame's update, so three frames give three log
        // entries and the component goes on running.
        Assert.Equal(3, Logged.Count(l => l.Kind == LogKind.Exception && l.Message.Contains("failingview:5: update fails")));
        Assert.True(EngineObject.IsAlive(c));
    }

    [Fact]
    public void Destruction_releases_sounds_and_assets_and_the_id_before_OnDestroy()
    {
        var audio = new SceneObject("audio").AddComponent<JournalAudio>();
        var c = new SceneObject("gone").AddComponent<LuaComponent>();
        c.LuaScript = "journalview.lua";
        c.Init([]);
        int id = c.GetRegisteredRequestId();
        audio.OnRelease = r => Journal.Add($"audio {r} registered={Owners.HasRegister(r)}");
        Journal.Clear();
        // Gives the script a way to ask whether the id is still registered at the moment its
        // OnDestroy runs.
        Lua.SetGlobal("owners", (Func<bool>)(() => Owners.HasRegister(id)));
        Lua.DoString("local f = require('journalview').OnDestroy; require('journalview').OnDestroy = function(self) journal('registered=' .. tostring(owners())); f(self) end");
        // Reloads after the class function was replaced, and keeps the same id, since the one read
        // earlier is still expected below. The journal is cleared afterwards so that only the
        // destruction is compared.
        c.Reload();
        Journal.Clear();
        EngineObject.DestroyImmediate(c.SceneObject);
        // The order matters: sounds are released while the id is still registered, and the
        // script's OnDestroy runs only after the id has been given up.
        Assert.Equal(["gone:OnDisable", $"audio {id} registered=True", "registered=false", "gone:OnDestroy"], Journal);
    }

    [Fact]
    public void Destruction_without_an_audio_manager_still_releases_the_id()
    {
        // No AudioManager is created here, so the release of the id must not depend on one.
        var c = new SceneObject("gone").AddComponent<LuaComponent>();
        c.LuaScript = "bareview.lua";
        c.Init([]);
        int id = c.GetRegisteredRequestId();
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.False(Owners.HasRegister(id));
    }

    [Fact]
    public void A_failing_Reload_keeps_the_id_and_leaves_Init_open()
    {
        Write("nonew.lua", "return {}");
        var c = new SceneObject("nonew").AddComponent<LuaComponent>();
        c.LuaScript = "nonew.lua";
        // The class table has no new function, so Init throws. The id stays registered, and the
        // failed attempt does not count as initialisation.
        Assert.Throws<InvalidOperationException>(() => c.Init([]));
        Assert.True(Owners.HasRegister(c.GetRegisteredRequestId()));
        Write("nonew.lua", "return { new = function(cls) return {} end }");
        // require caches the module table, so the entry must be cleared or the next Init would get
        // the old table without new.
        Lua.DoString("package.loaded.nonew = nil");
        c.Init([]);
        Assert.NotNull(c.LuaScriptIns);
    }

    [Fact]
    public void LuaLocalStr_sets_the_text_and_removes_itself()
    {
        Lua.DoString("LocalStrEnum = { Chapter1 = 'Chapter one', Weird = 'x' }");
        var go = new SceneObject("label");
        Text text = go.AddComponent<Text>();
        // Deactivated before LuaLocalStr is added, so EnumStr is set by the time the component
        // wakes; it then copies the text and removes itself.
        go.SetActive(false);
        go.AddComponent<LuaLocalStr>().EnumStr = "Chapter1";
        go.SetActive(true);
        Frames(1);
        Assert.Equal("Chapter one", text.Content);
        Assert.Null(go.GetComponent<LuaLocalStr>());
    }

    [Fact]
    public void Components_and_scene_objects_are_reached_by_registered_kind_names()
    {
        var go = new SceneObject("host");
        _ = go.AddComponent<LuaComponent>();
        Lua.SetGlobal("go", go);
        // Two lookups of one component must compare equal in Lua, or scripts could not use
        // components as identities.
        Assert.Equal(true, Eval("local c = go:GetComponent('LuaComponent'); return c ~= nil and c == go:GetComponent('LuaComponent')"));
        Assert.Equal("LuaViewBaseComponent", Eval("local v = go:AddComponent('LuaViewBaseComponent'); return getmetatable(v).__name"));
        // LuaMgr cannot be added by name: the call raises an error, which pcall turns into false.
        Assert.Equal(true, Eval("return pcall(go.AddComponent, go, 'LuaMgr') == false"));
        Assert.Equal(true, Eval("return LuaEngineKinds.FindActive('LuaComponent') == go:GetComponent('LuaComponent')"));
        Assert.Equal(true, Eval("Prefs.SetInt('__IsAgreeUserProtocol__', 1); return Prefs.GetInt('__IsAgreeUserProtocol__', 0) == 1"));
        var ui = new SceneObject("ui");
        RectTransform rt = ui.AddComponent<RectTransform>();
        Text label = ui.AddComponent<Text>();
        Lua.SetGlobal("ui", ui);
        Lua.DoString("""
            local rt = ui:GetComponent('RectTransform')
            rt.AnchorMin = Vector2.New(0.25, 0.5)
            rt.SizeDelta = Vector2.New(100, 40)
            local t = ui:GetComponent('Text')
            t.Content = 'hello'
            t.Color = Color.New(1, 0, 0, 1)
            t.FontSize = 30
            """);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.5f), rt.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(100, 40), rt.SizeDelta);
        Assert.Equal(("hello", 30, new Color(1, 0, 0, 1)), (label.Content, label.FontSize, label.Color));
        // 0.25 is exact in a float, so it can be compared with the double that Lua returns.
        Assert.Equal(0.25, Eval("return ui:GetComponent('RectTransform').AnchorMin.X"));
    }
}
