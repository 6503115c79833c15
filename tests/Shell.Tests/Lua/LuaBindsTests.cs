/*
 * Verify must report no problem for the classes bound to Lua.
 */
using Platform;
namespace Shell.Tests.LuaBridge;

public class LuaBindsTests
{
    [Fact]
    public void Every_declared_member_exists_and_every_class_builds() => Assert.Empty(LuaBinds.Classes.Verify());
}
