/// <summary>
/// The update window: one state line, a progress bar and a counter. Its owners (the unpacker and the
/// hot update) tell it what to show.
/// </summary>
public class UIDownload : ScriptComponent
{
    /// <summary>
    /// The values are keys into s_texts: a new state also needs a row there, or SetWndType finds no
    /// text for it. Several states share one text, such as Finish, RenewalFinish and UploadingWait,
    /// so the shown line does not identify the state.
    /// </summary>
    public enum WndType
    {
        Initialize = 0,
        Download = 1,
        CheckList = 2,
        StartCopy = 3,
        StartDecompress = 4,
        Finish = 5,
        CheckInternetConnect = 6,
        GetDefaultChannel = 7,
        GetCfg = 8,
        GetVersion = 9,
        StartDown = 10,
        Copy = 11,
        RenewalFinish = 12,
        UploadingWait = 13,
        DownNewPackage = 14,
    }

    // Simplified, then traditional; the window shows traditional texts to every other language.
    private static readonly (WndType Type, string Simple, string Traditional)[] s_texts =
    [
        (WndType.Initialize, "初始化...", "初始化..."),
        (WndType.Download, "更新...", "更新..."),
        (WndType.CheckList, "检测...", "檢測..."),
        (WndType.StartCopy, "拷贝...", "拷貝..."),
        (WndType.StartDecompress, "解压...", "解壓..."),
        (WndType.Finish, "完成...", "完成..."),
        (WndType.CheckInternetConnect, "检测网络...", "檢測網絡..."),
        (WndType.GetDefaultChannel, "检测版本配置...", "檢測版本配寘..."),
        (WndType.GetCfg, "检测版本配置...", "檢測版本配寘..."),
        (WndType.GetVersion, "检测版本...", "檢測版本..."),
        (WndType.StartDown, "更新...", "更新..."),
        (WndType.Copy, "拷贝...", "拷貝..."),
        (WndType.RenewalFinish, "完成...", "完成..."),
        (WndType.UploadingWait, "完成...", "完成..."),
        (WndType.DownNewPackage, "下载程序...", "下載程式..."),
    ];

    /// <summary>The progress bar, value 0 to 1.</summary>
    public Slider? sliderImage;
    public Text? updateState;
    public Text? updatePercentText;
    /// <summary>
    /// Filled by Awake for one language; until then it is empty and SetWndType(WndType) changes
    /// nothing.
    /// </summary>
    [NonSerialized] public Dictionary<WndType, string> txt = new();

    public override void Awake()
    {
        // The traditional check wins: if both calls return true, simple is false and the third
        // column is used, as it is when both return false.
        bool simple = !EngineGlobal.isTraditionalChinese() && EngineGlobal.isSimpleChinese();
        foreach (var (type, s, t) in s_texts) txt[type] = simple ? s : t;
    }

    public void SetWndType(WndType type)
    {
        // A type without an entry leaves the previous line on screen instead of blanking it or
        // throwing.
        if (txt.TryGetValue(type, out string? text)) SetWndType(text);
    }

    public void SetWndType(string text)
    {
        if (updateState != null) updateState.Content = text;
    }

    public void SetSliderValue(float value)
    {
        // The value is passed on unclamped, so the caller has to scale its progress to 0 to 1, for
        // example 30 of 120 as 0.25.
        if (sliderImage != null) sliderImage.Value = value;
    }

    public void SetSliderText(int num, int max)
    {
        // Nothing is divided, so a max of 0 is harmless: 0 and 0 give "0/0".
        if (updatePercentText != null) updatePercentText.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{num}/{max}");
    }

    public void SetSliderTextActivie(bool active)
    {
        // Switches only the counter; its text is kept, and the bar and state line are untouched.
        if (updatePercentText != null) updatePercentText.Enabled = active;
    }
}
