/*
 * Checks EngineGlobal: the server clock, platform names and modes, the fixed-time search, step
 * rounding and the language questions. Its state is static, so tests set the fields they need and
 * Dispose resets the clock fields, platform, language and bridge for the next one. Time is driven
 * by hand through Clock and frames, and device answers come from a small counting bridge.
 */
using Platform;
using Platform.Android;

namespace Shell.Tests;

public class EngineGlobalTests : ShellTestBase
{
    /// <summary>
    /// Answers a single static method and throws for anything else, so an unexpected device call
    /// surfaces as an exception. Calls is raised before that choice, so refused static calls count
    /// too.
    /// </summary>
    private sealed class CountingBridge(bool answer) : IAndroidBridge
    {
        public int Calls;
        public JavaObject CurrentActivity() => new("activity");
        public object? Call(JavaObject target, string method, params object?[] args) => throw new JavaException(method);
        public object? CallStatic(string className, string method, params object?[] args)
        {
            Calls++;
            return className == "com.velmo.nativeinfo.NativeInfo" && method == "IsTraditionChinese"
                ? answer
                : throw new JavaException(method);
        }
    }

    private readonly IAndroidBridge _bridge = JavaBridge.Current;
    private readonly SystemLanguage _language = Player.SystemLanguage;

    public override void Dispose()
    {
        JavaBridge.Current = _bridge;
        Player.SystemLanguage = _language;
        EngineGlobal.ServerTime = 0;
        EngineGlobal.tmpRealtimeSinceStartup = 0;
        EngineGlobal.platform = PlatformCode.AndroidPlayer;
        base.Dispose();
    }

    [Fact]
    public void ServerClockAdvancesByRealTimeOnlyOnceSet()
    {
        var g = new SceneObject("g").AddComponent<EngineGlobal>();
        EngineGlobal.ServerTime = 0;
        EngineGlobal.tmpRealtimeSinceStartup = 0;
        // A server time of zero means not set, so frames passing must leave it at zero.
        Frames(3);
        Assert.Equal(0, EngineGlobal.ServerTime);

        // From here only Advance moves the clock. The ten seconds before SetServerTime must not be
        // added to the server time.
        Clock.FollowFrames = false;
        Clock.Advance(10);
        EngineGlobal.SetServerTime(1000);
        // Slowed game time must not slow the server clock: 2.5 real seconds give 1000 + 2500 =
        // 3500, whereas scaled time would give 1250.
        GameTime.TimeScale = 0.1f;
        Clock.Advance(2.5);
        Engine.Step(0.016f);
        Assert.Equal(3500, EngineGlobal.ServerTime);
        Assert.Same(g, EngineGlobal.Instance);
    }

    [Fact]
    public void ServerClockStampDoesNotWrapAfterWeeks()
    {
        Clock.FollowFrames = false;
        // Thirty days are 2,592,000,000 ms, above the int limit of 2,147,483,647, so a 32-bit
        // stamp would wrap. One second later the clock must read 5 + 1000 = 1005.
        Clock.Advance(30 * 24 * 3600.0);        // past 2^31 ms
        EngineGlobal.SetServerTime(5);
        Assert.True(EngineGlobal.tmpRealtimeSinceStartup > int.MaxValue);
        Clock.Advance(1);
        new SceneObject("g").AddComponent<EngineGlobal>().Update();
        Assert.Equal(1005, EngineGlobal.ServerTime);
    }

    /// <summary>
    /// The last row uses a code without a name of its own and expects the fallback text exactly as
    /// spelled here.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.AndroidPlayer, "Android")]
    [InlineData(PlatformCode.IPhonePlayer, "iOS")]
    [InlineData(PlatformCode.WindowsPlayer, "Windows")]
    [InlineData(PlatformCode.WebPlayer, "WebGL")]
    [InlineData((PlatformCode)13, "unkown")]
    public void PlatformNames(PlatformCode code, string name)
    {
        EngineGlobal.platform = code;
        Assert.Equal(name, EngineGlobal.GetPlatformName());
    }

    [Theory]
    [InlineData(PlatformCode.AndroidPlayer, false, true, EngineGlobal.LuaMode.PackMode)]
    [InlineData(PlatformCode.IPhonePlayer, false, true, EngineGlobal.LuaMode.PackMode)]
    [InlineData(PlatformCode.LinuxEditor, true, false, EngineGlobal.LuaMode.ContentMode)]
    [InlineData(PlatformCode.MacEditor, true, false, EngineGlobal.LuaMode.ContentMode)]
    [InlineData(PlatformCode.WindowsPlayer, false, false, EngineGlobal.LuaMode.ContentMode)]
    public void RunningPlayerDecidesModes(PlatformCode running, bool editor, bool bundle, EngineGlobal.LuaMode mode)
    {
        // Dispose does not restore Player.Platform, so this test does it in a finally block, even
        // when an assertion fails.
        PlatformCode saved = Player.Platform;
        Player.Platform = running;
        try
        {
            Assert.Equal(editor, EngineGlobal.CheckInEditor());
            Assert.Equal(bundle, EngineGlobal.BundleMode);
            Assert.Equal(mode, EngineGlobal.luaMode);
        }
        finally
        {
            Player.Platform = saved;
        }
    }

    /// <summary>
    /// The answer is the first fixed step later than the game time. In the first row 0.98 + 0.02 =
    /// 1.00 is not above 1.01 but 1.02 is, so two steps of 20 give 980 + 40 = 1020. A step of zero
    /// or below, or a time that is not finite, must return the starting value instead of looping.
    /// </summary>
    [Theory]
    [InlineData(1.01f, 0.98f, 980, 0.02f, 20, 1020)]
    [InlineData(0.5f, 0.98f, 980, 0.02f, 20, 980)]   // game time before the fixed time
    [InlineData(1.0f, 0.98f, 980, 0.02f, 20, 1020)]  // equal is not greater: the next step
    [InlineData(5.0f, 0.98f, 980, 0f, 0, 980)]       // no step set: answers the fixed time
    [InlineData(5.0f, 0.98f, 980, -1f, 20, 980)]
    [InlineData(float.NaN, 0.98f, 980, 0.02f, 20, 980)]   // times that are not numbers: no endless search
    [InlineData(5.0f, float.PositiveInfinity, 980, 0.02f, 20, 980)]
    [InlineData(1000.0f, 0f, 0, 0.02f, 20, 1000020)]
    public void CurrentFixedTime(float time, float fixedTime, int fixedInt, float step, int stepInt, int expected)
    {
        EngineGlobal.Time = time;
        EngineGlobal.FixedTime = fixedTime;
        EngineGlobal.FixedTimeInt = fixedInt;
        EngineGlobal.FixedDeltaTime = step;
        EngineGlobal.FixedDeltaTimeInt = stepInt;
        int got = EngineGlobal.GetCurrentFixedTimeInt();
        if (time == 1000.0f)
        {
            // single-precision sums: check the defining property rather than a hand-made figure
            int a = (got - fixedInt) / stepInt;
            // Taking the step count back out of the answer, that many steps must pass the game
            // time and one fewer must not, so it is the smallest that does.
            Assert.True(fixedTime + a * step > time);
            Assert.False(fixedTime + (a - 1) * step > time);
        }
        else
        {
            Assert.Equal(expected, got);
        }
    }

    /// <summary>
    /// Seconds are rounded to two decimals with ties going to the even digit: 0.125 becomes 0.12,
    /// while 0.135 becomes 0.14.
    /// </summary>
    [Theory]
    [InlineData(0.0333, 0.03f, 30)]
    [InlineData(0.125, 0.12f, 120)]
    [InlineData(0.02, 0.02f, 20)]
    [InlineData(0.135, 0.14f, 140)]
    [InlineData(0.015, 0.02f, 20)]
    public void FixedStepRoundingIsHalfToEvenWithEvenMillis(double seconds, float rounded, int millis)
    {
        float r = EngineGlobal.RoundSeconds(seconds);
        Assert.Equal(rounded, r);
        Assert.Equal(millis, EngineGlobal.EvenMillis(r));
    }

    /// <summary>
    /// 0.017 s is 17 ms, which is odd and so goes up to 18.
    /// </summary>
    [Fact]
    public void EvenMillisRaisesOddValues() => Assert.Equal(18, EngineGlobal.EvenMillis(0.017f));

    [Fact]
    public void LanguageQuestionsAskTheDeviceOnlyWhenNeeded()
    {
        var bridge = new CountingBridge(answer: true);
        JavaBridge.Current = bridge;
        // Simplified Chinese settles both questions from the player's language alone, so the
        // bridge is not called.
        Player.SystemLanguage = SystemLanguage.ChineseSimplified;
        Assert.True(EngineGlobal.isSimpleChinese());
        Assert.False(EngineGlobal.isEnglish());
        Assert.Equal(0, bridge.Calls);

        Player.SystemLanguage = SystemLanguage.English;
        Assert.True(EngineGlobal.isTraditionalChinese());
        Assert.False(EngineGlobal.isEnglish());
        // With English set, each question asks the device once, so the answer is not kept between
        // them. A device that reports traditional Chinese overrides the language and makes
        // isEnglish false.
        Assert.Equal(2, bridge.Calls);

        JavaBridge.Current = new CountingBridge(answer: false);
        Assert.True(EngineGlobal.isEnglish());
    }

    [Fact]
    public void AFailedDeviceCallRaisesToTheCaller()
    {
        var desktop = new DesktopAndroidBridge();   // nothing registered
        JavaBridge.Current = desktop;
        Player.SystemLanguage = SystemLanguage.English;
        // EngineGlobal does not turn a failed device call into false; the exception passes
        // through.
        Assert.Throws<JavaException>(() => EngineGlobal.isTraditionalChinese());
    }

    [Fact]
    public void DefaultsAndLoadConfig()
    {
        Assert.Equal(60, EngineGlobal.FrameRate);
        Assert.Equal("http://", EngineGlobal.urlHead);
        Assert.True(EngineGlobal.openLRU);
        Assert.Equal(-1f, EngineGlobal.LRUTime);
        Assert.Equal(1, EngineGlobal.extraVersion);
        Assert.Equal("WxWebMini", EngineGlobal.GetWebPlatform());
        // An unusable stored value must not make LoadConfig fail.
        Prefs.SetString("FirstCopied", "junk");
        Assert.True(new SceneObject("g").AddComponent<EngineGlobal>().LoadConfig());
    }
}
