/*
 * Tests the immediate-mode GUI, where OnGUI runs once for each event pass of a frame. Mouse events
 * are queued with Gui.PostMouseEvent or come from injected input, and the next frame delivers them
 * between the layout pass and the repaint. GuiTests uses a fixed panel to check clicks, the
 * pressed control and the order of passes. GuiRecordTests passes a drawing action to each
 * component and checks the rectangles, colours and text left in Gui.Commands.
 */
using System.Numerics;

namespace Platform.Tests;

public class GuiTests : EngineTestBase
{
    /// <summary>
    /// Counts its clicks and logs the type of each pass. The label comes after the button, so it
    /// shows a click in the pass that made it.
    /// </summary>
    private sealed class Panel : ScriptComponent
    {
        public static readonly Rect ButtonRect = new(10, 10, 100, 40);
        public int Clicks;
        public readonly List<GuiEventType> Passes = new();

        public override void OnGUI()
        {
            Passes.Add(Gui.CurrentEvent.Type);
            if (Gui.Button(ButtonRect, "go")) Clicks++;
            Gui.Label(new Rect(10, 60, 100, 20), $"clicks {Clicks}");
            Gui.ScaleAroundPivot(new Vector2(2, 2), Vector2.Zero); // must not reach the next component
        }
    }

    private static Panel NewPanel() => new SceneObject("panel").AddComponent<Panel>();

    /// <summary>
    /// The button covers 10 up to but not including 110 in x, and 10 to 50 in y. Point 109, 49 is
    /// therefore inside and x = 110 is not, while a release at exactly 10, 10 still counts.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 30, 30, 1)]    // press and release over it
    [InlineData(200, 20, 30, 30, 0)]   // pressed elsewhere
    [InlineData(20, 20, 200, 30, 0)]   // released elsewhere
    [InlineData(109, 49, 10, 10, 1)]   // inner corners
    [InlineData(110, 20, 20, 20, 0)]   // right edge is outside
    public void AButtonClicksOnAPressAndAReleaseOverIt(float downX, float downY, float upX, float upY, int clicks)
    {
        Panel panel = NewPanel();
        // The first frame starts the panel and adds the leading Layout and Repaint to Passes; the
        // events posted after it belong to the second frame.
        Frames(1);
        Gui.PostMouseEvent(GuiEventType.MouseDown, new Vector2(downX, downY));
        Gui.PostMouseEvent(GuiEventType.MouseUp, new Vector2(upX, upY));
        Frames(1);
        Assert.Equal(clicks, panel.Clicks);
        // The release frees the pressed control whether or not it produced a click.
        Assert.Equal(0, Gui.HotControl);
        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint, GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.MouseUp, GuiEventType.Repaint],
            panel.Passes);
    }

    /// <summary>
    /// Two panels give four boxes, those of a single pass, in the order the panels were made. Each
    /// panel leaves a scaled matrix behind, so an identity matrix on the second panel's boxes shows
    /// that it was reset in between.
    /// </summary>
    [Fact]
    public void TheRepaintPassLeavesEachComponentsBoxesWithItsOwnMatrix()
    {
        NewPanel();
        NewPanel();
        Frames(1);
        Assert.Equal([GuiBoxKind.Button, GuiBoxKind.Label, GuiBoxKind.Button, GuiBoxKind.Label], Gui.Boxes.Select(b => b.Kind));
        Assert.Equal(["go", "clicks 0", "go", "clicks 0"], Gui.Boxes.Select(b => b.Text));
        Assert.All(Gui.Boxes, b => Assert.Equal(Matrix3x2.Identity, b.Matrix));
        Assert.Equal(Panel.ButtonRect, Gui.Boxes[0].Rect);
    }

    [Fact]
    public void OnlyTheFirstOfOverlappingButtonsTakesThePress()
    {
        // Both panels use the same rectangle, and the one made first takes the press.
        Panel first = NewPanel(), second = NewPanel();
        Frames(1);
        Gui.PostMouseEvent(GuiEventType.MouseDown, new Vector2(20, 20));
        Gui.PostMouseEvent(GuiEventType.MouseUp, new Vector2(20, 20));
        Frames(1);
        Assert.Equal((1, 0), (first.Clicks, second.Clicks));
    }

    [Fact]
    public void AResetDropsQueuedEventsAndThePressedControl()
    {
        NewPanel();
        Frames(1);
        Gui.PostMouseEvent(GuiEventType.MouseDown, new Vector2(20, 20));
        Frames(1);
        Assert.NotEqual(0, Gui.HotControl);
        // Queued but not yet delivered when the reset comes. The fresh panel must see only Layout
        // and Repaint, with no stray MouseUp.
        Gui.PostMouseEvent(GuiEventType.MouseUp, new Vector2(20, 20));
        Engine.Reset(Clock);
        Panel fresh = NewPanel();
        Frames(1);
        Assert.Equal(0, Gui.HotControl);
        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint], fresh.Passes);
    }
}

public class GuiRecordTests : EngineTestBase
{
    private sealed class Drawer : ScriptComponent
    {
        public Action? Draw;

        public override void OnGUI() => Draw?.Invoke();
    }

    /// <summary>
    /// The action runs in every pass that reaches the component, not once a frame, so a counter
    /// inside it needs a condition such as a button click.
    /// </summary>
    private static Drawer With(Action draw)
    {
        var d = new SceneObject("gui").AddComponent<Drawer>();
        d.Draw = draw;
        return d;
    }

    /// <summary>
    /// Under a scale of 2 the first box is two line heights tall, and the second starts below it by
    /// twice the line height plus spacing. The font size is scaled as well: 28 stands for 14. Each
    /// box keeps the colour set when it was called.
    /// </summary>
    [Fact]
    public void LayoutBoxesStackTopToBottomThroughTheMatrixInTheContentColour()
    {
        With(() =>
        {
            Gui.ScaleAroundPivot(new Vector2(2, 2), Vector2.Zero);
            Gui.ContentColor = Color.Red;
            Gui.LayoutBox("first");
            Gui.ContentColor = Color.White;
            Gui.LayoutBox("second");
        });
        Frames(1);
        Assert.Equal(["first", "second"], Gui.Commands.Select(c => c.Text));
        GuiCommand a = Gui.Commands[0], b = Gui.Commands[1];
        Assert.Equal((0f, 0f, 2 * Gui.LayoutLineHeight), (a.Rect.X, a.Rect.Y, a.Rect.Height));
        Assert.Equal(2 * (Gui.LayoutLineHeight + Gui.LayoutSpacing), b.Rect.Y);
        Assert.Equal((Color.Red, Color.White), (a.Color, b.Color));
        Assert.Equal(28, a.FontSize);
    }

    [Fact]
    public void OnlyTheRepaintRecordsAndAFaultyCallbackLeavesTheOthersDrawn()
    {
        var tex = new Texture2D(4, 2);
        With(() => throw new InvalidOperationException("broken panel"));
        With(() =>
        {
            Gui.Color = new Color(1, 1, 1, 0.5f);
            Gui.DrawTexture(new Rect(0, 0, 40, 40), tex, ScaleMode.ScaleToFit);
            Gui.DrawTexture(new Rect(0, 0, 40, 40), tex, ScaleMode.ScaleAndCrop, alphaBlend: false);
            Gui.Label(new Rect(1, 2, 3, 4), "hi", new GuiStyle { FontSize = 20, TextColor = Color.Green, Alignment = TextAnchor.MiddleRight });
        });
        // Adds a third pass to the frame. The action then runs three times with three drawing
        // calls, yet only the three from the repaint are recorded.
        Gui.PostMouseEvent(GuiEventType.MouseDown, new Vector2(5, 5));
        Frames(1);
        Assert.Equal(3, Gui.Commands.Count);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("broken panel"));
        // The 4 by 2 texture fits the 40 by 40 box at scale 10, giving 40 by 20, centred 10 down.
        // The alpha of 0.5 comes from Gui.Color.
        Assert.Equal((new Rect(0, 10, 40, 20), new Rect(0, 0, 1, 1), 0.5f), (Gui.Commands[0].Rect, Gui.Commands[0].Uv, Gui.Commands[0].Color.A));
        // Cropping scales by 20 to 80 by 40, so the middle half of the width is shown, from 0.25.
        // Without blending the alpha is 1 in spite of Gui.Color.
        Assert.Equal((new Rect(0, 0, 40, 40), new Rect(0.25f, 0, 0.5f, 1), 1f), (Gui.Commands[1].Rect, Gui.Commands[1].Uv, Gui.Commands[1].Color.A));
        GuiCommand label = Gui.Commands[2];
        Assert.Equal((GuiCommandKind.Label, "hi", 20, TextAnchor.MiddleRight), (label.Kind, label.Text, label.FontSize, label.Alignment));
        // The style's text colour is multiplied by Gui.Color, which halves its alpha.
        Assert.Equal(new Color(0, 1, 0, 0.5f), label.Color);
    }

    /// <summary>
    /// The matrix doubles the button to 20 up to 40 on each axis. A mouse at 30 maps back to 15,
    /// inside the 10 to 20 rectangle; one at 15 maps back to 7.5, outside it.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 1)]    // inside the button as the matrix draws it
    [InlineData(15, 15, 0)]    // inside its unscaled rectangle only
    public void AButtonUnderAScaledMatrixTakesTheMouseThroughIt(float x, float y, int clicks)
    {
        int n = 0;
        With(() =>
        {
            Gui.ScaleAroundPivot(new Vector2(2, 2), Vector2.Zero);
            if (Gui.Button(new Rect(10, 10, 10, 10), "x")) n++;
        });
        Frames(1);
        Assert.Equal(new Rect(20, 20, 20, 20), Gui.Commands.Single().Rect);
        Gui.PostMouseEvent(GuiEventType.MouseDown, new Vector2(x, y));
        Gui.PostMouseEvent(GuiEventType.MouseUp, new Vector2(x, y));
        Frames(1);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void TheFramesInputBecomesGuiEventsInGuiCoordinates()
    {
        Player.ScreenWidth = 400;
        Player.ScreenHeight = 300;
        var seen = new List<(GuiEventType, Vector2)>();
        int clicks = 0;
        With(() =>
        {
            // Layout and Repaint come in every frame and would hide the few input events, so they
            // are left out.
            if (Gui.CurrentEvent.Type is not (GuiEventType.Layout or GuiEventType.Repaint)) seen.Add((Gui.CurrentEvent.Type, Gui.CurrentEvent.MousePosition));
            if (Gui.Button(new Rect(10, 10, 100, 40), "ok")) clicks++;
        });
        Frames(1);
        InputInjection.MoveMouse(new Vector2(20, 280));            // y up: 20 from the top
        InputInjection.PressMouse(0);
        Frames(1);
        // Input counts y from the bottom and the GUI from the top: 300 - 275 = 25. Moving with the
        // button down is reported as a drag.
        InputInjection.MoveMouse(new Vector2(30, 275));
        Frames(1);
        Frames(1);                                                  // held still: no drag
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Equal([(GuiEventType.MouseDown, new Vector2(20, 20)), (GuiEventType.MouseDrag, new Vector2(30, 25)), (GuiEventType.MouseUp, new Vector2(30, 25))],
            seen);
        Assert.Equal(1, clicks);

        // The mouse still rests at 30, 25, over the button. Both changes fall between two frames,
        // so they must arrive as a press and a release in the one that follows.
        InputInjection.PressMouse(0);                               // pressed and released before one frame: a click in it
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Equal(2, clicks);
    }
}
