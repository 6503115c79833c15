/*
 * Fits a rich text into a scroll view. Awake finds the view's RectTransform and the first RichText
 * below it; Start hooks up the layout and link callbacks, takes the text's parent as the scroll
 * content and calls resetText, which pushes sizes and font settings down. From then on the layout
 * callback resizes the content. Changed fields reach the text through resetText, or through
 * AssignFontProp for the font alone.
 */
using System.Numerics;

namespace MyRichText;

/// <summary>
/// A rich text inside a scroll view: sizes the text to the view, passes the font settings down,
/// forwards link clicks and grows the scroll content after each layout so every line can be reached.
/// </summary>
public class RichScrollText : ScriptComponent
{
    [Serialized] public float LeftPadding;
    [Serialized] public float RightPadding;
    [Serialized] public float TopPadding;
    [Serialized] public float BottomPadding;
    public Vector2 ViewSize = new(300, 200);
    [Serialized] public int MaxLines = 200;
    [Serialized] public float MaxHeight = -1;
    [Serialized] public string FontName = "Arial";
    [Serialized] public float FontSize = 20;
    [Serialized] public FontStyle FontStyle = FontStyle.Normal;
    [Serialized] public Color FontColor = new(0, 0, 0, 1);
    [Serialized] public bool HorizontalScrollbar;
    [Serialized] public bool VerticalScrollbar;
    public Action<int, string>? OnLinkClick;

    public RectTransform? scrollRect;
    public RectTransform? content;
    public RichText? richText;

    public override void Awake() => FindReferences();

    private void FindReferences()
    {
        // A scrollRect already set skips the whole search, so code that assigns it must assign
        // richText too.
        if (!EngineObject.IsNone(scrollRect)) return;
        scrollRect = SceneObject.GetComponent<RectTransform>();
        richText = SceneObject.GetComponentsInChildren<RichText>(true).FirstOrDefault();
    }

    public override void Start()
    {
        if (!EngineObject.IsNone(richText))
        {
            richText!.OnUpdate = OnContentUpdate;
            richText.OnLinkClick = ForwardLink;
            // Null when the parent is not a RectTransform; OnContentUpdate then returns without
            // resizing.
            content = richText.Transform.Parent as RectTransform;
        }
        TakeViewSize();
        resetText();
    }

    private void TakeViewSize()
    {
        // Without a view the former size stays, 300 by 200 at first.
        if (!EngineObject.IsNone(scrollRect)) ViewSize = scrollRect!.Rect.Size;
    }

    public void resetText()
    {
        TakeViewSize();
        if (!EngineObject.IsNone(richText))
        {
            RichText rt = richText!;
            (rt.SceneObject.GetComponent<RectTransform>() ?? rt.AddComponent<RectTransform>()).AnchoredPosition = new Vector2(LeftPadding, BottomPadding);
            rt.Maxline = MaxLines;
            // A view 300 wide with paddings of 10 and 10 leaves lines of 280.
            rt.MaxWidth = ViewSize.X - LeftPadding - RightPadding;
            rt.Initialize();
            rt.MaxHeight = MaxHeight;
            rt.Initialize();
        }
        AssignFontProp();
    }

    public void AssignFontProp()
    {
        FindReferences();
        if (EngineObject.IsNone(richText)) return;
        richText!.FontName = FontName;
        richText.FontSize = FontSize;
        richText.FontStyle = FontStyle;
        richText.FontColor = FontColor;
    }

    public void addText(string? text)
    {
        if (!EngineObject.IsNone(richText)) richText!.addText(text);
    }

    public void addText(RichItem? item) { }

    public void clear()
    {
        if (!EngineObject.IsNone(richText)) richText!.clearAll();
    }

    // After each layout: the content holds all lines and the paddings, and never less than the view.
    private void OnContentUpdate()
    {
        if (EngineObject.IsNone(content) || EngineObject.IsNone(richText)) return;
        // The larger value wins on each axis: in a view 200 high, text of 500 with paddings of 5
        // and 5 gives 510, while text of 50 gives 200.
        var size = new Vector2(
            Math.Max(ViewSize.X, richText!.ContentWidth + LeftPadding + RightPadding),
            Math.Max(ViewSize.Y, richText.ContentHeight + TopPadding + BottomPadding));
        RichText.Resize(content!, size);
    }

    /// <summary>
    /// Looks up OnLinkClick at the click, so a handler assigned after Start is still reached.
    /// </summary>
    private void ForwardLink(int id, string context) => OnLinkClick?.Invoke(id, context);
}
