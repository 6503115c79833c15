using System.Diagnostics;
using System.Numerics;

namespace Platform.Tests;

/// <summary>Real pointer and keyboard input from the X server, sent with xdotool, through the window's polling.</summary>
[Collection("Window")]
public class InputWindowTests : EngineTestBase
{
    private const int H = WindowFixture.Height;
    private readonly GameWindow _window;

    public InputWindowTests(WindowFixture fixture) => _window = fixture.Window;

    private static void XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err}");
    }

    // The window's own frame: draw (which reads the X events), take the input, step.
    private void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _window.Render();
            WindowInput.Poll();
            Engine.Step(0.02f);
        }
    }

    private void PumpUntil(Func<bool> done, int most = 300)
    {
        for (int i = 0; i < most && !done(); i++)
        {
            Pump();
            Thread.Sleep(5); // let the X server deliver
        }
    }

    // press and release in frames of their own: the window reads button states once per frame
    private void Click()
    {
        XDo("mousedown", "1");
        PumpUntil(() => Input.GetMouseButton(0), 50);
        XDo("mouseup", "1");
        PumpUntil(() => !Input.GetMouseButton(0), 50);
    }

    private static SceneObject Box(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (color is { } c) o.AddComponent<Image>().Color = c;
        return o;
    }

    private static string FindWindow()
    {
        var find = new ProcessStartInfo("xdotool", ["search", "--name", "^tests$"]) { RedirectStandardOutput = true };
        using Process p = Process.Start(find)!;
        string window = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        p.WaitForExit();
        Assert.False(string.IsNullOrEmpty(window), "the test window is found by its title");
        return window;
    }

    // An event system that takes the window's pointer, and a canvas to hit.
    private static SceneObject UiRoot()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        var root = new SceneObject("UICanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    private static bool Near(Color32 p, Color32 q, int tol = 40) =>
        Math.Abs(p.R - q.R) <= tol && Math.Abs(p.G - q.G) <= tol && Math.Abs(p.B - q.B) <= tol;

    [Fact]
    public void ARealClickTogglesTypedChineseShowsWithItsCaretAndADragMovesAMaskedScrollView()
    {
        string window = FindWindow();

        SceneObject root = UiRoot();

        SceneObject toggleObj = Box("toggle", root.Transform, 20, 400, 40, 40, new Color(0.5f, 0.5f, 0.5f));
        SceneObject mark = Box("mark", toggleObj.Transform, 10, 10, 20, 20, Color.Green);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.Checkmark = mark.GetComponent<Image>();

        SceneObject fieldObj = Box("field", root.Transform, 100, 380, 300, 60, Color.White);
        SceneObject textObj = Box("text", fieldObj.Transform, 10, 5, 280, 50);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 36;
        text.Color = Color.Black;
        text.RaycastTarget = false;
        var field = fieldObj.AddComponent<InputField>();
        field.TextView = text;
        field.CaretBlinkRate = 0;
        field.CaretColor = Color.Red;
        field.CaretWidth = 3;

        SceneObject view = Box("view", root.Transform, 100, 50, 200, 200, new Color(0, 0, 0.5f));
        view.AddComponent<RectMask2D>();
        var sv = view.AddComponent<ScrollView>();
        sv.Horizontal = false;
        sv.Inertia = false;
        SceneObject content = Box("content", view.Transform, 0, -400, 200, 600, Color.Yellow);
        Box("red", content.Transform, 0, 500, 200, 100, Color.Red);
        sv.Content = (RectTransform)content.Transform;
        Pump(3);

        // a click on the toggle (window coordinates run down from the top left)
        XDo("mousemove", "--window", window, "40", (H - 420).ToString());
        Pump(3);
        Click();
        PumpUntil(() => toggle.IsOn);
        Assert.True(toggle.IsOn, $"the click toggled the toggle (mouse at {Input.MousePosition})");
        Assert.Equal(1f, mark.GetComponent<Image>()!.RendererAlpha);

        // a click into the field focuses it; typed Chinese arrives as committed text
        XDo("mousemove", "--window", window, "250", (H - 410).ToString());
        Pump(3);
        Click();
        PumpUntil(() => field.Focused);
        Assert.True(field.Focused);
        XDo("windowfocus", "--sync", window); // no window manager gives it keyboard focus
        Pump(3);
        // characters outside the keymap are typed on a key mapped for a moment: the window must read
        // them while xdotool still runs, so it runs beside the frames
        using (Process typing = Process.Start(new ProcessStartInfo("xdotool", ["type", "--delay", "150", "ab你好"]))!)
        {
            PumpUntil(() => typing.HasExited && field.Text == "ab你好", 1000);
            typing.WaitForExit();
        }
        Assert.Equal("ab你好", field.Text);
        Pump(1);
        Texture2D typed = _window.RenderToTexture();
        // text ink in the field left of the caret, and the caret after it
        Rect caret = DrawList.ScreenRect((RectTransform)text.Transform.Find("Caret")!, null);
        int ink = 0;
        for (int y = 385; y < 435; y++)
            for (int x = 110; x < (int)caret.XMin; x++)
                if (typed.GetPixel32(x, y).R < 100) ink++;
        Assert.True(caret.XMin > 140, $"the caret stands after the text: {caret}");
        Assert.True(ink > 150, $"the typed text shows: {ink} dark pixels");
        Color32 atCaret = typed.GetPixel32((int)caret.Center.X, (int)caret.Center.Y);
        Assert.True(Near(atCaret, new Color32(255, 0, 0)), $"the caret shows: {atCaret} at {caret}");

        // a drag of 100 pixels up in the scroll view
        XDo("mousemove", "--window", window, "200", (H - 100).ToString());
        Pump(3);
        XDo("mousedown", "1");
        Pump(3);
        foreach (int y in new[] { 120, 150, 180, 200 })
        {
            XDo("mousemove", "--window", window, "200", (H - y).ToString());
            PumpUntil(() => Input.MousePosition.Y == y, 50);
        }
        XDo("mouseup", "1");
        PumpUntil(() => !Input.GetMouseButton(0), 50);
        Pump(2);
        Assert.True(content.GetComponent<RectTransform>()!.AnchoredPosition.Y > -400 + 50, "the drag moved the content up");

        Texture2D shot = _window.RenderToTexture();
        // the checkmark shows
        Assert.True(Near(shot.GetPixel32(40, 420), new Color32(0, 255, 0)));
        // the red band moved up with the content and is cut off at the top of the view
        float moved = content.GetComponent<RectTransform>()!.AnchoredPosition.Y + 400;
        int bandBottom = 50 + 100 + (int)moved; // the band's lower edge on screen
        Assert.True(Near(shot.GetPixel32(200, Math.Min(bandBottom + 5, 245)), new Color32(255, 0, 0)), "the band shows inside the view");
        Assert.True(Near(shot.GetPixel32(200, bandBottom - 10), new Color32(255, 255, 0)), "the content shows under the band");
        Assert.True(Near(shot.GetPixel32(200, 260), new Color32(0, 0, 0)), "the mask cuts the content off above the view");
    }

    [Fact]
    public void AKeyTapShorterThanAFrameCountsOnceAndTwoTapsBetweenFramesCountTwice()
    {
        string window = FindWindow();
        SceneObject root = UiRoot();
        SceneObject fieldObj = Box("field", root.Transform, 100, 380, 300, 60, Color.White);
        SceneObject textObj = Box("text", fieldObj.Transform, 10, 5, 280, 50);
        var text = textObj.AddComponent<Text>();
        text.RaycastTarget = false;
        var field = fieldObj.AddComponent<InputField>();
        field.TextView = text;
        Pump(3);
        XDo("mousemove", "--window", window, "250", (H - 410).ToString());
        Pump(3);
        Click();
        PumpUntil(() => field.Focused);
        XDo("windowfocus", "--sync", window);
        Pump(3);
        field.Text = "abcd";
        field.Caret = 4;
        Pump(1);

        // xdotool holds a key 12 ms: press and release reach the window between two frames
        XDo("key", "BackSpace");
        PumpUntil(() => field.Text != "abcd", 50);
        Pump(5);
        Assert.Equal("abc", field.Text);
        XDo("key", "BackSpace", "BackSpace");
        PumpUntil(() => field.Text.Length < 2, 50);
        Pump(5);
        Assert.Equal("a", field.Text);
        Assert.False(Input.GetKey(KeyCode.Backspace), "the key is up again");
    }
}
