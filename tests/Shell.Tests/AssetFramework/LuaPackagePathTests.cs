/*
 * Checks that Lua scripts and binary files stored encrypted in the published script package are
 * read back as plain bytes, and that a Lua require finds the same script.
 */
using System.Text;
using Platform;

namespace Shell.Tests.AssetFramework;

public class LuaPackagePathTests : FacadeTestBase
{
    [Fact]
    public void Scripts_come_from_the_script_package_by_their_lower_cased_file_name()
    {
        Source("packages/packageScript/lua/hero.lua", VcmDLL.encryptFile(Encoding.UTF8.GetBytes("return 'hero'")));
        Source("packages/packageScript/lua/msg.pb", VcmDLL.encryptFile([8, 1]));
        Source("packages/packageRes/ui/note.txt", "note");
        Publish();
        Update();
        // The platform is static state, so the old value is kept and put back in the finally
        // block; otherwise later tests would run as Android.
        PlatformCode old = Player.Platform;
        Player.Platform = PlatformCode.AndroidPlayer;
        try
        {
            LuaMgr.Instance.Restart();
            // Logic/Hero.lua finds lua/hero.lua: the folder plays no part and the name is
            // lower-cased.
            Assert.Equal("return 'hero'", Encoding.UTF8.GetString(LuaMgr.Instance.ReadFile("Logic/Hero.lua")!));
            Assert.Equal([8, 1], LuaMgr.Instance.ReadFile("proto/msg.pb"));
            Assert.Null(LuaMgr.Instance.ReadFile("logic/none"));
            Assert.Equal("hero", LuaMgr.Instance.lua!.DoString("return require 'Logic.Hero'")[0]);
        }
        finally
        {
            LuaMgr.Instance.Close();
            Player.Platform = old;
        }
    }
}
