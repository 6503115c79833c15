using System.Diagnostics;
using System.Runtime.CompilerServices;
using Platform;
using Platform.Lua;

namespace Game;

/// <summary>
/// Work that the start-up does later and that depends on nothing the start decides, done on a pool thread
/// while the main thread parses the options, boots and waits out the start-up's frames: the first use then
/// finds it done. Each piece fills a process-wide cache the same way its first use would.
/// </summary>
internal static class BootWarmup
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        // In the order the main thread comes to them: the component types, the culture data, the preferences' reader...
        Step(static () => RuntimeHelpers.RunClassConstructor(typeof(TypeRegistry).TypeHandle));
        Step(static () => typeof(EngineGlobal).Assembly.GetTypes());
        Step(static () => string.Compare("a", "B", StringComparison.CurrentCulture));
        Step(static () => System.Text.Json.Nodes.JsonNode.Parse("{\"a\":[1]}"));
        Step(static () => EngineJson.Prepare(typeof(GameMain.Config)));
        Step(static () => RuntimeHelpers.RunClassConstructor(typeof(LuaState).TypeHandle));
        Step(static () => LuaBinds.Classes.Verify());
        Step(static () => _ = new StackTrace(true).ToString());
    }

    // A piece that fails leaves its work to its first use, which reports the failure where it belongs.
    private static void Step(Action piece)
    {
        try
        {
            piece();
        }
        catch (Exception)
        {
        }
    }
}
