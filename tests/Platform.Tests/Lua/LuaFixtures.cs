/*
 * Supplies the C# classes that the Lua binding tests call from scripts, and the class list that
 * decides which of them a script can see. Probe holds most of the cases, and the smaller classes
 * each isolate one, such as extension methods, overload choice or Type parameters.
 * TestClasses.List registers them with their rules, so a new fixture stays invisible to scripts
 * until it is added there or to a test's own list.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class Probe
{
    /// <summary>
    /// The gap between 0 and 2 shows whether scripts get the declared value or just the position.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        On = 2,
    }

    /// <summary>
    /// Static, so it is shared by all tests in the process; a test that adds listeners must have
    /// them cleared afterwards.
    /// </summary>
    public static Action<int>? Listeners;
    public static Action? Hook;
    public static Func<int, int>? Transform;
    public static string LastText = "";

    public int Count;
    public Mode Current;

    public Probe() { }

    public Probe(string name) => Name = name;

    public string? Name { get; set; }

    public static Probe Shared { get; } = new("shared");

    public static string Echo(int n, string s) => s + n;

    public static string Pick(int n) => "int";

    public static string Pick(string s) => "string";

    public static uint Session(uint id) => id;

    public static long Wide(long v) => v;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    /// <summary>
    /// Includes 0 and 255, which a conversion through text could cut short or replace.
    /// </summary>
    public byte[] Payload = [0, 255, 10];

    /// <summary>
    /// The result says only whether there are exactly two parts; a part that isn't a number becomes
    /// 0. So '3.14' gives true, 3, 14, and 'a.b' gives true, 0, 0.
    /// </summary>
    public static bool ParseVer(string text, out int a, out int b)
    {
        string[] p = text.Split('.');
        a = p.Length > 0 && int.TryParse(p[0], out int x) ? x : 0;
        b = p.Length > 1 && int.TryParse(p[1], out int y) ? y : 0;
        return p.Length == 2;
    }

    public static void AddListener(Action<int> a) => Listeners += a;

    public static void RemoveListener(Action<int> a) => Listeners -= a;

    public static int Fire(int v)
    {
        Listeners?.Invoke(v);
        // Counted after the call, so a listener that removes itself is no longer included; no
        // listeners gives 0.
        return Listeners?.GetInvocationList().Length ?? 0;
    }

    public static object?[] Items(params object?[] items) => items;

    public static int CountItems(object[] items) => items.Length;

    public static Func<int, int> Doubler() => x => x * 2;

    public static void Fail(string why) => throw new InvalidOperationException(why);

    public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;

    public void Bump(int by = 1) => Count += by;

    public override string ToString() => $"Probe({Name})";
}

public class ProbeChild : Probe
{
    public string Extra = "x";
}

public static class ProbeExtensions
{
    public static int Twice(this Probe p) => p.Count * 2;
}

/// <summary>
/// A Lua function fits both overloads, so this shows the choice made without a rule.
/// ListeningByRule repeats the pair with a preference set.
/// </summary>
public static class Listening
{
    public static string Listen(Action a) => "action";

    public static string Listen(Action<int> a) => "action of int";
}

public static class ListeningByRule
{
    public static string Listen(Action a) => "action";

    public static string Listen(Action<int> a) => "action of int";
}

public static class Typed
{
    public static Type Current = typeof(Probe);

    public static string Describe(string name, Type? kind = null, bool flag = false) => $"{name}:{kind?.Name ?? "none"}:{flag}";

    public static string Choose(Type kind) => "type " + kind.Name;

    public static string Choose(string name) => "string " + name;

    public static Type KindOf(object o) => o.GetType();
}

/// <summary>
/// Deliberately left out of the list below: a test expects its name to read as nil in scripts.
/// </summary>
public class Unlisted
{
    public int Secret = 42;
}

internal static class TestClasses
{
    /// <summary>
    /// Builds a new list on each call. SceneObject is opened only for the four members named, while
    /// the All entries name none.
    /// </summary>
    public static LuaClassList List() => new([
        LuaClass.All(typeof(Probe)),
        LuaClass.All(typeof(ProbeChild)),
        LuaClass.All(typeof(Typed)),
        LuaClass.All(typeof(Listening)),
        LuaClass.All(typeof(ListeningByRule)).Prefer("Listen", typeof(Action<int>)),
        LuaClass.Extensions(typeof(ProbeExtensions)),
        LuaClass.Of(typeof(SceneObject), "Name", "SetActive", "ActiveSelf", "Transform"),
    ]);
}
