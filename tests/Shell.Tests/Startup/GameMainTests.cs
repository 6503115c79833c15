/*
 * Checks how GameMain starts: it reads the packaged JSON configuration into the static
 * EngineGlobal fields, rounds the fixed time step and moves through its start-up steps. A test
 * first puts the configuration or time settings in place, then builds the managers, and only then
 * calls GameStart or steps the engine. Results are read from static state such as EngineGlobal,
 * GameTime and Engine, and from the captured log.
 */
using Platform;

namespace Shell.Tests;

public class GameMainTests : StartupTestBase
{
    private const string FullConfig = """
        {"channel":7,"version1":3,"version2":1,"version3":4,"version4":2,"resVer2":9,"resHost":"127.0.0.1:9",
         "resUrl":"/res","cfgUrl":"/cfg","loginUrl":"/login","secretId":"id","secretKey":"key","dir":"/dev","remoteMode":true}
        """;

    /// <summary>
    /// Missing or empty text is no error and leaves the globals at 0 and null. A readable object
    /// without a channel, or with channel 0, gives PublishCode5 the value 10, while channel 7 gives
    /// 7. Broken JSON, an array, a channel of the wrong type or a missing SDK manager ends in exit
    /// code 1 with the globals unset.
    /// </summary>
    public static TheoryData<string?, bool, int, int, string?> Configurations => new()
    {
        // configuration text (null: no resource), SDK manager present, exit code (-1: no quit), PublishCode5, origin_resDir
        { null, true, -1, 0, null },
        { "", true, -1, 0, null },
        { """{"version1":1}""", true, -1, 10, "" },
        { """{"channel":0,"dir":"/dev"}""", true, -1, 10, "/dev" },
        { FullConfig, true, -1, 7, "/dev" },
        { """{"channel":7,""", true, 1, 0, null },
        { "[1,2]", true, 1, 0, null },
        { """{"channel":"seven"}""", true, 1, 0, null },
        { FullConfig, false, 1, 0, null },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void TheConfigurationLandsInTheGlobalsOrEndsTheProgram(string? config, bool withSdk, int exitCode, int code5, string? resDir)
    {
        // Null puts no resource at all, which keeps that case apart from a resource with empty
        // text.
        if (config != null) PutBuiltin("Origin/config.json", config);
        GameMain main = MakeManagers(withSdk);

        main.GameStart();

        Assert.Equal(exitCode >= 0, Engine.QuitRequested);
        if (exitCode >= 0)
        {
            Assert.Equal(exitCode, Engine.ExitCode);
            Assert.Contains(Logged, l => l.Kind == LogKind.Exception);
        }
        Assert.Equal(GameMain.Step.Init, main.currStep);          // set even after the quit request
        Assert.Equal(code5, EngineGlobal.PublishCode5);
        Assert.Equal(resDir, EngineGlobal.origin_resDir);
        Assert.Equal(resDir, EngineGlobal.resDir);
        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.Equal(SleepTimeouts.NeverSleep, Application.SleepTimeout);
        Assert.True(Engine.IsPersistent(main.SceneObject));
        // The three check folders appear only when the start did not ask to quit.
        foreach (string check in new[] { "Check01", "Check02", "Check03" })
            Assert.Equal(exitCode < 0, Directory.Exists(Path.Combine(Player.PersistentDataPath, check)));
    }

    [Fact]
    public void EveryKeyLandsWithItsPackagedCopy()
    {
        PutBuiltin("Origin/config.json", FullConfig);
        MakeManagers().GameStart();

        // The channel comes first, then version1 to version4 as codes 1 to 4, and resVer2 as code
        // 6.
        Assert.Equal((7, 3, 1, 4, 2, 9), (EngineGlobal.MyChannel, EngineGlobal.PublishCode1, EngineGlobal.PublishCode2,
            EngineGlobal.PublishCode3, EngineGlobal.PublishCode4, EngineGlobal.PublishCode6));
        Assert.Equal(("127.0.0.1:9", "127.0.0.1:9", "id", "id", "key", "key"), (EngineGlobal.resHost, EngineGlobal.origin_resHost,
            EngineGlobal.secretId, EngineGlobal.origin_secretId, EngineGlobal.secretKey, EngineGlobal.origin_secretKey));
        Assert.Equal(("/res", "/cfg", "/login", true), (EngineGlobal.resUrl, EngineGlobal.cfgUrl, EngineGlobal.loginUrl, EngineGlobal.remoteMode));
        // "key" and "id" are the configured values themselves; a message of another kind than Info
        // may not hold both.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("key", StringComparison.Ordinal) && l.Message.Contains("id", StringComparison.Ordinal)
            && l.Kind != LogKind.Info);
    }

    /// <summary>
    /// The step is rounded to hundredths of a second, so the milliseconds are multiples of ten.
    /// 0.125 is exact in binary and its tie goes to the even 0.12; 0.015 lies just under the tie as
    /// a float and drops to 0.01, where a true tie would give 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.0333f, 0.03f, 30)]
    [InlineData(0.02f, 0.02f, 20)]
    [InlineData(0.015f, 0.01f, 10)]                              // 0.01499999 as a float
    [InlineData(0.125f, 0.12f, 120)]                             // an exact tie goes to even
    public void TheFixedStepIsRoundedToEvenMilliseconds(float step, float rounded, int millis)
    {
        // Has to be set before GameStart, which reads the step and stores the rounded value.
        GameTime.FixedDeltaTime = step;
        MakeManagers().GameStart();
        Assert.Equal(rounded, EngineGlobal.FixedDeltaTime);
        Assert.Equal(millis, EngineGlobal.FixedDeltaTimeInt);
    }

    [Fact]
    public void TheFixedTimeOf8Point03SecondsReads8030Milliseconds()
    {
        GameTime.FixedDeltaTime = 0.73f;
        GameTime.MaximumDeltaTime = 1f;
        MakeManagers().GameStart();
        // 11 x 0.73 = 8.03, whose nearest float lies slightly below it; cutting off the product
        // with 1000 would give 8029, so the 8030 below shows that the conversion rounds.
        Frames(11, 0.73f);                                        // one fixed step a frame
        Assert.Equal(8.03f, EngineGlobal.FixedTime);
        Assert.Equal(8030, EngineGlobal.FixedTimeInt);
    }

    [Fact]
    public void StartLuaMainWaitsForTheSdkReport()
    {
        GameMain main = MakeManagers();
        Engine.Step(0.1f);
        // Set by hand to skip the earlier steps. Without sdkInited five frames change nothing, and
        // one frame after it is set the machine moves to None.
        main.currStep = GameMain.Step.StartLuaMain;
        Frames(5);
        Assert.Equal(GameMain.Step.StartLuaMain, main.currStep);
        main.sdkInited = true;
        Engine.Step(0.1f);
        Assert.Equal(GameMain.Step.None, main.currStep);
    }

    [Fact]
    public void LuaErrorStopsTheMachineAndSilencesTimersUntilTheNextStart()
    {
        GameMain main = MakeManagers();
        main.GameStart();
        Engine.Step(0.1f);
        int fired = 0;
        // A repeating timer of 0.05 s, due many times over in the 20 frames below if the error did
        // not hold it back.
        new VTimer.TimerInfo(0.05, true, (_, _) => fired++, null).Start();
        main.LuaError();
        Frames(20);
        Assert.True(EngineGlobal.LuaError);
        Assert.Equal(GameMain.Step.None, main.currStep);
        Assert.Equal(0, fired);

        // The same timer is not started again, so its firing shows that LuaError only held it and
        // did not drop it.
        main.GameStart();
        Assert.False(EngineGlobal.LuaError);
        Frames(3);
        Assert.True(fired > 0);
    }

    [Fact]
    public void ScriptStoresAndHooksBehave()
    {
        GameMain main = MakeManagers();
        Assert.Null(main.getScriptAB("lua/never"));

        var seen = new List<string>();
        GameMain.onQuit = () => seen.Add("quit");
        GameMain.onFocus = f => seen.Add("focus " + f);
        GameMain.onPause = p => seen.Add("pause " + p);
        Engine.Step(0.1f);
        Engine.SetFocus(false);
        Engine.SetPause(true);
        Engine.Quit();
        // Read right after the calls with no frame between, so the hooks must have run by the time
        // SetFocus, SetPause and Quit return.
        Assert.Equal(["focus False", "pause True", "quit"], seen);
    }
}
