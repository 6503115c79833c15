/// <summary>
/// The static settings and state block of the whole shell. The fields are static and keep their
/// values across restarts of the game; the component only advances the server clock each frame.
/// </summary>
public class EngineGlobal : ComponentSingleton<EngineGlobal>
{
    public enum LuaMode
    {
        ContentMode = 0,
        ResourceMode = 1,
        PackMode = 3,
    }

    public static float TimeDelta;
    public static float FixedTime;
    public static int FixedTimeInt;
    public static float FixedDeltaTime;
    public static int FixedDeltaTimeInt;
    public static float Time;
    public static bool OnlineMode;
    public static int MaxActionPoint;
    public static bool Obfuscation;
    public static long ServerTime;
    // 64-bit so that the millisecond stamp does not wrap after 24 days of running.
    public static long tmpRealtimeSinceStartup;
    public static bool LuaError;
    public static PlatformCode platform = PlatformCode.AndroidPlayer;
    public static int MyChannel;
    public static int PublishCode1;
    public static int PublishCode2;
    public static int PublishCode3;
    public static int PublishCode4;
    public static int PublishCode5;
    public static int PublishCode6;
    public static string? resHost;
    public static string? origin_resHost;
    public static string? resUrl;
    public static string? cfgUrl;
    public static string? loginUrl;
    public static string? secretId;
    public static string? origin_secretId;
    public static string? secretKey;
    public static string? origin_secretKey;
    public static string? resDir;
    public static string? origin_resDir;
    public static bool dirTop;
    public static int FrameRate = 60;
    public static int extraVersion = 1;
    public static bool useNewResource;
    public static bool remoteMode;
    public static bool openLRU = true;
    public static float LRUTime = -1;
    public static string urlHead = "http://";

    public static string GetPlatformName() => platform switch
    {
        PlatformCode.WindowsPlayer => "Windows",
        PlatformCode.IPhonePlayer => "iOS",
        PlatformCode.AndroidPlayer => "Android",
        PlatformCode.WebPlayer => "WebGL",
        _ => "unkown",
    };

    public static string GetWebPlatform() => "WxWebMini";

    public static bool CheckInEditor() =>
        Player.Platform is PlatformCode.WindowsEditor or PlatformCode.MacEditor or PlatformCode.LinuxEditor;

    public static bool BundleMode => Player.Platform is PlatformCode.AndroidPlayer or PlatformCode.IPhonePlayer;

    public static LuaMode luaMode => BundleMode ? LuaMode.PackMode : LuaMode.ContentMode;

    /// <summary>Milliseconds of the first fixed step not yet run at this frame's game time.</summary>
    public static int GetCurrentFixedTimeInt()
    {
        float step = FixedDeltaTime;
        // No step set, or times that are not numbers: the search would never end.
        if (!(step > 0) || !float.IsFinite(step) || !float.IsFinite(Time) || !float.IsFinite(FixedTime)) return FixedTimeInt;
        bool After(long a) => FixedTime + a * step > Time;
        long n = Math.Max(0L, (long)((Time - FixedTime) / step) - 2);
        while (n > 0 && After(n - 1)) n--;
        while (!After(n)) n++;
        return (int)(FixedTimeInt + n * FixedDeltaTimeInt);
    }

    public bool LoadConfig()
    {
        _ = Prefs.GetInt("FirstCopied", 0);
        return true;
    }

    public static void SetServerTime(long time)
    {
        ServerTime = time;
        tmpRealtimeSinceStartup = RealMillis();
    }

    /// <summary>Advances the server clock by the real time since the last stamp.</summary>
    public override void Update()
    {
        if (tmpRealtimeSinceStartup <= 0) return;
        long now = RealMillis();
        ServerTime += now - tmpRealtimeSinceStartup;
        tmpRealtimeSinceStartup = now;
    }

    public static bool isSimpleChinese() =>
        Player.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified;

    public static bool isTraditionalChinese() => NativeInfo.IsTraditionChinese();

    public static bool isEnglish() => !isSimpleChinese() && !isTraditionalChinese();

    /// <summary>Seconds rounded to two decimals, half to even, as the fixed-step fields store them.</summary>
    public static float RoundSeconds(double seconds) => (float)Math.Round(seconds, 2, MidpointRounding.ToEven);

    /// <summary>The even millisecond companion of a rounded seconds value.</summary>
    public static int EvenMillis(float seconds)
    {
        float scaled = seconds * 1000f;
        int ms = (int)scaled;
        return (ms & 1) == 1 ? ms + 1 : ms;
    }

    private static long RealMillis() => (long)(GameTime.RealtimeSinceStartupAsDouble * 1000.0);
}
