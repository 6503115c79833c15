/*
 * Covers LuaMgr: calling Lua functions from C#, finding and reading script files, search paths,
 * restarting the state and the modules opened by LaterStart. The three classes differ in their
 * setting: the first uses the default of LuaTestBase, the second starts as an Android player to
 * reach the older lookup and the script bundle, and the third restarts the state from inside a
 * running script. Restart replaces the Lua state, so a test that still needs the old one has to
 * hold its own reference to it.
 */
using Platform;
using System.Text;
using Platform.Lua;

namespace Shell.Tests.LuaBridge;

public class LuaMgrTests : LuaTestBase
{
    [Fact]
    public void The_entry_file_runs_and_Main_gets_its_arguments()
    {
        Lua.DoFile("LuaStarter.lua");
        var go = new SceneObject("GameMain");
        // Results come back as an array with one element per Lua return value; a name that is null
        // or unknown gives null instead of an exception, as checked below.
        object?[]? r = Mgr.CallFunction("Main", go, "servers");
        Assert.Equal(new object?[] { "started" }, r);
        Assert.Equal(new object?[] { "GameMain", "servers", "hero" }, Lua.DoString("return started.gameMain.Name, started.serverData, started.hero"));
        Assert.Null(Mgr.CallFunction("NoSuchFunction", 1));
        Assert.Null(Mgr.CallFunction(null, "Main"));
        // A dotted name is followed through the tables to the function.
        Assert.IsType<LuaTable>(Mgr.CallFunction("VLuaUtil.GetMetatableLua", go)![0]);
    }

    [Fact]
    public void Script_errors_leave_CallFunction_with_their_line()
    {
        // The error is on the third line of the script, and that number has to survive into the
        // exception message.
        Write("bad.lua", "function Bad()\n  local x = nil\n  return x.y\nend");
        Lua.DoFile("bad.lua");
        var e = Assert.Throws<LuaException>(() => Mgr.CallFunction("Bad"));
        Assert.Contains("bad.lua:3:", e.Message);
    }

    [Fact]
    public void Files_read_through_ReadFile_are_deciphered_and_an_empty_file_stays_empty()
    {
        // The extension may be left out of the request, and the bytes arrive as readable source;
        // the check takes the second line of the file.
        Assert.Equal("return { name = \"hero\" }", Encoding.UTF8.GetString(Mgr.ReadFile("logic/hero")!).Split('\n')[1]);
        File.WriteAllBytes(Path.Combine(Dir, "empty.lua"), []);
        // An empty file gives an empty array and a missing one gives null, so callers can tell the
        // two apart.
        Assert.Equal(Array.Empty<byte>(), Mgr.ReadFile("empty.lua"));
        Assert.Null(Mgr.ReadFile("missing"));
        Assert.Equal(Mgr.ReadFile("logic/hero"), VFileUtil.ReadFile("logic/hero.lua"));
        Assert.True(Mgr.IsFileExist("logic/hero"));
        // The folder does not exist; the file is found by its bare name.
        Assert.True(Mgr.IsFileExist("somewhere/LuaStarter"));
        Assert.False(Mgr.IsFileExist("nothing"));
    }

    [Fact]
    public void Dofile_loadfile_and_require_read_through_the_shell_and_report_the_paths_tried()
    {
        Assert.Equal("hero", Eval("return dofile('logic/hero.lua').name"));
        Assert.Equal("hero", Eval("return loadfile('logic/hero.lua')().name"));
        // The message has to list what was tried, with dots turned into folders, because a script
        // author has little else to go by.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require 'ui.nowhere'"));
        Assert.Contains($"no file '{Dir.Replace('\\', '/')}/ui/nowhere.lua'", e.Message);
        Assert.Contains("no field package.preload['ui.nowhere']", e.Message);
    }

    [Fact]
    public void A_class_name_holding_a_quote_runs_none_of_its_text()
    {
        var go = new SceneObject("quoted");
        var c = go.AddComponent<LuaComponent>();
        // Pasted into a chunk between quotes, this name would close the string and set pwned. Init
        // must fail with the global still nil.
        c.LuaScript = "x' ; pwned = true ; local y = 'z";
        Assert.Throws<LuaException>(() => c.Init([]));
        Assert.Null(Eval("return pwned"));
    }

    [Fact]
    public void Relative_search_paths_count_under_the_streaming_assets_on_the_desktop_only()
    {
        Mgr.AddLuaSearchPath("Content/Lua");
        // A relative path is joined to the streaming assets folder, with one slash between them,
        // and completed with the "?.lua" pattern.
        Assert.Contains(Player.StreamingAssetsPath.TrimEnd('/') + "/Content/Lua/?.lua", Lua.Finder.Patterns);
        Player.Platform = PlatformCode.AndroidPlayer;
        int before = Lua.Finder.Patterns.Count;
        Mgr.AddLuaSearchPath("Content/Lua");
        Mgr.AddFileSearchPath("Other");
        // On Android relative paths add no pattern at all, so the count is unchanged.
        Assert.Equal(before, Lua.Finder.Patterns.Count);
    }

    [Fact]
    public void OpenZbsDebugger_sets_the_text_as_it_is()
    {
        // The quote would end a Lua string literal if the text were put into source code; it has
        // to arrive as a plain value.
        Mgr.OpenZbsDebugger("1.2.3.4'; os.exit() --");
        Assert.Equal("1.2.3.4'; os.exit() --", Eval("return DebugServerIp"));
    }

    [Fact]
    public void Restart_raises_the_closing_event_and_leaves_old_delegates_harmless()
    {
        Lua.DoString("cb = function(v) return v + 1 end");
        Func<int, int> old = ((LuaFunction)Eval("return cb")!).ToDelegate<Func<int, int>>();
        Assert.Equal(2, old(1));
        LuaState? closing = null;
        // A named local function, so that the same handler can be taken off the static event in
        // the finally block.
        void OnClosing(LuaState s) => closing = s;
        LuaMgr.StateClosing += OnClosing;
        LuaState first = Lua;
        try
        {
            Mgr.Restart();
        }
        finally
        {
            LuaMgr.StateClosing -= OnClosing;
        }
        // The event passes the state that is being shut down, not its successor.
        Assert.Same(first, closing);
        Assert.True(first.IsClosed);
        // A delegate made from the closed state returns the default of its type, 0, and logs a
        // warning instead of calling into Lua.
        Assert.Equal(0, old(1));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("closed Lua state"));
        Assert.Null(Eval("return cb"));
    }

    [Fact]
    public void GetComponentLua_matches_the_class_name_exactly()
    {
        var c = new SceneObject("view").AddComponent<LuaComponent>();
        c.LuaScript = "ui/bareview.lua";
        c.Init([]);
        Assert.NotNull(Mgr.GetComponentLua("bareview"));
        // The class name comes from "ui/bareview.lua", and its case has to match.
        Assert.Null(Mgr.GetComponentLua("BareView"));
    }

    [Fact]
    public void LaterStart_opens_the_modules_into_package_loaded_and_attaches_the_driver()
    {
        var go = new SceneObject("driver");
        Mgr.LaterStart(go);
        // Called twice on purpose: the second call must not attach a second driver, which would
        // run UpdateBeat twice per frame and make n 4 instead of 2.
        Mgr.LaterStart(go);
        Assert.Single(go.Components.OfType<LuaFrameDriver>());
        foreach (string name in new[] { "cjson", "cjson.safe", "pb", "protobuf_c", "lpeg", "bit", "struct", "crypt", "md5.core", "utf8", "mt_random", "socket.core", "mime.core" })
            Assert.Equal(true, Eval($"return type(require('{name}')) == 'table'"));
        Assert.Equal(true, Eval("return require('utf8') == utf8 and ForTempGlobalSet == nil"));
        Assert.Equal(true, Eval("return LuaMgr.Instance.NoSuchMember == nil"));
        Eval("n = 0; UpdateBeat:Add(function() n = n + 1 end)");
        Frames(2);
        Assert.Equal(2L, Eval("return n"));
    }
}

public class LuaMgrPathTests : LuaTestBase
{
    /// <summary>
    /// Paths the finder asked for, in order and relative to the root. xUnit creates a new instance
    /// for each case, so the list starts empty.
    /// </summary>
    private readonly List<string> _tried = new();

    public LuaMgrPathTests() : base(PlatformCode.AndroidPlayer)
    {
    }

    /// <summary>
    /// On Android the request is lower-cased and a given ".lua" is dropped before the patterns
    /// apply. With the folder tried in vain, the bare file name follows, and the last attempt,
    /// "main", hits. Linux keeps the case, so "Main" misses the file "main". The "logic/hero" row
    /// stops at its first hit.
    /// </summary>
    public static TheoryData<PlatformCode, string, string[], bool> Lookups => new()
    {
        { PlatformCode.AndroidPlayer, "ui/main", ["ui/main.lua", "ui/main", "main.lua", "main"], true },
        { PlatformCode.AndroidPlayer, "UI/Main.lua", ["ui/main.lua", "ui/main", "main.lua", "main"], true },
        { PlatformCode.LinuxPlayer, "UI/Main", ["UI/Main.lua", "UI/Main", "Main.lua", "Main"], false },
        { PlatformCode.AndroidPlayer, "logic/hero", ["logic/hero.lua"], true },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_older_path_tries_the_patterns_in_order_then_the_file_name(PlatformCode platform, string request, string[] tried, bool found)
    {
        Player.Platform = platform;
        EngineGlobal.useNewResource = false;
        // The state is rebuilt after the switch is cleared, and the search paths and the probe
        // below are set only then, because they belong to the new state's finder.
        Mgr.Restart();
        string root = Dir.Replace('\\', '/');
        Mgr.AddLuaSearchPath(root);
        Mgr.AddFileSearchPath(root);
        // The file is stored without its extension, so that only the last pattern can find it.
        File.Move(Write("main.lua", "return 'main'"), Path.Combine(Dir, "main"));
        Lua.Finder.Exists = p =>
        {
            _tried.Add(p[(root.Length + 1)..]);
            return File.Exists(p);
        };
        byte[]? bytes = Mgr.ReadFile(request);
        Assert.Equal(tried, _tried);
        Assert.Equal(found, bytes != null);
    }

    [Fact]
    public void Require_lower_cases_in_PackMode()
    {
        EngineGlobal.useNewResource = false;
        // The file lies under logic/hero, so this request works only if both parts are
        // lower-cased.
        Assert.Equal("hero", Eval("return require('Logic.Hero').name"));
    }

    [Fact]
    public void The_script_bundle_of_the_streaming_assets_fills_the_lookup_table()
    {
        string old = Player.StreamingAssetsPath;
        Player.StreamingAssetsPath = Dir;
        try
        {
            // The table keys drop the "assets/lua/" prefix and the ".lua.bytes" or ".bytes"
            // ending. A script in a folder can also be found by its bare name.
            File.WriteAllBytes(Path.Combine(Dir, "luabundle.bundle"), ContentBuilder.BundleWriter.Write([
                new ContentBuilder.BundleAsset("assets/lua/ui/main.lua.bytes", typeof(TextAsset), [1, 2]),
                new ContentBuilder.BundleAsset("assets/lua/cfg.txt.bytes", typeof(TextAsset), [3]),
            ]));
            Routine r = CoroutineManager.Instance.StartRoutine(Mgr.LoadLuaAssetBundle());
            // Loading may need real time as well as frames, so each round sleeps briefly; the
            // limit of 500 keeps a stuck routine from hanging the test.
            for (int i = 0; i < 500 && !r.IsDone; i++)
            {
                Frames(1);
                Thread.Sleep(2);
            }
            Assert.Equal(RoutineState.Finished, r.State);
            Assert.Equal([1, 2], Mgr.FindFile("ui/main"));
            Assert.Equal([1, 2], Mgr.FindFile("main"));
            Assert.Equal([3], Mgr.FindFile("cfg.txt"));
            // Unlike ReadFile, which gives null for a missing file, FindFile throws.
            Assert.Throws<KeyNotFoundException>(() => Mgr.FindFile("nothing"));
        }
        finally
        {
            Player.StreamingAssetsPath = old;
        }
    }

    [Fact]
    public void Piece_one_classes_are_reachable_as_registered()
    {
        // CacheSize is static and the script changes it, so the old value is put back at the end.
        int cache = VFileUtil.CacheSize;
        try
        {
            Assert.Equal(true, Eval("return VCompress.decompress_gz(VCompress.compress_gz('héllo')) == 'héllo'"));
            Assert.Equal(5L, Eval("VFileUtil.CacheSize = 5; return VFileUtil.CacheSize"));
            Assert.Equal((long)EngineGlobal.luaMode, Eval("return EngineGlobal.luaMode"));
            Lua.DoString("fired = 0; local t = VTimer.TimerInfo.New(0.1, 0.1, function(n, p) fired = fired + 1 end, nil); t:Start()");
            Frames(5);
            Assert.True((long)Eval("return fired")! >= 1);
        }
        finally
        {
            VFileUtil.CacheSize = cache;
        }
    }

    [Fact]
    public void Out_parameters_and_constructors_of_the_shell_classes()
    {
        Assert.Equal(true, Eval("return UpdateManager.Instance ~= nil and VShareUtil.New() ~= nil"));
        // Reading this property raises an error in Lua. The outer parentheses cut the results of
        // pcall to its first, the success flag.
        Assert.Equal(false, Eval("return (pcall(function() return UpdateManager.Instance.ScriptCode1 end))"));
        // Out parameters follow the return value as further results: one bool and five integers
        // make six.
        object?[] r = Lua.DoString("return UpdateManager.Instance:ParseVerCode('1.2.3.4.5.6')");
        Assert.Equal(6, r.Length);
        Assert.IsType<bool>(r[0]);
        Assert.All(r.Skip(1), v => Assert.IsType<long>(v));
    }
}

public class LuaMgrSelfRestartTests : LuaTestBase
{
    [Fact]
    public void A_script_that_restarts_its_own_state_ends_its_call_and_the_new_state_works()
    {
        LuaState first = Lua;
        // Restart closes the state that is running this script, so the call ends with an error
        // about the closed state rather than going on to print.
        var e = Assert.Throws<LuaException>(() => first.DoString("LuaMgr.Instance:Restart(); print('after')"));
        Assert.Contains("closed", e.Message);
        Assert.True(first.IsClosed);
        Assert.NotSame(first, Lua);
        Assert.Equal(2L, Eval("return 1 + 1"));
        // The old state refuses further use, while the check above shows that its successor
        // already works.
        Assert.Throws<ObjectDisposedException>(() => first.DoString("return 1"));
    }
}
