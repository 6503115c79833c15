/*
 * Fills a prefab's text and buttons from a table of localized messages read from a text file.
 * Awake loads the table with InitData and binds the child objects with InitUI. The SetMessageEnum
 * overloads all end in the one with four parameters, which does both again if no OK button is
 * bound yet, then sets the buttons through SetCallBack and last the prompt. Labels and prompt both
 * get their text from GetString, which falls back on the enum name, so a missing table still
 * leaves something to read.
 */
using System.Numerics;

/// <summary>
/// The message box of start-up: one message chosen by <see cref="MsgEnum"/>, a run-time text put in its
/// placeholder, and one or two buttons whose actions the caller gives. It never closes itself.
/// </summary>
public class UIErrorMsgBox : ScriptComponent
{
    /// <summary>
    /// The member names are also the keys in the first column of the message file, matched by
    /// SetStringToEnum, so a rename here needs the same rename there.
    /// </summary>
    public enum MsgEnum
    {
        Error = 0,
        InitError = 1,
        InternetConnectError = 2,
        DownNewResources = 3,
        DownNewPackage = 4,
        OtherMistateError = 5,
        Yes = 6,
        No = 7,
        Down = 8,
        Browser = 9,
    }

    public Text? prompTxt;
    public VClick? buttonOk;
    public VClick? buttonCancel;
    public RectTransform? btnOkRect;
    public RectTransform? btnCencelRect;
    public Text? btnYesName;
    public Text? btnNoName;
    /// <summary>
    /// Plain text to search for, not a format specifier; GetShowText replaces each occurrence of
    /// it.
    /// </summary>
    public string replaceText = "%%s";
    public string textPath = "Origin/ErrorMsg.txt";
    [NonSerialized] public Dictionary<MsgEnum, string> txt = new();

    public override void Awake()
    {
        InitData();
        InitUI();
    }

    public void InitData()
    {
        string? text = LoadText(textPath);
        if (text == null)
        {
            Log.Warning($"UIErrorMsgBox: {textPath} is missing; messages show their names");
            return;
        }
        // Column 0 of a line is the key, 1 simplified Chinese, 2 traditional Chinese and 3 the
        // text for other languages.
        int column = EngineGlobal.isSimpleChinese() ? 1 : EngineGlobal.isTraditionalChinese() ? 2 : 3;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // With Windows line ends the last field would otherwise keep a carriage return.
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] fields = line.Split('|');
            // Four fields are needed whatever the language, which keeps the column index, 3 at
            // most, in range.
            if (fields.Length < 4)
            {
                Log.Warning($"UIErrorMsgBox: {textPath} line {i + 1} has {fields.Length} fields, not 4; skipped");
                continue;
            }
            // Assigning by key lets InitData run again without an error; of two lines with one
            // key, the later wins.
            txt[SetStringToEnum(fields[0])] = fields[column];
        }
    }

    /// <summary>
    /// Asks the load manager first and turns to the built-in resources when there is no manager or
    /// it has no such asset. "Origin/ErrorMsg.txt" is then looked up as "Origin/ErrorMsg".
    /// </summary>
    private static string? LoadText(string path)
    {
        TextAsset? asset = LoadManager.Instance != null ? LoadManager.Instance.LoadSync<TextAsset>(path, 0, false) : null;
        // Before any package exists the text is a built-in resource, kept under its name without the extension.
        asset ??= BuiltinResources.Load<TextAsset>(Path.ChangeExtension(path, null)!.Replace('\\', '/'));
        return asset?.Text;
    }

    /// <summary>
    /// The names must match the prefab's objects exactly, odd spellings included. A child that is
    /// not found leaves its field null, and the methods that use these fields test for that.
    /// </summary>
    public void InitUI()
    {
        Transform root = SceneObject.Transform;
        prompTxt = FindChild(root, "PromptTxt")?.SceneObject.GetComponent<Text>();
        Transform? ok = FindChild(root, "OkButton");
        Transform? cancel = FindChild(root, "CancleButton");
        buttonOk = ok?.SceneObject.GetComponent<VClick>();
        btnOkRect = ok as RectTransform;
        buttonCancel = cancel?.SceneObject.GetComponent<VClick>();
        btnCencelRect = cancel as RectTransform;
        // Searched below its own button, not from the root, so a like-named object elsewhere in
        // the box is not taken.
        btnYesName = ok == null ? null : FindChild(ok, "Ok")?.SceneObject.GetComponent<Text>();
        btnNoName = cancel == null ? null : FindChild(cancel, "Cancle")?.SceneObject.GetComponent<Text>();
    }

    /// <summary>
    /// Depth first: a direct child wins over deeper ones, then the children's subtrees are searched
    /// in order. Null when no descendant has the name.
    /// </summary>
    private static Transform? FindChild(Transform parent, string name)
    {
        Transform? direct = parent.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform? found = FindChild(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack) => SetMessageEnum(msgEnum, okCallBack, null, null);

    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Func<string?>? getTextFunc) =>
        SetMessageEnum(msgEnum, okCallBack, null, getTextFunc);

    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack) =>
        SetMessageEnum(msgEnum, okCallBack, cancelCallBack, null);

    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack, Func<string?>? getTextFunc)
    {
        if (buttonOk == null)
        {
            InitData();
            InitUI();
        }
        // This puts the labels back to Yes and No, so a caller that wants other button names must
        // set them after SetMessageEnum.
        SetCallBack(okCallBack, cancelCallBack);
        string text = getTextFunc == null ? string.Empty : getTextFunc() ?? string.Empty;
        if (prompTxt != null) prompTxt.Content = GetShowText(msgEnum, text);
    }

    /// <summary>
    /// The callbacks given decide which buttons are shown: two buttons stand at x -100 and 100, a
    /// single one at 0. With both null, only the labels change, and the buttons keep their former
    /// actions and visibility.
    /// </summary>
    public void SetCallBack(Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack)
    {
        SetYesButtonName(MsgEnum.Yes);
        SetNoButtonName(MsgEnum.No);
        if (okCallBack != null && cancelCallBack != null)
        {
            if (buttonCancel != null) buttonCancel.onClick = cancelCallBack;
            if (buttonOk != null) buttonOk.onClick = okCallBack;
            Show(buttonOk, true);
            Show(buttonCancel, true);
            float y = btnCencelRect?.AnchoredPosition.Y ?? 0;
            if (btnCencelRect != null) btnCencelRect.AnchoredPosition = new Vector2(-100, y);
            if (btnOkRect != null) btnOkRect.AnchoredPosition = new Vector2(100, y);
        }
        else if (okCallBack != null)
        {
            Show(buttonCancel, false);
            if (buttonOk != null) buttonOk.onClick = okCallBack;
            Show(buttonOk, true);
            // The lone OK button takes the Cancel button's height, as it does in the layout with
            // two, and its own only when there is no Cancel rectangle.
            float y = btnCencelRect?.AnchoredPosition.Y ?? btnOkRect?.AnchoredPosition.Y ?? 0;
            if (btnOkRect != null) btnOkRect.AnchoredPosition = new Vector2(0, y);
        }
        else if (cancelCallBack != null)
        {
            if (buttonCancel != null) buttonCancel.onClick = cancelCallBack;
            Show(buttonOk, false);
            Show(buttonCancel, true);
            if (btnCencelRect != null) btnCencelRect.AnchoredPosition = new Vector2(0, btnCencelRect.AnchoredPosition.Y);
        }
    }

    private static void Show(VClick? button, bool shown)
    {
        if (button != null) button.SceneObject.SetActive(shown);
    }

    /// <summary>Runs the OK (or Cancel) button's action, as a click on a shown button does.</summary>
    internal void Click(bool ok, Vector2 position = default)
    {
        VClick? button = ok ? buttonOk : buttonCancel;
        if (button != null && !button.SceneObject.ActiveInHierarchy) return;
        button?.onClick?.Invoke(position);
    }

    public void SetYesButtonName(MsgEnum msgEnum)
    {
        if (btnYesName != null) btnYesName.Content = GetString(msgEnum);
    }

    public void SetNoButtonName(MsgEnum msgEnum)
    {
        if (btnNoName != null) btnNoName.Content = GetString(msgEnum);
    }

    /// <summary>
    /// A message is one line of the file, so it writes a line break as a backslash and an n, turned
    /// into a real one here.
    /// </summary>
    public string GetString(MsgEnum msgEnum) =>
        txt.TryGetValue(msgEnum, out string? text) ? text.Replace("\\n", "\n", StringComparison.Ordinal) : msgEnum.ToString();

    public string GetShowText(MsgEnum msgEnum, string setText) =>
        GetString(msgEnum).Replace(replaceText, setText, StringComparison.Ordinal);

    /// <summary>
    /// Checked against the names first because Enum.Parse would also accept numbers: "3" gives
    /// Error here, not DownNewResources.
    /// </summary>
    public MsgEnum SetStringToEnum(string name) =>
        Enum.GetNames<MsgEnum>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<MsgEnum>(name) : MsgEnum.Error;
}
