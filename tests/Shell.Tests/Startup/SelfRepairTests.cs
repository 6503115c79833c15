using Platform;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// A damaged installed file on the emulated Android player against the storage stand-in: the start that
/// meets it repairs it in the process and reaches "Main", fetching only what was damaged.
/// </summary>
public class SelfRepairTests(SignedStorage storage) : AndroidGameTestBase(storage)
{
    /// <summary>The update's unit downloads (not the three requests, not the list archives).</summary>
    private List<string> FetchedUnits() =>
        Fetched().Where(p => p.Contains("/Script/", StringComparison.Ordinal) || p.Contains("/Bundle/", StringComparison.Ordinal)).ToList();

    /// <summary>A fresh install that took the update, then a clean log and request journal.</summary>
    private void InstallAndUpdate()
    {
        Boot();
        RunUntil(() => Reached(MainLine));
        lock (Logged) Logged.Clear();
        Storage.Server.Reset();
    }

    private static void Damage(string relative, string how)
    {
        string file = V(relative);
        byte[] bytes = File.ReadAllBytes(file);
        if (how == "flip") bytes[bytes.Length / 2] ^= 0x5a;
        else if (how == "flip-first") bytes[0] ^= 0x5a;
        else bytes = bytes[..(bytes.Length / 2)];
        File.WriteAllBytes(file, bytes);
    }

    private List<string> DamageLines() => LoggedCopy().Where(l => l.Message.StartsWith("installed file damaged: ", StringComparison.Ordinal))
        .Select(l => l.Message).ToList();

    public static TheoryData<string, string, string> Kinds()
    {
        var data = new TheoryData<string, string, string>();
        // the file, how it is damaged, the road that repairs it
        foreach (string how in new[] { "flip", "truncate" })
        {
            data.Add("Script/game/greeting.lua", how, "update");   // installed by the hot update
            data.Add("Script/luastarter.lua", how, "pack");        // installed by the unpacker
            data.Add("Bundle/Android", how, "update");             // the bundle manifest, the bundles' version file
        }
        // a list read at every start: a flipped first byte breaks its text for sure
        data.Add("Bundle/assetlist", "flip-first", "update");
        data.Add("Bundle/assetlist", "truncate", "update");
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADamagedInstalledFileIsRepairedInTheSameStartFetchingOnlyItself(string relative, string how, string road)
    {
        InstallAndUpdate();
        string before = Prefs.GetString(UpdateManager.ResCodeKey, "");
        Prefs.SetInt("player-made", 7);
        Prefs.Save();
        File.WriteAllText(V("VLOG/battle.txt"), "the scripts' own");
        Damage(relative, how);

        Boot();
        RunUntil(() => Reached(MainLine));

        Assert.Equal([$"installed file damaged: V/{relative}"], DamageLines().Select(l => l[..l.IndexOf(" (", StringComparison.Ordinal)]));
        // No script error: the bundle loader logs its own failed open, the scripts never run on the damage.
        Assert.DoesNotContain(LoggedCopy(), l => l.Kind == LogKind.Exception && l.Message.Contains("LuaException", StringComparison.Ordinal));
        string head = Layout.Head("1.0.0.2.1.1");
        string older = Layout.Head("1.0.0.1.1");
        if (road == "update")
            Assert.Contains(Assert.Single(FetchedUnits()), new[] { head + relative, older + relative });
        else
            Assert.Empty(FetchedUnits());
        Assert.Contains(LoggedCopy(), l => l.Message == (road == "pack" ? "InitGame Repaired 1 from ScriptPack_Android.zip" : "Start CheckLocalFile"));
        Assert.Equal("hello from the hot update", LuaMgr.Instance.lua!.DoString("return require('game.greeting').text")[0]);
        Assert.Equal(before, Prefs.GetString(UpdateManager.ResCodeKey, ""));
        Assert.Equal(7, Prefs.GetInt("player-made", 0));
        Assert.Equal("the scripts' own", File.ReadAllText(V("VLOG/battle.txt")));
        Assert.False(Engine.QuitRequested);

        // Whole again: the next start fetches nothing beyond its three requests.
        lock (Logged) Logged.Clear();
        Storage.Server.Reset();
        InstallRepair.Reset();
        Boot();
        RunUntil(() => Reached(MainLine));
        Assert.Empty(DamageLines());
        Assert.Equal(3, Fetched().Count);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    public void ABundleFoundDamagedAfterMainRestartsTheChainOnceAndLoadsAgain(string how)
    {
        InstallAndUpdate();
        AssetsMapUtility.AssetsMap entry = AssetsMapUtility.loadAssetList(V("Bundle/Android"), "assetlist")!.list!
            .Single(e => e.bundleName!.StartsWith("ui_", StringComparison.Ordinal));
        Damage("Bundle/" + entry.bundleName, how);
        Boot();
        RunUntil(() => Reached(MainLine));

        EngineObject? Load() => Q.AssetLoader.LoadSync(entry.bundleName!, entry.assetsPath![0], typeof(EngineObject));
        // The damage shows as no bundle (truncated) or as a payload that fails its CRC-32 (a flipped byte).
        if (how == "truncate") Assert.Null(Load());
        else Assert.Throws<InvalidDataException>(() => Load());
        RunUntil(() => Reached(MainLine, 2));

        Assert.Single(DamageLines(), l => l.StartsWith($"installed file damaged: V/Bundle/{entry.bundleName} (", StringComparison.Ordinal));
        Assert.Equal([Layout.Head("1.0.0.2.1.1") + "Bundle/" + entry.bundleName], FetchedUnits());
        Assert.NotNull(Load());
    }

    [Theory]
    [InlineData("Check_Script.txt", "flip-first")]
    [InlineData("Check_Script.txt", "truncate")]
    [InlineData("Check_Bundle.txt", "flip-first")]
    [InlineData("Check_Bundle.txt", "truncate")]
    public void ADamagedInstalledListMetByAnUpdateKeepsTheFilesThatMatchAndIsReplaced(string list, string how)
    {
        InstallAndUpdate();
        byte[] whole = File.ReadAllBytes(V(list));
        Damage(list, how);
        // The codes of the older version: this start updates again and reads the installed lists.
        Prefs.SetString(UpdateManager.ResCodeKey, "1.0.0.1.1");
        Prefs.SetString(UpdateManager.ScriptCodeKey, "1.0.0.1.1");
        Prefs.Save();

        Boot();
        RunUntil(() => Reached(MainLine));

        Assert.Single(DamageLines(), l => l.StartsWith($"installed file damaged: V/{list} (", StringComparison.Ordinal));
        Assert.Empty(FetchedUnits());
        Assert.NotNull(UpdateManager.UpdateFileList.Create(File.ReadAllText(V(list))));
        Assert.Equal(UpdateManager.UpdateFileList.Create(System.Text.Encoding.UTF8.GetString(whole))!.UpdateList.Select(u => u.name + u.hash),
            UpdateManager.UpdateFileList.Create(File.ReadAllText(V(list)))!.UpdateList.Select(u => u.name + u.hash));
        Assert.Equal("1.0.0.2.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }

    /// <summary>The bytes enciphered under a key of another build.</summary>
    private static byte[] UnderAnotherKey(byte[] plain)
    {
        byte[] own = VcmDLL.key;
        try
        {
            VcmDLL.key = own.Select(b => (byte)(b ^ 0x33)).ToArray();
            return VcmDLL.encryptFile(plain);
        }
        finally
        {
            VcmDLL.key = own;
        }
    }

    [Fact]
    public void AnInstallOfAnotherBuildsKeyIsFetchedAgainInOneRepair()
    {
        InstallAndUpdate();
        // What another checkout leaves: every script under its key, with the installed list to match.
        UpdateManager.UpdateFileList list = UpdateManager.UpdateFileList.Create(File.ReadAllText(V("Check_Script.txt")))!;
        foreach (UpdateManager.UpdateFileUnit unit in list.UpdateList)
        {
            string file = V("Script/" + unit.name);
            File.WriteAllBytes(file, UnderAnotherKey(VcmDLL.decryptFile(File.ReadAllBytes(file))));
            unit.hash = VFileUtil.GetFileHash(file);
        }
        File.WriteAllText(V("Check_Script.txt"), list.ToString());

        Boot();
        RunUntil(() => Reached(MainLine));

        Assert.Equal(list.UpdateList.Count, DamageLines().Count);
        Assert.Equal(list.UpdateList.Select(u => u.name!).Order(), FetchedUnits().Select(u => u[(u.IndexOf("/Script/", StringComparison.Ordinal) + 8)..]).Order());
        Assert.Single(LoggedCopy(), l => l.Message == "Start CheckLocalFile");
        Assert.Equal("hello from the hot update", LuaMgr.Instance.lua!.DoString("return require('game.greeting').text")[0]);
    }

    [Fact]
    public void AFileDamagedAgainAfterItsRepairShowsTheBoxAndOkQuits()
    {
        InstallAndUpdate();
        // The pack itself carries the entry script under another key: its repair cannot hold.
        string pack = Path.Combine(Player.StreamingAssetsPath, "ScriptPack_Android.zip");
        using (var zip = System.IO.Compression.ZipFile.Open(pack, System.IO.Compression.ZipArchiveMode.Update))
        {
            System.IO.Compression.ZipArchiveEntry entry = zip.GetEntry("luastarter.lua")!;
            byte[] plain;
            using (var s = entry.Open())
            using (var m = new MemoryStream())
            {
                s.CopyTo(m);
                plain = VcmDLL.decryptFile(m.ToArray());
            }
            entry.Delete();
            using var w = zip.CreateEntry("luastarter.lua").Open();
            w.Write(UnderAnotherKey(plain));
        }
        Damage("Script/luastarter.lua", "flip");

        Boot();
        RunUntil(() => Engine.FindComponents<UIErrorMsgBox>().Any());

        Assert.Equal(2, DamageLines().Count(l => l.StartsWith("installed file damaged: V/Script/luastarter.lua (", StringComparison.Ordinal)));
        Assert.False(Reached(MainLine));
        UIErrorMsgBox box = Engine.FindComponents<UIErrorMsgBox>().Single();
        Assert.Contains("the installed files are damaged and the game must be updated again", box.prompTxt!.Content);
        box.Click(ok: true);
        Assert.True(Engine.QuitRequested);
        Assert.True(Directory.Exists(V("VLOG")));
    }
}
