/*
 * Loads windows through UIManager from published test assets and checks what happens to the
 * objects, the Lua hooks and the static window lists. Most tests call BuiltIn to write and publish
 * the prefabs, then Load, which steps frames until the callback arrives. UIObjects lists instances
 * by path and HostUIObjects lists windows put on top, so one host window can be in both. The last
 * test loads from packages instead, where asset references can be counted.
 */
using Platform;
using Platform.Lua;
using Shell.Tests.AssetFramework;

namespace Shell.Tests.UI;

/// <summary>Windows loaded through the load facade: reuse, hooks, host windows, placeholders and the lists' references.</summary>
public class WindowLoadingTests : FacadeTestBase
{
    private readonly UIManager _ui;
    private readonly LuaState _lua = new(LuaBinds.Classes);

    /// <summary>
    /// The root's name differs from its children's, so a test can tell that only A and B are moved
    /// into a slot and the copied root is gone.
    /// </summary>
    private const string Part = """{"version":1,"roots":[{"name":"PartCopy","children":[{"name":"A"},{"name":"B"}]}]}""";

    /// <summary>
    /// "Slot" refers to the part above and gets filled; "Hidden" is inactive and its placeholder
    /// has no template. Only the root's name varies between windows.
    /// </summary>
    private static string Window(string name) =>
        "{\"version\":1,\"roots\":[{\"name\":\"" + name + "\",\"transform\":{\"type\":\"Platform.RectTransform\"},\"children\":["
        + "{\"name\":\"Slot\",\"components\":[{\"type\":\"UICommonObj\",\"fields\":{\"Obj\":{\"asset\":\"Origin/Part\",\"type\":\"Platform.ObjectTemplate\"}}}]},"
        + "{\"name\":\"Hidden\",\"active\":false,\"components\":[{\"type\":\"UICommonObj\"}]}]}]}";

    public WindowLoadingTests()
    {
        // The window text names component types such as "UICommonObj", so their assembly is
        // registered before anything is loaded.
        TypeRegistry.RegisterAssembly(typeof(UIManager).Assembly);
        UIManagerTests.ResetStatics();
        _ui = new SceneObject("UIManager").AddComponent<UIManager>();
        Frames(1);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        UIManagerTests.ResetStatics();
        base.Dispose();
    }

    private void BuiltIn()
    {
        Source("builtin/Origin/Win.prefab", Window("Win"));
        Source("builtin/Origin/Other.prefab", Window("Other"));
        Source("builtin/Origin/Part.prefab", Part);
        Publish();
        LoadManager.UseResourceOnly = true;
        // Null means that the callback has not come yet, which lets the wait tell a pending start
        // from a failed one.
        bool? ready = null;
        ServiceLocator.updateService!.InitializeResource(ok => ready = ok);
        StepUntil(() => ready != null);
        Assert.True(ready);
    }

    private SceneObject? Load(string path, bool newInst = false, bool host = false)
    {
        SceneObject? got = null;
        // A separate flag is needed because a failed load also calls back, with null, and waiting
        // for a non-null object would not end then.
        bool done = false;
        _ui.DoLoadUI(path, o => { got = o; done = true; }, newInst, false, host);
        StepUntil(() => done);
        return got;
    }

    /// <summary>
    /// The start hook returns 10, 20 and so on as its id, and the end hook records the id it is
    /// given, so a test can check that the two calls belong together.
    /// </summary>
    private (List<string> Starts, List<string> Ends) Hooks()
    {
        var starts = new List<string>();
        var ends = new List<string>();
        _lua.SetGlobal("onStart", (Func<string, double, int>)((p, v) => { starts.Add(p + " " + v); return starts.Count * 10; }));
        _lua.SetGlobal("onEnd", (Action<string, int>)((p, id) => ends.Add(p + " " + id)));
        // UIManager needs Lua functions, so each C# delegate is set as a global and wrapped in a
        // small Lua function.
        _ui.startLoaderFunc = (LuaFunction)_lua.DoString("return function(p, v) return onStart(p, v) end")[0]!;
        _ui.endLoaderFunc = (LuaFunction)_lua.DoString("return function(p, id) onEnd(p, id) end")[0]!;
        return (starts, ends);
    }

    [Fact]
    public void A_cached_window_is_reused_with_one_hook_pair_and_new_instances_are_listed()
    {
        BuiltIn();
        var (starts, ends) = Hooks();
        SceneObject first = Load("Origin/Win.prefab")!;
        Assert.Same(first, Load("Origin/Win.prefab"));
        Assert.Equal(new[] { "Origin/Win.prefab 1" }, starts);
        Assert.Equal(new[] { "Origin/Win.prefab 10" }, ends);

        SceneObject second = Load("Origin/Win.prefab", newInst: true)!;
        Assert.NotSame(first, second);
        Assert.Equal(new[] { first, second }, UIManager.UIObjects["Origin/Win.prefab"]);
        Assert.Same(first, _ui.LoadUISync("Origin/Win.prefab"));
        // Still two after the synchronous call: being answered from the list, it ran no start
        // hook, just like the repeated load at the top.
        Assert.Equal(2, starts.Count);

        Assert.Equal("CanvasRoot", first.Transform.Parent!.SceneObject.Name);
        Assert.Same(UIManager.uiCanvas!.Transform, first.Transform.Parent.Parent);
        Assert.Equal(5, first.Layer);
        Assert.Same(first.Transform, _ui.FindUI("CanvasRoot", false)!.Find("Win"));
        Assert.Same(first.Transform, _ui.FindUI("CanvasRoot/Win", false));
        Assert.Null(_ui.FindUI("Win", true)); // no scene canvas in UI mode
        Assert.Empty(UIManager.HostUIObjects);
    }

    [Fact]
    public void Placeholders_take_their_template_children_in_order_and_leave_no_placeholder()
    {
        BuiltIn();
        // Three ways of loading, with a callback, as a sub window and synchronously, must all fill
        // the placeholders in the same way.
        foreach (SceneObject w in new[] { Load("Origin/Win.prefab")!, _ui.LoadSubUISync("Origin/Win.prefab")!, _ui.LoadUISync("Origin/Other.prefab")! })
        {
            Transform slot = w.Transform.Find("Slot")!;
            Assert.Equal(new[] { "A", "B" }, slot.Children.Select(c => c.SceneObject.Name));
            Assert.Empty(w.GetComponentsInChildren<UICommonObj>(true));
            Assert.NotNull(w.Transform.Find("Hidden")); // an empty placeholder's object stays
        }
        // The part's root is only a carrier: once its children have moved it must not be left in
        // the scene.
        Assert.DoesNotContain(Engine.AllSceneObjects(), o => o.Name == "PartCopy");
        SceneObject sub = _ui.LoadSubUISync("Origin/Win.prefab")!;
        Assert.Null(sub.Transform.Parent);
        // The key check comes first because indexing a missing path would throw. A sub window
        // belongs to its caller, so it has no parent and is not listed.
        Assert.False(UIManager.UIObjects.ContainsKey("Origin/Win.prefab") && UIManager.UIObjects["Origin/Win.prefab"].Contains(sub));
        // the template itself keeps its placeholder
        Assert.NotEmpty(Templates.Instantiate(BuiltinResources.Load<ObjectTemplate>("Origin/Win")!).GetComponentsInChildren<UICommonObj>(true));
    }

    [Fact]
    public void Host_windows_go_on_top_in_order_and_a_cached_request_does_not_move_them()
    {
        BuiltIn();
        // Each new host window takes the current TopLayer and raises it by one, giving 30000 and
        // 30001. The cached request further down returns the first window without using up an
        // order.
        SceneObject a = Load("Origin/Win.prefab", newInst: true, host: true)!;
        SceneObject b = Load("Origin/Win.prefab", newInst: true, host: true)!;
        Assert.Equal(30000, a.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(30001, b.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(a.GetComponent<Canvas>()!.OverrideSorting);
        Assert.Same(a, Load("Origin/Win.prefab", host: true));
        Assert.Equal(30002, UIManager.TopLayer);
        Assert.Equal(new[] { a, b }, UIManager.HostUIObjects);

        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // The object has no canvas, so the call adds one, gives it the next order, 30002, and
        // leaves the object inactive.
        UIManager.MoveToTop(hidden);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(30002, hidden.GetComponent<Canvas>()!.SortingOrder);

        // Destroys the windows and empties the host list only; their entries under the path remain
        // until checkObjectRelease drops them.
        _ui.clearAllHostUI();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(UIManager.HostUIObjects);
        Assert.Equal(2, UIManager.UIObjects["Origin/Win.prefab"].Count); // dead until the next sweep
        _ui.checkObjectRelease();
        Assert.Empty(UIManager.UIObjects["Origin/Win.prefab"]);
    }

    [Fact]
    public void Clearing_every_window_rebuilds_the_canvas_root_on_the_next_load()
    {
        BuiltIn();
        SceneObject w = Load("Origin/Win.prefab")!;
        Transform root = w.Transform.Parent!;
        // This destroys the shared root along with the windows, so the next load must build a new
        // root and not attach to the dead one.
        _ui.clearAllUI();
        Assert.True(w.IsDestroyed);
        Assert.True(root.IsDestroyed);
        Assert.Empty(UIManager.UIObjects);
        SceneObject again = Load("Origin/Win.prefab")!;
        Assert.NotSame(w, again);
        Assert.Equal("CanvasRoot", again.Transform.Parent!.SceneObject.Name);
        Assert.False(again.Transform.Parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_manager_drops_roots_counter_and_lists_but_keeps_host_entries()
    {
        BuiltIn();
        SceneObject host = Load("Origin/Win.prefab", host: true)!;
        // Raises the input counter to 1, so the later check for 0 proves that destroying the
        // manager resets it.
        UIManager.EnableInput(false);
        // Read before the manager is destroyed, because the owner registration is checked by this
        // id afterwards.
        int id = _ui._registeredRequestId;
        Assert.True(Owners.HasRegister(id));
        EngineObject.DestroyImmediate(_ui);
        Assert.Null(UIManager.uiRoot);
        Assert.Null(UIManager.uiCamera);
        Assert.Equal(0, UIManager.touchIndex);
        Assert.Empty(UIManager.UIObjects);
        Assert.Equal(new[] { host }, UIManager.HostUIObjects);
        Assert.False(Owners.HasRegister(id));
        // The one host window used order 30000, and TopLayer is kept when the manager goes, as is
        // the host list.
        Assert.Equal(30001, UIManager.TopLayer);
    }

    [Fact]
    public void A_failed_load_still_ends_the_hook_and_reports_nothing()
    {
        BuiltIn();
        var (starts, ends) = Hooks();
        bool called = false;
        // Starts as a real object so that null afterwards can only have come from the callback.
        SceneObject? got = new SceneObject("sentinel");
        _ui.LoadUI("Origin/Missing.prefab", o => { called = true; got = o; });
        StepUntil(() => called);
        Assert.Null(got);
        Assert.Single(ends);
        Assert.False(UIManager.UIObjects.TryGetValue("Origin/Missing.prefab", out List<SceneObject?>? l) && l.Count > 0);
        Assert.Null(_ui.LoadUISync("Origin/Missing.prefab"));
        Assert.Null(_ui.LoadSubUISync("Origin/Missing.prefab"));
        // Still the one entry from the callback load: the two failed synchronous loads did not run
        // the start hook.
        Assert.Single(starts);
    }

    [Fact]
    public void A_raising_start_hook_reaches_the_load_call()
    {
        BuiltIn();
        _ui.startLoaderFunc = (LuaFunction)_lua.DoString("return function() error('start hook broke') end")[0]!;
        // No frame is stepped, so the error has to come straight out of the LoadUI call.
        var e = Assert.Throws<LuaException>(() => _ui.LoadUI("Origin/Win.prefab"));
        Assert.Contains("start hook broke", e.Message);
    }

    [Fact]
    public void A_raising_end_hook_reaches_the_loader_callback_and_the_window_is_not_handed_on()
    {
        BuiltIn();
        _ui.endLoaderFunc = (LuaFunction)_lua.DoString("return function() error('end hook broke') end")[0]!;
        bool called = false;
        Exception? seen = null;
        // The error may surface as an exception while loading or stepping, or as a log entry.
        // Either is accepted, as long as it is not lost and the window callback does not run.
        try
        {
            _ui.LoadUI("Origin/Win.prefab", _ => called = true);
            Frames(20);
        }
        catch (Exception e)
        {
            seen = e;
        }
        Assert.False(called);
        Assert.True(seen?.ToString().Contains("end hook broke") == true || Logged.Any(l => l.Message.Contains("end hook broke")),
            "the hook's error was lost");
    }

    [Fact]
    public void The_sweep_gives_back_one_reference_per_dead_entry_and_remove_one_per_list()
    {
        // Windows are requested and listed by the short path, but references are counted by the
        // full path inside the package.
        const string win = "ui/win.prefab", pkgWin = "assets/rawresources/ui/win.prefab";
        const string other = "ui/other.prefab", pkgOther = "assets/rawresources/ui/other.prefab";
        Source("packages/packageRes/ui/" + pkgWin, """{"version":1,"roots":[{"name":"Win","transform":{"type":"Platform.RectTransform"}}]}""");
        Source("packages/packageRes/ui/" + pkgOther, """{"version":1,"roots":[{"name":"Other","transform":{"type":"Platform.RectTransform"}}]}""");
        Source("packages/packageScript/lua/main.lua", "print('main')");
        Publish();
        Update();
        SceneObject a = Load(win, newInst: true)!;
        SceneObject b = Load(win, newInst: true)!;
        Assert.Equal(2, Refs(pkgWin));
        EngineObject.DestroyImmediate(a);
        // Destroying the first window leaves its entry and reference in place. Loading another
        // window sweeps the lists, which takes the count from 2 to 1 and leaves only the live
        // instance.
        SceneObject o = Load(other)!;
        Assert.Equal(1, Refs(pkgWin));
        Assert.Equal(new[] { b }, UIManager.UIObjects[win]);

        // An object that is in no list gives nothing back, so both counts stay at 1.
        _ui.remove(new SceneObject("stranger"));
        Assert.Equal(1, Refs(pkgWin));
        Assert.Equal(1, Refs(pkgOther));
        // Removing drops the entry and its reference but leaves the object alive, so destroying it
        // is up to the caller.
        _ui.remove(b);
        Assert.Equal(0, Refs(pkgWin));
        Assert.False(b.IsDestroyed);
        Assert.Empty(UIManager.UIObjects[win]);

        // Unlike clearAllUI, this returns the references and empties the lists without destroying
        // the windows.
        _ui.clear();
        Assert.Equal(0, Refs(pkgOther));
        Assert.False(o.IsDestroyed);
        Assert.Empty(UIManager.UIObjects);
    }
}
