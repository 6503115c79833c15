using System.Globalization;

namespace Platform;

/// <summary>Platform codes in the engine's numbering.</summary>
public enum PlatformCode
{
    MacEditor = 0,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    AndroidPlayer = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebPlayer = 17,
}

/// <summary>System languages in the engine's numbering.</summary>
public enum SystemLanguage
{
    Chinese = 6,
    English = 10,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>What the running player is and where it keeps its files.</summary>
public static class Player
{
    private static string s_persistent = DefaultPersistent();
    private static string s_streaming = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The running player's platform. Our desktop player runs the Android branches by default.</summary>
    public static PlatformCode Platform { get; set; } = PlatformCode.AndroidPlayer;

    /// <summary>Never the editor: this is the player.</summary>
    public static bool IsEditor => false;

    /// <summary>The application is always playing.</summary>
    public static bool IsPlaying => true;

    public static SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Absolute, normalised, without a trailing separator.</summary>
    public static string PersistentDataPath
    {
        get => s_persistent;
        set => s_persistent = Normalise(value);
    }

    public static string StreamingAssetsPath
    {
        get => s_streaming;
        set => s_streaming = Normalise(value);
    }

    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    public static string DeviceId { get; set; } = "desktop";

    /// <summary>Maps a culture to the engine's language numbering.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        for (CultureInfo c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans" or "zh-CN" or "zh-SG": return SystemLanguage.ChineseSimplified;
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO": return SystemLanguage.ChineseTraditional;
                case "zh": return SystemLanguage.Chinese;
            }
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>True for the traditional-Chinese cultures (zh-Hant, zh-TW, zh-HK, zh-MO).</summary>
    public static bool IsTraditionalChinese(CultureInfo culture) =>
        LanguageOf(culture) == SystemLanguage.ChineseTraditional;

    private static string Normalise(string path) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)).Replace('\\', '/');

    private static string DefaultPersistent()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Normalise(Path.Combine(home, "game-shell"));
    }
}
