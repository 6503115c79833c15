/*
 * Exercises the first-install unpacker, which copies packs from the streaming assets into V/,
 * unzips and deletes them, copies the check lists and then stores the version codes. A test writes
 * packs with MakePacks, damages or removes some if needed, calls Start and steps frames with
 * RunUntil until the finish callback sets _finished or an error box appears. Progress is judged
 * from the logged step messages, the files in V/ and the stored preferences. The screenshot tests
 * render the same run in a window and count pixels by colour. Player and EngineGlobal hold static
 * state, so the constructor sets it before anything starts, and Dispose puts the language and
 * screen size back.
 */
using System.Text;
using ContentBuilder;
using Platform;

namespace Shell.Tests;

/// <summary>
/// The first-install unpacker on an emulated Android player: packs written by the content builder into
/// temp streaming assets, the start-up windows from the repository's built-in resources, frames on the
/// manual clock.
/// </summary>
public class InitGameTests : StartupTestBase
{
    /// <summary>
    /// Field initializers run before the base constructor, so this and the screen size are captured
    /// before any set-up code can change them.
    /// </summary>
    private readonly SystemLanguage _language = Player.SystemLanguage;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);
    private readonly string _bundleSource;
    /// <summary>
    /// Set by the InitFinished callback that Start installs. It stays false when the unpacker stops
    /// at an error.
    /// </summary>
    private bool _finished;

    public InitGameTests()
    {
        // The platform decides whether there is anything to unpack: with the Linux player the same
        // start skips. The publish codes set below match the version 1.2.3.4.6 that MakePacks
        // writes.
        Player.Platform = PlatformCode.AndroidPlayer;
        Player.SystemLanguage = SystemLanguage.English;
        Settings.TraditionalChinese = false;
        Install();
        PutStartupWindows();
        (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4, EngineGlobal.PublishCode6) = (1, 2, 3, 4, 6);
        _bundleSource = Content["bundle-src"];
        Directory.CreateDirectory(_bundleSource);
    }

    private string Streaming => Player.StreamingAssetsPath;

    /// <summary>
    /// Maps a relative name to the folder V under the persistent data path, where the unpacker puts
    /// packs, scripts, bundles and check lists.
    /// </summary>
    private static string V(string relative) => Path.Combine(VFileUtil.GetPersistentDataPath(), "V", relative);

    /// <summary>
    /// The script pack of two scripts and <paramref name="packs"/> bundle packs of two 100-byte files each
    /// (the manifest "Android" and "b0" in the first, "b1" and "b2" in the second, ...).
    /// </summary>
    private void MakePacks(int packs)
    {
        if (packs > 0) File.WriteAllBytes(Path.Combine(_bundleSource, "Android"), new byte[100]);
        // Together with the manifest this makes 2 × packs files. For 2 packs i runs from 0 to 2,
        // giving b0, b1 and b2; for 0 packs the bound is -1 and nothing is written. Each file is
        // filled with its own number, so contents can be told apart.
        for (int i = 0; i < 2 * packs - 1; i++) File.WriteAllBytes(Path.Combine(_bundleSource, $"b{i}"), Enumerable.Repeat((byte)i, 100).ToArray());
        // The names are in mixed case on purpose of the check: the tests look for them in lower
        // case after the unpack.
        var scripts = new List<(string, byte[])>
        {
            ("LuaStarter.lua", VcmDLL.encryptFile(Encoding.UTF8.GetBytes("function Main() end"))),
            ("game/Greeting.lua", VcmDLL.encryptFile(Encoding.UTF8.GetBytes("return 'hi'"))),
        };
        // The limit of 250 holds two files of 100 bytes, while a third would make 300, hence two
        // files to a pack. With no bundle packs the source is null, so only the script pack is
        // made.
        FirstInstallPacks.Write(Streaming, "Android", "1.2.3.4.6", scripts, packs > 0 ? _bundleSource : null, 250);
    }

    private InitGame Start()
    {
        var go = new SceneObject("GameMain");
        InitGame init = go.AddComponent<InitGame>();
        // Assigned before any frame is stepped, so a run that finishes in its first frame is still
        // noticed.
        init.InitFinished = () => _finished = true;
        return init;
    }

    /// <summary>Frames until <paramref name="done"/>; the copies and the unzip run on worker threads.</summary>
    private static void RunUntil(Func<bool> done, Action? eachFrame = null)
    {
        for (int i = 0; !done(); i++)
        {
            // The bound turns a stuck unpacker into a failed test instead of an endless loop.
            Assert.True(i < 20000, "the unpacker did not get there");
            Engine.Step(1f / 60);
            eachFrame?.Invoke();
            // Frames advance a manual clock and take almost no real time, so the worker threads
            // need this pause to make progress. The first eleven frames go without it, which keeps
            // runs without file work quick.
            if (i > 10) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Null until an error box has been opened, so it also serves as the condition for waiting on a
    /// failure.
    /// </summary>
    private UIErrorMsgBox? Box => Engine.FindComponents<UIErrorMsgBox>().FirstOrDefault();

    /// <summary>
    /// Keeps the log lines that name a step and drops other messages, so whole runs can be compared
    /// in order.
    /// </summary>
    private List<string> Steps() => Logged.Select(l => l.Message)
        .Where(m => m.StartsWith("InitGame", StringComparison.Ordinal) || m.StartsWith("Start ", StringComparison.Ordinal) || m.StartsWith("Skip", StringComparison.Ordinal) || m.StartsWith("Error ", StringComparison.Ordinal))
        .ToList();

    /// <summary>
    /// The stored versions show which numbers count: 1.2.9.9.9 skips although its last three differ
    /// from the packs, while 1.1.3.4.6 unpacks because the second differs. In the row without pack
    /// 2, the numbered search stops at the gap and pack 3 goes unused.
    /// </summary>
    public static TheoryData<string, int, int, string?, string[]> Roads => new()
    {
        // case, bundle packs, pack removed, stored version (with extra 1), expected steps
        { "fresh install", 1, 0, null, ["InitGame Start", "InitGame File:ScriptPack_Android.zip", "InitGame File:BundlePack_Android_1.zip",
            "Start Copy File ScriptPack_Android.zip", "Start Decompress File ScriptPack_Android.zip", "Start Delete File ScriptPack_Android.zip",
            "Start Copy File BundlePack_Android_1.zip", "Start Decompress File BundlePack_Android_1.zip", "Start Delete File BundlePack_Android_1.zip",
            "Start Copy File Check_Script_Android.txt", "Start Copy File Check_Bundle_Android.txt", "InitGame Finish"] },
        { "equal codes skip", 1, 0, "1.2.9.9.9", ["InitGame Start", "Skip InitGame"] },
        { "packs 1 and 3 without 2", 3, 2, null, ["InitGame Start", "InitGame File:ScriptPack_Android.zip", "InitGame File:BundlePack_Android_1.zip",
            "Start Copy File ScriptPack_Android.zip", "Start Decompress File ScriptPack_Android.zip", "Start Delete File ScriptPack_Android.zip",
            "Start Copy File BundlePack_Android_1.zip", "Start Decompress File BundlePack_Android_1.zip", "Start Delete File BundlePack_Android_1.zip",
            "Start Copy File Check_Script_Android.txt", "Start Copy File Check_Bundle_Android.txt", "InitGame Finish"] },
        { "script pack only", 0, 0, "1.1.3.4.6", ["InitGame Start", "InitGame File:ScriptPack_Android.zip",
            "Start Copy File ScriptPack_Android.zip", "Start Decompress File ScriptPack_Android.zip", "Start Delete File ScriptPack_Android.zip",
            "Start Copy File Check_Script_Android.txt", "InitGame Finish"] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void UnpacksWhatTheStreamingAssetsHoldAndStoresTheCodes(string road, int bundles, int removed, string? stored, string[] steps)
    {
        MakePacks(bundles);
        // The packs are numbered from 1, so 0 can stand for removing nothing.
        if (removed > 0) File.Delete(Path.Combine(Streaming, $"BundlePack_Android_{removed}.zip"));
        if (stored != null)
        {
            Prefs.SetString(UpdateManager.ResCodeKey, stored);
            Prefs.SetString(UpdateManager.extraVersionKey, "1");
        }
        Start();
        RunUntil(() => _finished);

        Assert.Equal(steps, Steps());
        // Only the row with equal codes leaves the files alone; the script-only row has a stored
        // version too, but an outdated one.
        bool unpacked = stored == null || road == "script pack only";
        Assert.Equal(unpacked, File.Exists(V("Script/luastarter.lua")));
        Assert.Equal(unpacked, File.Exists(V("Script/game/greeting.lua")));
        Assert.Equal(unpacked && bundles > 0, File.Exists(V("Bundle/b0")));
        Assert.Equal(unpacked && bundles > 0, File.Exists(V("Bundle/Android")));
        Assert.False(File.Exists(V("Bundle/b1")) || File.Exists(V("Bundle/b3")), road);  // pack 3 is never reached past a missing pack
        // Packs are copied into V/ before they are unzipped, so a leftover zip would mean that the
        // delete step was missed.
        Assert.Empty(Directory.GetFiles(V(""), "*.zip"));
        Assert.Equal(unpacked, File.Exists(V("Check_Script.txt")));
        Assert.Equal(unpacked && bundles > 0, File.Exists(V("Check_Bundle.txt")));
        if (unpacked)
        {
            Assert.Equal("1.2.3.4.6", Prefs.GetString(UpdateManager.ResCodeKey, ""));
            Assert.Equal("1.2.3.4.6", Prefs.GetString(UpdateManager.ScriptCodeKey, ""));
            Assert.Equal(1, UpdateManager.Instance.extraCode);
            UpdateManager.UpdateFileList list = UpdateManager.UpdateFileList.Create(File.ReadAllText(V("Check_Script.txt")))!;
            // The list is sorted by name, which puts luastarter.lua at index 1 for the hash check
            // that follows.
            Assert.Equal(["game/greeting.lua", "luastarter.lua"], list.UpdateList.Select(u => u.name));
            // The hash is taken from the installed file, which is still encrypted, so the list has
            // to describe the encrypted bytes.
            Assert.Equal(VFileUtil.GetFileHash(V("Script/luastarter.lua")), list.UpdateList[1].hash);
            Assert.All(list.UpdateList, u => Assert.Equal("1.2.3.4.6", u.version));
        }
        Assert.Empty(Engine.FindComponents<UIDownload>());        // the windows are closed at the finish
        Assert.True(Q.AssetLoader.UseResourceOnly);
    }

    /// <summary>What a start that crashed between the unpacker's steps leaves in V/: the codes are not stored yet.</summary>
    public static TheoryData<string> Crashes => new() { "copy cut short", "unzip cut short", "before the finish" };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void AStartAfterACrashBetweenTheStepsUnpacksAgainWhole(string crash)
    {
        // No version code is stored in any of these rows, so the start takes the road of a fresh
        // install whatever already lies in V/.
        MakePacks(1);
        Directory.CreateDirectory(V("Bundle"));
        Directory.CreateDirectory(V("Script"));
        byte[] pack = File.ReadAllBytes(Path.Combine(Streaming, "BundlePack_Android_1.zip"));
        switch (crash)
        {
            case "copy cut short":
                // The unpacker must not take a file for a finished copy just because it exists:
                // half a pack would not unzip.
                File.WriteAllBytes(V("BundlePack_Android_1.zip"), pack[..(pack.Length / 2)]);
                break;
            case "unzip cut short":
                File.WriteAllBytes(V("BundlePack_Android_1.zip"), pack);
                // Seven bytes in place of 100 stand for a file the unzip had only begun, and it
                // has to be overwritten.
                File.WriteAllBytes(V("Bundle/b0"), new byte[7]);
                break;
            case "before the finish":
                // The fill byte of b0 is 0, so this file is already whole; the cut script is what
                // the new unzip has to replace here.
                File.WriteAllBytes(V("Bundle/b0"), Enumerable.Repeat((byte)0, 100).ToArray());
                File.WriteAllText(V("Script/luastarter.lua"), "cut");
                break;
        }
        Start();
        RunUntil(() => _finished);

        Assert.Contains("InitGame Finish", Steps());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bundleSource, "b0")), File.ReadAllBytes(V("Bundle/b0")));
        // Decrypting the installed script and comparing its text shows that the cut version was
        // replaced.
        Assert.Equal("function Main() end", Encoding.UTF8.GetString(VcmDLL.decryptFile(File.ReadAllBytes(V("Script/luastarter.lua")))));
        Assert.Empty(Directory.GetFiles(V(""), "*.zip"));
        Assert.Empty(Directory.GetFiles(V(""), "*.tmp"));
        Assert.Equal("1.2.3.4.6", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }

    [Fact]
    public void AFolderUnderAPacksNameInTheStreamingAssetsIsNoPack()
    {
        MakePacks(1);
        File.Delete(Path.Combine(Streaming, "BundlePack_Android_1.zip"));
        // The name exists but is a folder, so a test for mere existence would wrongly list it as a
        // pack.
        Directory.CreateDirectory(Path.Combine(Streaming, "BundlePack_Android_1.zip"));
        Start();
        RunUntil(() => _finished);

        Assert.DoesNotContain("InitGame File:BundlePack_Android_1.zip", Steps());
        // The missing bundle pack does not stop the run; the scripts are still installed.
        Assert.True(File.Exists(V("Script/luastarter.lua")));
        Assert.False(File.Exists(V("Bundle/b0")));
    }

    [Fact]
    public void AFreshInstallReadsExtraZeroAndLeavesCodeOneUnset()
    {
        MakePacks(0);
        InitGame init = Start();
        // A single frame is enough to read the codes and open the window, and it is too early for
        // the unpack to have finished and changed them.
        Engine.Step(1f / 60);
        Assert.Equal((0, -1), (UpdateManager.Instance.extraCode, UpdateManager.Instance.Code1));
        Assert.Equal("檢測...", init.ui!.updateState!.Content);  // another language reads the traditional texts
        // The counter stays off until there is progress to show, which is also why the slider test
        // checks Enabled before it reads the text.
        Assert.False(init.ui.updatePercentText!.Enabled);
    }

    [Fact]
    public void TheDesktopKindSkips()
    {
        Player.Platform = PlatformCode.LinuxPlayer;
        MakePacks(1);
        Start();
        // A skip needs no worker thread, so it has to finish within one frame.
        Engine.Step(1f / 60);
        Assert.True(_finished);
        Assert.Equal(["InitGame Start", "Skip InitGame"], Steps());
        Assert.False(File.Exists(V("Script/luastarter.lua")));
    }

    [Fact]
    public void TwoPacksCountOneToFourOnTheSlider()
    {
        MakePacks(2);
        InitGame init = Start();
        var seen = new List<string>();
        RunUntil(() => _finished, () =>
        {
            Text? counter = init.ui?.updatePercentText;
            // Sampled after every frame and recorded only on a change, so frames that repeat a
            // text add one entry and a step backwards would show up.
            if (counter != null && counter.Enabled && (seen.Count == 0 || seen[^1] != counter.Content)) seen.Add(counter.Content);
        });
        // Three packs at two counts each give a total of 6.
        Assert.Equal(["1/6", "2/6", "3/6", "4/6", "5/6", "6/6"], seen);   // the script pack and two bundle packs
    }

    /// <summary>
    /// The first value is the step name as it is logged after "Error ", the second the text
    /// expected in the middle of the box message.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "CopyError", "拷贝失败" },
        { "DecompressError", "解压失败,错误码0" },
        { "DeleteError", "清理文件失败" },
        { "CopyListError", "拷贝列表失败" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureShowsTheBoxOverTheWindowStoresNoCodesAndOkQuits(string step, string text)
    {
        // The expected texts are in simplified Chinese; the English set by the constructor would
        // bring up the traditional ones.
        Player.SystemLanguage = SystemLanguage.ChineseSimplified;
        MakePacks(1);
        Action? eachFrame = null;
        InitGame? init = null;
        switch (step)
        {
            case "CopyError":
                // A folder already has the name of the copy's target, so the file cannot be
                // written there.
                Directory.CreateDirectory(V("ScriptPack_Android.zip"));
                break;
            case "DecompressError":
                File.WriteAllText(Path.Combine(Streaming, "ScriptPack_Android.zip"), "not a zip");
                break;
            case "DeleteError":
                // The delete can only be made to fail once the unzip is done. The hook therefore
                // waits for StartDelete and swaps the zip for a folder of the same name; the
                // folder check keeps it from doing so twice. It reads init, which is assigned
                // before the first frame runs.
                eachFrame = () =>
                {
                    if (init!.currStep != InitGame.Step.StartDelete || Directory.Exists(V("ScriptPack_Android.zip"))) return;
                    File.Delete(V("ScriptPack_Android.zip"));
                    Directory.CreateDirectory(V("ScriptPack_Android.zip"));
                };
                break;
            case "CopyListError":
                // Only the bundle list is missing, so all packs are unpacked before the error
                // comes up.
                File.Delete(Path.Combine(Streaming, "Check_Bundle_Android.txt"));
                break;
        }
        init = Start();
        RunUntil(() => Box != null, eachFrame);
        // A few more frames give a retry or a late finish the chance to show itself before the
        // state is checked.
        Frames(3, 1f / 60);

        Assert.Contains($"Error {step}", Steps());
        UIErrorMsgBox box = Box!;
        Assert.Equal($"初始化出错:{text}\n请重新启动游戏", box.prompTxt!.Content);
        Assert.Equal("确定", box.btnYesName!.Content);
        Assert.False(box.buttonCancel!.SceneObject.ActiveSelf);
        Assert.NotNull(init.ui);                                   // the window stays behind the box
        Assert.True(box.SceneObject.GetComponent<Canvas>()!.SortingOrder > init.ui!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        // Without a stored code the next start unpacks again, so a failed install is not taken for
        // a complete one.
        Assert.False(Prefs.HasKey(UpdateManager.ResCodeKey));
        Assert.False(_finished);
        Assert.Equal(InitGame.Step.None, init.currStep);            // nothing is retried
        Assert.False(Engine.QuitRequested);

        box.Click(ok: true);
        Assert.True(Engine.QuitRequested);
        // The exit code 1 tells this quit after an error from a normal end.
        Assert.Equal(1, Engine.ExitCode);
    }

    [Fact]
    public void TheBuilderSplitsTheSampleBundlesIntoPacksThatItsCheckListCovers()
    {
        using var output = new TempDir();
        // A key made for this run is enough, because the test looks at the packs and lists and not
        // at signatures.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The pack size of 1 forces the sample bundles apart into several packs.
        ContentBuilder.Program.Build(Path.Combine(BuiltContent.RepositoryRoot, "content"), output.Path, "1.0.0.1.1", key, null, "Android",
            VcmDLL.encryptFile, null, packSize: 1);
        string sa = Path.Combine(output.Path, "StreamingAssets");
        string[] packs = Directory.GetFiles(sa, "BundlePack_Android_*.zip").Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(["BundlePack_Android_1.zip", "BundlePack_Android_2.zip", "BundlePack_Android_3.zip"], packs);
        var packed = packs.SelectMany(p =>
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(sa, p));
            // The entries are read into a list before the archive is disposed at the end of the
            // lambda; a lazy query would be evaluated too late.
            return zip.Entries.Select(e => e.FullName).ToList();
        }).Order(StringComparer.Ordinal).ToList();
        var list = UpdateManager.UpdateFileList.Create(File.ReadAllText(Path.Combine(sa, "Check_Bundle_Android.txt")))!;
        // Both sides are sorted the same way and keep duplicates, so a file that is missing,
        // unlisted or packed twice makes them differ.
        Assert.Equal(packed, list.UpdateList.Select(u => u.name!).Order(StringComparer.Ordinal));
        Assert.Contains("Android", packed);
        Assert.Contains("assetlist", packed);
        var scripts = UpdateManager.UpdateFileList.Create(File.ReadAllText(Path.Combine(sa, "Check_Script_Android.txt")))!;
        Assert.All(scripts.UpdateList, u => Assert.Equal(u.name!.ToLowerInvariant(), u.name));
        Assert.Contains("luastarter.lua", scripts.UpdateList.Select(u => u.name));
        // A pack size of 0 is refused with the return code 2.
        Assert.Equal(2, ContentBuilder.Program.Main(["--src", "x", "--out", "y", "--version", "1", "--pack-size", "0"]));
    }

    [Fact]
    public void TheAndroidKindUnpacksTheBuiltContentOnAFreshDataRootAndMovesOnToTheUpdate()
    {
        using var content = new BuiltContent("127.0.0.1:9", "unpack-id", "unpack-key");
        // The data root is the test's own folder and holds no codes yet, so the Android player has
        // to unpack before it can update.
        var host = new Game.GameHost(new Game.GameOptions { Headless = true, Content = content.Folder, DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer });
        try
        {
            host.Boot(Clock);
            bool hosted = false;
            RunUntil(() => Logged.Any(l => l.Message == "UpdateGame Start"), () =>
            {
                // The host's own frame runs in addition to the engine step that RunUntil makes,
                // because the host is what moves from the unpacker to the update.
                host.Frame(0);
                // The window hangs under the UI root as a host window while the unpack runs.
                hosted |= Engine.FindComponents<UIDownload>().Any(w => w.SceneObject.Transform.Parent != null);
            });
            Assert.True(hosted);
            Assert.DoesNotContain(Logged, l => l.Message.StartsWith("start-up window", StringComparison.Ordinal));
            Assert.Contains("InitGame Finish", Steps());
            Assert.True(File.Exists(V("Script/luastarter.lua")));
            Assert.True(File.Exists(V("Bundle/Android")) && File.Exists(V("Bundle/assetlist")));
            Assert.Equal("1.0.0.1.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
            // The unpacker's window is gone; only the update's own may stand.
            UpdateGame update = Engine.FindComponents<UpdateGame>().Single();
            // With no update window open the collection is empty and this passes; a window left
            // over from the unpacker would fail it.
            Assert.All(Engine.FindComponents<UIDownload>(), w => Assert.Same(update.ui, w));
            Assert.Empty(Engine.FindComponents<InitGame>());           // the driver destroyed the unpacker
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>Runs frames in a window of the player's screen size until <paramref name="done"/>, then reads a screenshot of the next frame.</summary>
    private Texture2D ShotWhen(Func<bool> done)
    {
        using GameWindow window = GameWindow.Open(Player.ScreenWidth, Player.ScreenHeight, "Shell");
        // Rendering after each step keeps the window current while the wait goes on.
        RunUntil(done, window.Render);
        string path = Dir["shot.png"];
        ScreenCapture.CaptureScreenshot(path);
        // The capture is only requested above; the image is taken from this next frame, so the
        // file must not be read before it.
        window.Render();
        // The starting size does not matter, since LoadImage resizes the texture to the picture.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    /// <summary>
    /// The tolerance allows for blending and rounding. Green lies between 176 and 206 here and
    /// between 27 and 49 for the bar's background, so no pixel counts as both.
    /// </summary>
    private static bool IsBarFill(Color32 c) => Math.Abs(c.R - 64) < 16 && Math.Abs(c.G - 191) < 16 && Math.Abs(c.B - 89) < 16;

    private static bool IsBarBack(Color32 c) => Math.Abs(c.R - 38) < 12 && Math.Abs(c.G - 38) < 12 && Math.Abs(c.B - 51) < 12;

    [Fact]
    public void AScreenshotDuringTheUnzipShowsTheStateLineAndTheBarAtItsFraction()
    {
        Player.SystemLanguage = SystemLanguage.ChineseSimplified;
        MakePacks(1);
        Start();
        // The copy of the script pack is done: (2 × 0 + 1) / (2 × 2) of the bar, standing still while the unzip runs.
        Texture2D shot = ShotWhen(() => Logged.Any(l => l.Message == "Start Decompress File ScriptPack_Android.zip"));
        int w = shot.Width, h = shot.Height;
        int bestRow = -1, bestCount = 0;
        // The bar is found by colour and not by position: the row with the most bar pixels wins,
        // and it must span more than half the width to count.
        for (int y = 0; y < h; y++)
        {
            int n = 0;
            for (int x = 0; x < w; x++) if (IsBarFill(shot.GetPixel32(x, y)) || IsBarBack(shot.GetPixel32(x, y))) n++;
            if (n > bestCount) (bestRow, bestCount) = (y, n);
        }
        Assert.True(bestCount > w / 2, $"no bar row: best {bestCount} pixels at {bestRow}");
        int fill = 0, back = 0;
        for (int x = 0; x < w; x++)
        {
            Color32 c = shot.GetPixel32(x, bestRow);
            if (IsBarFill(c)) fill++;
            else if (IsBarBack(c)) back++;
        }
        // The expected fraction is 1 / 4 = 0.25, and the range leaves 0.03 on either side for the
        // bar's edges.
        Assert.InRange(fill / (float)(fill + back), 0.22f, 0.28f);
        int light = 0;                                               // the state line above the bar
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (shot.GetPixel32(x, y) is { R: > 180, G: > 180, B: > 180 }) light++;
        // The whole picture is counted, so the state line and the counter both contribute.
        Assert.True(light > 30, $"only {light} light pixels: no state line or counter");
    }

    [Fact]
    public void AScreenshotAfterAFailedUnzipShowsTheBoxAboveTheWindowWithItsButton()
    {
        Player.SystemLanguage = SystemLanguage.ChineseSimplified;
        MakePacks(1);
        // Spoils the script pack, the first one to be unzipped, so the box comes up early in the
        // run.
        File.WriteAllText(Path.Combine(Streaming, "ScriptPack_Android.zip"), "not a zip");
        Start();
        Texture2D shot = ShotWhen(() => Box != null);
        int w = shot.Width, h = shot.Height, ok = 0, cancel = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                // This green is darker than the bar's fill: 115 to 141 against 176 to 206, so the
                // bar behind the box is not counted as the button.
                if (Math.Abs(c.R - 64) < 14 && Math.Abs(c.G - 128) < 14 && Math.Abs(c.B - 77) < 14) ok++;
                if (Math.Abs(c.R - 140) < 14 && Math.Abs(c.G - 64) < 14 && Math.Abs(c.B - 64) < 14) cancel++;
            }
        Assert.True(ok > 500, $"the OK button shows {ok} pixels");
        // Up to 49 stray pixels are tolerated, far fewer than a visible button would show.
        Assert.True(cancel < 50, "the Cancel button is hidden");
        // The box is dark in red and green at its centre; blue is left unchecked.
        Color32 centre = shot.GetPixel32(w / 2, h / 2);
        Assert.True(centre.R < 60 && centre.G < 60, $"the box covers the centre: {centre}");
    }

    public override void Dispose()
    {
        // Restored before the base clean-up, since Player is static and the next test would
        // otherwise start with this test's language and screen size.
        Player.SystemLanguage = _language;
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        base.Dispose();
    }
}
