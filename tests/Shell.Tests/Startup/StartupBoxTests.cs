/*
 * Loads the update window and the message box from templates copied into a temporary built-in
 * folder, and checks their texts, button places and click actions. The constructor copies the
 * templates, Language sets the device language and the traditional flag, and Window then loads one
 * component to work on. Language and any change to ErrorMsg.txt come before the load, so that the
 * window is built from them. The player language is shared by the whole process and goes back in
 * Dispose.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests;

/// <summary>The update window and the start-up message box on the repository's templates, headless.</summary>
public class StartupBoxTests : StartupTestBase
{
    private readonly SystemLanguage _language = Player.SystemLanguage;

    public StartupBoxTests()
    {
        PutStartupWindows();
    }

    private void Language(SystemLanguage language, bool traditional)
    {
        Player.SystemLanguage = language;
        Settings.TraditionalChinese = traditional;
        Install();
    }

    /// <summary>
    /// Load hands the object to a callback, and the result is read straight after the call. The
    /// helper therefore relies on the callback having run before Load returns; otherwise loaded is
    /// still null and the dereference throws.
    /// </summary>
    private static T Window<T>(string path) where T : Component
    {
        SceneObject? loaded = null;
        StartupWindows.Load(path, go => loaded = go);
        return loaded!.GetComponent<T>()!;
    }

    /// <summary>
    /// The window goes traditional when the flag is set and also for a language that is not
    /// Chinese, while the box looks for simplified Chinese first, then the flag, and ends in
    /// English. English without the flag therefore gives traditional text in the window and OK in
    /// the box.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, false, "检测版本配置...", "确定")]
    [InlineData(SystemLanguage.Chinese, false, "检测版本配置...", "确定")]
    [InlineData(SystemLanguage.ChineseSimplified, true, "檢測版本配寘...", "确定")]   // the window tests traditional first, the box simplified
    [InlineData(SystemLanguage.English, true, "檢測版本配寘...", "確定")]
    [InlineData(SystemLanguage.English, false, "檢測版本配寘...", "OK")]
    public void EachTableFollowsItsOwnLanguageRule(SystemLanguage language, bool traditional, string state, string yes)
    {
        Language(language, traditional);
        var window = Window<UIDownload>(InitGame.uiPath);
        window.SetWndType(UIDownload.WndType.GetCfg);
        Assert.Equal(state, window.updateState!.Content);

        var box = Window<UIErrorMsgBox>(InitGame.errorUIPath);
        Assert.Equal(yes, box.GetString(UIErrorMsgBox.MsgEnum.Yes));
    }

    [Fact]
    public void TheWindowShowsStateCounterAndBarAndKeepsTheLineForAStateWithoutText()
    {
        Language(SystemLanguage.ChineseSimplified, false);
        var window = Window<UIDownload>(InitGame.uiPath);
        window.SetWndType(UIDownload.WndType.StartCopy);
        window.SetSliderText(3, 12);
        window.SetSliderValue(0.25f);
        window.SetSliderTextActivie(false);
        window.SetWndType((UIDownload.WndType)99);
        window.txt.Remove(UIDownload.WndType.Finish);
        window.SetWndType(UIDownload.WndType.Finish);

        Assert.Equal("拷贝...", window.updateState!.Content);
        Assert.Equal("3/12", window.updatePercentText!.Content);
        Assert.False(window.updatePercentText.Enabled);
        Assert.Equal(0.25f, window.sliderImage!.Value);
        window.SetWndType("own text");
        Assert.Equal("own text", window.updateState.Content);
    }

    [Fact]
    public void AWindowWithoutSliderOrCounterIgnoresTheirCalls()
    {
        // Added without the template, the component has no slider or counter to write to, so these
        // calls must tolerate the missing parts; the text table is filled all the same.
        var window = new SceneObject("Bare").AddComponent<UIDownload>();
        window.SetSliderValue(0.5f);
        window.SetSliderText(1, 2);
        window.SetSliderTextActivie(true);
        window.SetWndType(UIDownload.WndType.Finish);
        Assert.NotEmpty(window.txt);
    }

    [Fact]
    public void TheTextTableReadsBreaksReplacesErrorForUnknownNamesAndSkipsShortLines()
    {
        Language(SystemLanguage.English, false);
        PutBuiltin("Origin/ErrorMsg.txt", "Error|a|b|first\n\nInitError|x|y|line one\\nline two: %%s\nNoSuchName|p|q|unknown wins\nYes|only|three\r\nNo|s|t|Nope\n");
        var box = Window<UIErrorMsgBox>(InitGame.errorUIPath);

        Assert.Equal("line one\nline two: disk", box.GetShowText(UIErrorMsgBox.MsgEnum.InitError, "disk"));
        Assert.Equal("unknown wins", box.GetString(UIErrorMsgBox.MsgEnum.Error));
        Assert.Equal("Yes", box.GetString(UIErrorMsgBox.MsgEnum.Yes));            // its line was skipped
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("line 5"));
        Assert.Equal(UIErrorMsgBox.MsgEnum.Down, box.SetStringToEnum("Down"));
        Assert.Equal(UIErrorMsgBox.MsgEnum.Error, box.SetStringToEnum("down"));

        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.InternetConnectError, _ => { }, () => "ignored");
        Assert.Equal("InternetConnectError", box.prompTxt!.Content);            // no text, no placeholder
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.InitError, _ => { }, () => null);
        Assert.Equal("line one\nline two: ", box.prompTxt.Content);
    }

    [Fact]
    public void WithoutTheTextResourceEveryMessageShowsItsName()
    {
        File.Delete(Path.Combine(BuiltinResources.Root, "Origin", "ErrorMsg.txt"));
        // Assigning the root to itself drops the index of built-in files, which could otherwise
        // still list the deleted one.
        BuiltinResources.Root = BuiltinResources.Root;
        var box = Window<UIErrorMsgBox>(InitGame.errorUIPath);
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources, _ => { });
        Assert.Equal("DownNewResources", box.prompTxt!.Content);
        Assert.Equal("Yes", box.btnYesName!.Content);
    }

    /// <summary>
    /// The last two columns are the expected X of OK and of cancel, where null means hidden. Two
    /// buttons sit at 100 and -100; one alone is centred at 0.
    /// </summary>
    public static TheoryData<bool, bool, float?, float?> Buttons => new()
    {
        { true, true, 100f, -100f },
        { true, false, 0f, null },
        { false, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void TheButtonsSitAtTheirPlacesAndRunTheirActions(bool withOk, bool withCancel, float? okX, float? cancelX)
    {
        Language(SystemLanguage.ChineseSimplified, false);
        var box = Window<UIErrorMsgBox>(InitGame.errorUIPath);
        float cancelY = box.btnCencelRect!.AnchoredPosition.Y;
        // OK starts 33 units off the cancel button's height, so the later position check shows
        // that the box aligns its Y with cancel as well as setting X.
        box.btnOkRect!.AnchoredPosition = new Vector2(7, cancelY + 33);
        var clicks = new List<string>();
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources, withOk ? _ => clicks.Add("ok") : null,
            withCancel ? _ => clicks.Add("cancel") : null, () => "12 MB");

        Assert.Contains("12 MB", box.prompTxt!.Content);
        Assert.Equal(("确定", "取消"), (box.btnYesName!.Content, box.btnNoName!.Content));
        Assert.Equal(okX != null, box.buttonOk!.SceneObject.ActiveSelf);
        Assert.Equal(cancelX != null, box.buttonCancel!.SceneObject.ActiveSelf);
        if (okX != null) Assert.Equal(new Vector2(okX.Value, cancelY), box.btnOkRect.AnchoredPosition);
        if (cancelX != null) Assert.Equal(new Vector2(cancelX.Value, cancelY), box.btnCencelRect.AnchoredPosition);
        box.Click(ok: true);
        box.Click(ok: false);
        Assert.Equal(new[] { withOk ? "ok" : null, withCancel ? "cancel" : null }.OfType<string>(), clicks);
    }

    [Fact]
    public void SetMessageEnumBeforeTheBoxHasWokenReadsTheTextsAndFindsTheButtons()
    {
        Language(SystemLanguage.ChineseSimplified, false);
        var holder = new SceneObject("Holder");
        // An inactive parent keeps the box from waking when it is instantiated, which is why
        // buttonOk is still null. SetMessageEnum then has to do the lookup itself.
        holder.SetActive(false);
        SceneObject box = Templates.Instantiate(BuiltinResources.Load<ObjectTemplate>("Origin/ErrorMsgBox")!, holder.Transform);
        var msg = box.GetComponent<UIErrorMsgBox>()!;
        Assert.Null(msg.buttonOk);

        msg.SetMessageEnum(UIErrorMsgBox.MsgEnum.InitError, _ => { }, () => "拷贝失败");
        Assert.NotNull(msg.buttonOk);
        Assert.Equal("初始化出错:拷贝失败\n请重新启动游戏", msg.prompTxt!.Content);
    }

    public override void Dispose()
    {
        Player.SystemLanguage = _language;
        base.Dispose();
    }
}
