/*
 * Runs short Lua scripts against C# classes registered with a LuaState and checks what comes back:
 * converted values, delegates, bytes and error texts. Each test case gets its own instance and so
 * its own state, filled from TestClasses.List, and Eval fetches a script's first result. Probe's
 * static fields outlive an instance, which is why Dispose clears the listeners. Two tests build
 * their own states because they need classes or exclusions that the shared list lacks.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class LuaBindingTests : EngineTestBase
{
    private readonly LuaState _lua = new(TestClasses.List());

    public override void Dispose()
    {
        _lua.Dispose();
        // The field is static, so a listener left here would still be attached in the next test
        // and would change the counts Fire returns.
        Probe.Listeners = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Gives null both when the script returns nil and when it returns nothing, so a null result
    /// doesn't tell the two apart.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code).FirstOrDefault();

    /// <summary>
    /// Lua integers arrive as long, hence the L suffixes, and enums cross as their numbers: Flip(2)
    /// turns On into Off and gives 0. Bump() uses its default of 1, so Bump() and Bump(3) make 4.
    /// Arrays keep their zero-based index: a[1] of Items(1, 'b') is 'b', and with the length 2 the
    /// row gives b2. The last two rows call identical overload pairs, where only the Prefer rule in
    /// the class list changes the choice.
    /// </summary>
    [Theory]
    [InlineData("return Probe.Echo(7, 'x')", "x7")]
    [InlineData("return Probe.Echo(1, '中文')", "中文1")]
    [InlineData("return Probe.Pick(1)", "int")]
    [InlineData("return Probe.Pick('a')", "string")]
    [InlineData("return Probe.New('n').Name", "n")]
    [InlineData("return Probe.New().Count", 0L)]
    [InlineData("return Probe.Shared == Probe.Shared", true)]
    [InlineData("return Probe.Mode.On", 2L)]
    [InlineData("return Probe.Flip(2)", 0L)]
    [InlineData("return Probe.Session(4294967295)", 4294967295L)]
    [InlineData("return Probe.Wide(math.maxinteger)", long.MaxValue)]
    [InlineData("local p = Probe.New('a'); p:Bump(); p:Bump(3); return p.Count", 4L)]
    [InlineData("local p = Probe.New('a'); p.Count = 5; return p:Twice()", 10L)]
    [InlineData("local c = ProbeChild.New(); c.Count = 2; return c.Extra .. c:Twice()", "x4")]
    [InlineData("local p = Probe.New(); p.Current = 2; return p.Current", 2L)]
    [InlineData("return tostring(Probe.Shared)", "Probe(shared)")]
    [InlineData("local a = Probe.Items(); return a.Length", 0L)]
    [InlineData("local a = Probe.Items(1, 'b'); return a[1] .. a.Length", "b2")]
    [InlineData("return Probe.CountItems({1, 2, 3})", 3L)]
    [InlineData("return Probe.Doubler()(21)", 42L)]
    [InlineData("return Listening.Listen(function() end)", "action")]
    [InlineData("return ListeningByRule.Listen(function() end)", "action of int")]
    public void Scripts_reach_registered_members(string code, object expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// The return value comes first, then the out parameters in their declared order: '3.14' has
    /// two parts, so the script gets true, 3 and 14.
    /// </summary>
    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        object?[] r = _lua.DoString("return Probe.ParseVer('3.14')");
        Assert.Equal(new object?[] { true, 3L, 14L }, r);
    }

    /// <summary>
    /// Numbers must fit exactly, without wrapping or rounding. 2^40 is a float in Lua but has a
    /// whole value, so it fails on range, while 1.5 fails for having no integer form. A missing
    /// member is worded differently for an object ('of Probe') and for the class itself ('of class
    /// Probe').
    /// </summary>
    [Theory]
    [InlineData("return Probe.Session(-1)", "out of range for UInt32")]
    [InlineData("return Probe.Echo(2^40, 'x')", "out of range for Int32")]
    [InlineData("return Probe.Echo(1.5, 'x')", "no integer representation")]
    [InlineData("return Probe.Echo({}, 'x')", "bad argument #1 to Echo: table given where Int32 is expected")]
    [InlineData("return Probe.Pick({})", "no overload of Pick takes (table)")]
    [InlineData("return Probe.Shared.Nope", "unknown member 'Nope' of Probe")]
    [InlineData("return Probe.Nope", "unknown member 'Nope' of class Probe")]
    [InlineData("Probe.Fail('boom')", "InvalidOperationException: boom")]
    [InlineData("return Probe.Shared.Bump()", "call it with ':'")]
    public void Bad_calls_raise_clear_errors(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code, "case"));
        Assert.Contains(message, e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void Errors_carry_the_script_line()
    {
        // The newline puts the failing call on the script's second line, and the chunk name 'file'
        // gives the prefix, hence file:2. The C# exception must survive as InnerException so that
        // callers can still see its type.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nProbe.Fail('deep')", "file"));
        Assert.StartsWith("file:2: InvalidOperationException: deep", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Unknown_members_read_nil_once_the_index_error_is_off()
    {
        _lua.IndexError = false;
        Assert.Equal(true, Eval("return Probe.Shared.Nope == nil and Probe.Nope == nil"));
    }

    [Fact]
    public void Byte_strings_cross_both_ways()
    {
        // The doubled backslashes leave the escapes for Lua to read, so the string holds the bytes
        // 0, 255 and 3, and reversing gives 3, 255, 0. A text conversion on the way would damage
        // the 255.
        Assert.Equal(new object?[] { 3L, 255L, 0L }, _lua.DoString("local s = Probe.Reverse('\\0\\255\\3'); return s:byte(1, -1)"));
        Assert.Equal(true, Eval("local s = Probe.Shared.Payload; return type(s) == 'string' and #s == 3 and s:byte(2) == 255"));
        byte[] big = new byte[65536];
        // The fixed seed makes the same bytes on each run, so a failure can be repeated.
        new Random(1).NextBytes(big);
        using LuaFunction f = (LuaFunction)Eval("return function(s) return s end")!;
        Assert.Equal(big, f.ToDelegate<Func<byte[], byte[]>>()(big));
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate_so_remove_works()
    {
        // f and g are globals because the later steps run as separate chunks; seen stays local and
        // lives on inside both functions.
        Eval("local seen = 0; f = function(v) seen = seen + v end; Probe.AddListener(f); g = function() return seen end");
        Assert.Equal(1L, Eval("return Probe.Fire(5)"));
        Assert.Equal(5L, Eval("return g()"));
        // Removing from a C# delegate works by equality. If f were wrapped in an unequal delegate
        // on this second crossing, nothing would be removed, Fire would return 1 and seen would
        // grow to 6.
        Assert.Equal(0L, Eval("Probe.RemoveListener(f); return Probe.Fire(1)"));
        Assert.Equal(5L, Eval("return g()"));
        // Lua's == is false between a function and an object of another type, so this holds only
        // if the delegate comes back as the very function f.
        Assert.Equal(true, Eval("Probe.AddListener(f); return Probe.Listeners == f"));
    }

    [Fact]
    public void Delegates_over_a_closed_state_warn_and_do_nothing()
    {
        _lua.DoString("Probe.AddListener(function(v) error('must not run') end); Probe.Transform = function(x) return x + 1 end");
        Assert.Equal(4, Probe.Transform!(3));
        // The state is closed here and again in Dispose, so LuaState.Dispose has to accept a
        // second call. Afterwards the listener is skipped and Transform returns the default 0
        // instead of 4, with one warning for each of the two calls.
        _lua.Dispose();
        Probe.Listeners!(1);
        Assert.Equal(0, Probe.Transform!(3));
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("closed Lua state")));
    }

    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("Unlisted")]
    [InlineData("CLRPackage")]
    public void Nothing_unregistered_is_a_global(string name) => Assert.Null(Eval($"return {name}"));

    /// <summary>
    /// Members outside the registered surface, such as GetType or a delegate's Method and Target,
    /// must read as unknown. Compiled chunks must be refused whether they come through load,
    /// require or dofile.
    /// </summary>
    [Theory]
    [InlineData("return Probe.Shared:GetType()", "unknown member 'GetType'")]
    [InlineData("return Probe.Shared.GetHashCode", "unknown member 'GetHashCode'")]
    [InlineData("local d = Probe.Doubler(); return d.Method", "unknown member 'Method'")]
    [InlineData("local d = Probe.Doubler(); return d.Target", "unknown member 'Target'")]
    [InlineData("return assert(load(string.dump(function() return 1 end)))()", "attempt to load a binary chunk")]
    [InlineData("return require('bytecode')", "attempt to load a binary chunk")]
    [InlineData("return dofile('bytecode')", "attempt to load a binary chunk")]
    [InlineData("return require('nowhere')", "no file '/c/nowhere.lua'")]
    public void Escape_attempts_fail_with_a_clear_message(string code, string message)
    {
        _lua.Finder.AddPattern("/c/?.lua");
        using LuaFunction dump = (LuaFunction)Eval("return function() return string.dump(function() return 1 end) end")!;
        // The bytecode comes from this same state, so it is a real binary chunk and not just odd
        // bytes. The reader below serves it under one name and answers null for others, which is
        // how the missing module row gets its 'no file' message.
        byte[] bytecode = dump.ToDelegate<Func<byte[]>>()();
        _lua.FileReader = n => n == "bytecode" ? bytecode : null;
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Destroyed_engine_objects_arrive_as_nil_and_held_ones_fail_clearly()
    {
        var o = new SceneObject("held");
        _lua.SetGlobal("held", o);
        Assert.Equal("held", Eval("return held.Name"));
        EngineObject.DestroyImmediate(o);
        // The script took hold of the object before it was destroyed, so the global isn't nil: it
        // prints as null and fails on member access. Setting a global after the destruction, as
        // done further down, passes nil instead.
        Assert.Equal("null", Eval("return tostring(held)"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return held.Name"));
        Assert.Contains("destroyed", e.Message);
        _lua.SetGlobal("again", o);
        Assert.Equal(true, Eval("return again == nil"));
    }

    // A group called often enough switches to a typed caller: every call before and after the switch must
    // come out the same, errors and the general road's choices included.
    [Theory]
    [InlineData("return Probe.Echo(7, 'x')", "true x7")]
    [InlineData("return Probe.Echo(3.0, 5)", "true 53")]
    [InlineData("return Probe.Echo(1.5, 'x')", "false case:1: bad argument #1 to Echo: number 1.5 has no integer representation")]
    [InlineData("return Probe.Echo(1 << 40, 'x')", "false case:1: bad argument #1 to Echo: number 1099511627776 is out of range for Int32")]
    [InlineData("return Probe.Echo(nil, 'x')", "false case:1: bad argument #1 to Echo: nil given where Int32 is expected")]
    [InlineData("return Probe.Echo(1, {})", "false case:1: bad argument #2 to Echo: table given where String is expected")]
    [InlineData("return Probe.Pick('a'), Probe.Pick(1)", "true string int")]
    [InlineData("return Probe.Session(4294967295), Probe.Flip(2)", "true 4294967295 0")]
    [InlineData("return Probe.Shared:Twice(), ProbeChild.New():Twice()", "true 0 0")]
    [InlineData("return Probe.Shared.Twice()", "false case:1: Twice needs an object: call it with ':'")]
    [InlineData("return Probe.Shared.Twice({})", "false case:1: Twice needs an object: call it with ':'")]
    [InlineData("local p = Probe.New('a') p:Bump() p:Bump(2) return p.Count", "true 3")]
    [InlineData("return Typed.Describe('a', Probe, true), Typed.Describe('b')", "true a:Probe:True b:none:False")]
    [InlineData("return Typed.Describe('a', 'Probe', true)", "false case:1: bad argument #2 (kind) to Describe: string given where a registered class (or nil) is expected")]
    [InlineData("return Shape.Make(true):Kind(), Shape.Make(false):Kind()", "true circle shape")]
    [InlineData("return Shape.Make(true):Area(2)", "true 12.0")]
    [InlineData("return Shape.Make(true).Area(Probe.Shared, 2)", "false case:1: no overload of Area takes (integer)")]
    [InlineData("return Numbers.Half(3), Numbers.Half(1.5), Numbers.Not(false), Numbers.Sum(1, 2.5, 3)", "true 1.5 0.75 true 6.5")]
    [InlineData("return Numbers.Not(0)", "false case:1: bad argument #1 to Not: integer given where Boolean is expected")]
    [InlineData("return Numbers.Same(Probe.Shared) == Probe.Shared, Numbers.Same(4), Numbers.Same('s')", "true true 4 s")]
    [InlineData("return Numbers.Name(Probe.Shared), Numbers.Name(nil)", "true shared none")]
    [InlineData("return Numbers.Name(Shape.Make(true))", "false case:1: bad argument #1 to Name: Shape given where Probe is expected")]
    [InlineData("return coroutine.wrap(function() return Probe.Echo(4, 'co') end)()", "true co4")]
    public void Calls_come_out_the_same_before_and_after_the_typed_caller(string code, string expected)
    {
        // Shape and Numbers aren't in the shared list, so this test registers its own set.
        using var lua = new LuaState(new LuaClassList([
            LuaClass.All(typeof(Probe)), LuaClass.All(typeof(ProbeChild)), LuaClass.All(typeof(Typed)), LuaClass.Extensions(typeof(ProbeExtensions)),
            LuaClass.All(typeof(Shape)), LuaClass.All(typeof(Numbers)),
        ]));
        // The snippet is compiled once and run 20 times, so the same calls happen before and after
        // the switch; the count must stay above the switching point. pcall puts true or false
        // first, giving 'true x7' or 'false case:1: ...'. Results become strings before concat,
        // which rejects nil and booleans, and t.n keeps trailing nils counted. The doubled dollar
        // sign lets single braces stand as Lua tables.
        object?[] r = lua.DoString($$"""
            local f = assert(load({{Quote(code)}}, '=case'))
            local out = {}
            for i = 1, 20 do
              local t = table.pack(pcall(f))
              for j = 1, t.n do t[j] = tostring(t[j]) end
              out[i] = table.concat(t, ' ', 1, t.n)
            end
            return table.unpack(out)
            """);
        Assert.Equal(20, r.Length);
        Assert.All(r, v => Assert.Equal(expected, v));
    }

    /// <summary>
    /// Makes a Lua string literal from one line of code. Backslashes are doubled first; the other
    /// way round, the backslash added before a quote would itself be doubled and the quote would
    /// end the literal early. Line breaks aren't escaped.
    /// </summary>
    private static string Quote(string code) => "'" + code.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    [Fact]
    public void An_object_destroyed_after_the_typed_caller_took_over_fails_as_before()
    {
        var o = new SceneObject("held");
        _lua.SetGlobal("held", o);
        // Twenty calls get past the switch, and the last one, with i = 20, passes true, so
        // ActiveSelf shows that the calls took effect.
        _lua.DoString("for i = 1, 20 do held:SetActive(i % 2 == 0) end");
        Assert.True(o.ActiveSelf);
        EngineObject.DestroyImmediate(o);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("held:SetActive(false)", "case"));
        Assert.StartsWith("case:1: the SceneObject was destroyed; SetActive cannot run", e.Message);
    }

    [Theory]
    [InlineData("return Excluding.New().Open", null)]
    [InlineData("return Excluding.Hello()", null)]
    [InlineData("return Excluding.New().Secret", "unknown member 'Secret' of")]
    [InlineData("Excluding.New().Secret = 1", "cannot set unknown member 'Secret' of")]
    [InlineData("return Excluding.Peek()", "unknown member 'Peek' of class Excluding")]
    public void Members_named_in_the_exclusion_list_stay_out_of_reach(string code, string? message)
    {
        // The exclusions cover an instance field and a static method. A null message in a row
        // means the member was not excluded and must still give a value.
        using var lua = new LuaState(new LuaClassList([LuaClass.All(typeof(Excluding), "Secret", "Peek")]));
        if (message == null)
        {
            Assert.NotNull(lua.DoString(code).FirstOrDefault());
            return;
        }
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
    }
}

public class Excluding
{
    public int Secret = 42;
    public int Open = 1;

    public static string Hello() => "hello";

    public static int Peek() => 42;
}

/// <summary>
/// Tests virtual calls through a registered base type. Make(true) returns a subclass, so Kind gives
/// circle and Area(2) gives 3 * 2 * 2 = 12.
/// </summary>
public class Shape
{
    public static Shape Make(bool circle) => circle ? new Circle() : new Shape();

    public virtual string Kind() => "shape";

    public virtual double Area(int r) => 0;

    /// <summary>
    /// Being private, this type can't be named in a class list, so scripts reach it only as a
    /// Shape, and error texts call it Shape too.
    /// </summary>
    private sealed class Circle : Shape
    {
        public override string Kind() => "circle";

        public override double Area(int r) => 3 * r * r;
    }
}

/// <summary>
/// Each method takes a different mix of parameter types, so that the typed caller has to convert
/// each kind: Sum(1, 2.5, 3) passes a long, a double and a float and gives 6.5.
/// </summary>
public static class Numbers
{
    public static double Half(float x) => x / 2;

    public static bool Not(bool b) => !b;

    public static double Sum(long a, double b, float c) => a + b + c;

    public static object Same(object o) => o;

    /// <summary>
    /// Accepts nil as null and answers 'none', unlike the int parameter of Echo, which refuses nil.
    /// </summary>
    public static string Name(Probe? p) => p?.Name ?? "none";
}
