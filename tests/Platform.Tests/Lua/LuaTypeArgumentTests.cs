/*
 * Checks how a script passes a .NET type to a native method: by handing over the table of a
 * registered class, or nil for none. Accepted forms are checked through the text that the Typed
 * helper returns, rejected ones through the error message and the line it names. The last test
 * covers the other direction, where a type must not reach the script.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class LuaTypeArgumentTests : EngineTestBase
{
    private readonly LuaState _lua = new(TestClasses.List());

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// An omitted argument and an explicit nil both mean no type. Clearing the global Probe first
    /// shows that the class is found from the table itself, not by looking up its name. Choose
    /// tells a class table from a string when it picks an overload.
    /// </summary>
    [Theory]
    [InlineData("return Typed.Describe('a')", "a:none:False")]
    [InlineData("return Typed.Describe('a', nil, true)", "a:none:True")]
    [InlineData("return Typed.Describe('a', Probe)", "a:Probe:False")]
    [InlineData("return Typed.Describe('a', ProbeChild, true)", "a:ProbeChild:True")]
    [InlineData("local k = Probe; Probe = nil; return Typed.Describe('a', k)", "a:Probe:False")]
    [InlineData("return Typed.Choose(Probe)", "type Probe")]
    [InlineData("return Typed.Choose('Probe')", "string Probe")]
    public void A_class_table_or_nil_stands_for_a_type(string code, string expected) =>
        Assert.Equal(expected, _lua.DoString(code).FirstOrDefault());

    /// <summary>
    /// Sharing the metatable of a class is not enough to pass as one, and neither is an enum table
    /// or an instance.
    /// </summary>
    [Theory]
    [InlineData("Typed.Describe('a', 'Probe')", "bad argument #2 (kind) to Describe: string given where a registered class (or nil) is expected")]
    [InlineData("Typed.Describe('a', {})", "bad argument #2 (kind) to Describe: table given")]
    [InlineData("Typed.Describe('a', setmetatable({}, getmetatable(Probe)))", "bad argument #2 (kind) to Describe: table given")]
    [InlineData("Typed.Describe('a', Probe.Mode)", "bad argument #2 (kind) to Describe: table given")]
    [InlineData("Typed.Describe('a', Probe.Shared)", "bad argument #2 (kind) to Describe: Probe given")]
    [InlineData("Typed.Describe('a', 3)", "bad argument #2 (kind) to Describe: integer given")]
    [InlineData("Typed.Choose({})", "no overload of Choose takes (table)")]
    public void Anything_else_raises_at_the_callers_line(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\n" + code, "file"));
        Assert.StartsWith("file:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("return Typed.Current")]
    [InlineData("return Typed.KindOf")]
    public void Types_never_go_out_to_a_script(string code)
    {
        // With this switch off, reading a member that is not available gives nil instead of
        // raising, so the result can be checked.
        _lua.IndexError = false;
        Assert.Null(_lua.DoString(code).FirstOrDefault());
    }
}
