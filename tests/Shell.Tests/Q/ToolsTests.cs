/*
 * Checks the on-screen logger, the draggable rectangle, JSON file saving, the serializable
 * dictionaries and the in-memory settings. The logger tests share the lazily made component from
 * Logger and feed it through the global log or directly through OnLogReceived, with the clock,
 * screen size and GUI pass set by hand. The drag tests push single events through Send. Much of
 * this state is static, so what a test attaches or changes can reach the next one unless it is
 * undone.
 */
using System.Numerics;
using Platform;
using Q;

namespace Shell.Tests;

public class ToolsTests : ShellTestBase
{
    private ScreenLogger? _logger;

    /// <summary>
    /// Made on first use, so tests that do not need the overlay never attach one to the log. Within
    /// a test, repeated calls return the same component.
    /// </summary>
    private ScreenLogger Logger() => _logger ??= new SceneObject("logger").AddComponent<ScreenLogger>();

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_logger);   // detaches it from the log
        base.Dispose();
    }

    [Fact]
    public void TheOverlayKeepsTheNewestLinesAndIdsKeepCounting()
    {
        ScreenLogger logger = Logger();
        for (int i = 1; i <= 201; i++) Log.Info($"line {i}");
        Assert.Equal(200, logger.Lines.Count);
        Assert.Equal("<2> line 2", logger.Lines.First().Message);
        Assert.Equal("<201> line 201", logger.Lines.Last().Message);
        logger.Clear();
        Assert.Empty(logger.Lines);
        Log.Warning("after");
        ScreenLogger.Log only = Assert.Single(logger.Lines);
        Assert.Equal("<202> after", only.Message);
        Assert.Equal(LogKind.Warning, only.Type);
    }

    [Fact]
    public void ExpiredLinesAreSkippedUntilTheFirstLineThatNeverExpires()
    {
        ScreenLogger logger = Logger();
        // A stack trace of only white space is stored as null.
        logger.OnLogReceived("a", " ", LogKind.Info);
        Assert.Null(logger.Lines.First().StackTrace);
        // A line is still visible when its age equals the limit of 10 and disappears only beyond
        // it, as the next half second shows.
        Clock.Advance(10);
        Assert.Equal(["<1> a"], logger.VisibleLines().Select(l => l.Message));   // at t + 10 still drawn
        Clock.Advance(0.5);
        Assert.Empty(logger.VisibleLines());

        // The limit is fixed for a line when it arrives, and 0 means it never expires. Changing it
        // to 1 afterwards does not affect the line already logged.
        logger.LogExpire = 0;
        logger.OnLogReceived("forever", "trace", LogKind.Info);
        logger.LogExpire = 1;
        logger.OnLogReceived("brief", "", LogKind.Info);
        Clock.Advance(5);
        // "brief" is 5 seconds old with a limit of 1 but is still listed: skipping stops at the
        // first line that never expires, and everything after it is shown.
        Assert.Equal(["<2> forever", "<3> brief"], logger.VisibleLines().Select(l => l.Message));
    }

    [Fact]
    public void APassDrawsEachLineInItsColourAndPutsTheColourBack()
    {
        ScreenLogger logger = Logger();
        logger.OnLogReceived("i", "", LogKind.Info);
        logger.OnLogReceived("w", "", LogKind.Warning);
        logger.OnLogReceived("e", "", LogKind.Exception);
        Gui.BeginPass(new GuiEvent(GuiEventType.Repaint, Vector2.Zero));
        // Differs from every colour the lines use, so the last assertion can tell a restored
        // colour from a leftover one.
        Gui.ContentColor = new Color(0, 1, 0, 1);
        logger.OnGUI();
        Assert.Equal(["<1> i", "<2> w", "<3> e"], Gui.Boxes.Select(b => b.Text));
        Assert.Equal([Color.White, new Color(1, 0.92156863f, 0.015686275f, 1), new Color(1, 0, 0, 1)],
            Gui.Boxes.Select(b => b.ContentColor));
        Assert.Equal(new Color(0, 1, 0, 1), Gui.ContentColor);
    }

    [Fact]
    public void AFrameRecordsTheLinesForTheWindowStackedDownTheScreenInTheirColours()
    {
        Player.ScreenWidth = 960;
        Player.ScreenHeight = 540;
        ScreenLogger logger = Logger();
        logger.OnLogReceived("first", "", LogKind.Info);
        logger.OnLogReceived("second", "", LogKind.Error);
        Engine.Step(0.02f);
        // Filters by text, so that anything else drawn in the frame does not disturb the count.
        GuiCommand[] lines = Gui.Commands.Where(c => c.Text is "<1> first" or "<2> second").ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal((Color.White, new Color(1, 0, 0, 1)), (lines[0].Color, lines[1].Color));
        Assert.True(lines[1].Rect.Y >= lines[0].Rect.YMax, $"{lines[0].Rect} then {lines[1].Rect}");
        Assert.Equal(0f, lines[0].Rect.Y);
    }

    /// <summary>
    /// The portrait and landscape forms of one size give the same scale, and 960 by 540 is the size
    /// at which nothing is enlarged.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(960, 540, 1f)]
    public void ScaleGuiFollowsTheScreen(int width, int height, float scale)
    {
        Player.ScreenWidth = width;
        Player.ScreenHeight = height;
        try
        {
            Gui.BeginPass(new GuiEvent(GuiEventType.Repaint, Vector2.Zero));
            ScreenLogger.ScaleGUI();
            Assert.Equal(scale, Gui.Matrix.M11, 5);
            Assert.Equal(scale, Gui.Matrix.M22, 5);
        }
        finally
        {
            // The screen size is static, so it is put back even when an assertion fails.
            Player.ScreenWidth = 1280;
            Player.ScreenHeight = 720;
        }
    }

    [Fact]
    public void MousePressesLogTestLinesThatReachTheOverlay()
    {
        ScreenLogger logger = Logger();
        Frames(1);
        Input.PressMouseButton(1);
        Frames(2);
        // Two frames follow the press, yet it logs one line, so the press is not handled again in
        // the second frame.
        Assert.Equal(["<1> This is a warning message."], logger.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// HandleGuiEvent takes its event from Gui.CurrentEvent, so that must be set before the call.
    /// </summary>
    private static void Send(GUIDrag drag, GuiEventType type, float x, float y)
    {
        Gui.CurrentEvent = new GuiEvent(type, new Vector2(x, y));
        drag.HandleGuiEvent();
    }

    /// <summary>
    /// The rectangle spans x from 10 to 110 and y from 10 to 60. The left and top edges count as
    /// inside, the right and bottom edges do not.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(110, 50, false)]   // right edge
    [InlineData(50, 60, false)]    // bottom edge
    [InlineData(9, 10, false)]
    public void APressStartsADragOnlyInsideTheRectangle(float x, float y, bool pressing)
    {
        Gui.BeginPass(new GuiEvent(GuiEventType.Layout, Vector2.Zero));
        var drag = new GUIDrag(10, 10, 100, 50);
        Send(drag, GuiEventType.MouseDown, x, y);
        Assert.Equal(pressing, drag.Pressing);
    }

    [Fact]
    public void DraggingMovesTheRectangleAndKeepsItOnTheScreen()
    {
        Gui.BeginPass(new GuiEvent(GuiEventType.Layout, Vector2.Zero));
        var drag = new GUIDrag(new Vector2(100, 100), new Vector2(50, 20));
        Send(drag, GuiEventType.MouseDown, 110, 105);
        Send(drag, GuiEventType.MouseUp, 110, 105);
        Assert.True(drag);                          // a click, not a drag

        // The press is 10 right of and 5 below the corner, and the drag keeps that offset: a
        // pointer at (210, 305) puts the corner at (200, 300).
        Send(drag, GuiEventType.MouseDown, 110, 105);
        Send(drag, GuiEventType.MouseDrag, 210, 305);
        Assert.Equal(new Rect(200, 300, 50, 20), (Rect)drag);
        // The offset would give x = -5 and y = 1995, so both are clamped: x to 0, and y to the
        // lowest place where the height of 20 still fits.
        Send(drag, GuiEventType.MouseDrag, 5, 2000);
        Assert.Equal(new Rect(0, Player.ScreenHeight - 20, 50, 20), drag.Rect);
        // The conversion to bool is true after a plain click and false once the rectangle has been
        // dragged.
        Assert.False(drag);
        Send(drag, GuiEventType.MouseUp, 0, 0);
        Send(drag, GuiEventType.MouseDrag, 300, 300);
        Assert.Equal(0, drag.Rect.X);               // released: no longer follows
    }

    /// <summary>
    /// Holds a public field beside its properties, so the round trip also proves that fields are
    /// saved.
    /// </summary>
    public sealed class Saved
    {
        public string Name { get; set; } = "";
        public int[] Values { get; set; } = [];
        public double Field;
    }

    /// <summary>
    /// Its second getter throws while the object is being serialized, which makes the save fail
    /// partway.
    /// </summary>
    public sealed class Exploding
    {
        public string First => "partly written";
        public string Second => throw new InvalidOperationException("cannot write");
    }

    [Fact]
    public void JsonFilesRoundTripAndAFailedWriteKeepsTheOldFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "objsaver-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "sub", "saved.json");
        try
        {
            // The folder does not exist yet and is created only with ensureDirectory. ThrowsAny is
            // used because the exception may be a subclass of IOException.
            Assert.ThrowsAny<IOException>(() => ObjectSaver.SaveToJsonFile(new Saved(), path));
            ObjectSaver.SaveToJsonFile(new Saved { Name = "n", Values = [1, 2], Field = 0.5 }, path, ensureDirectory: true);
            Saved back = ObjectSaver.LoadFromJsonFile<Saved>(path);
            Assert.Equal("n", back.Name);
            Assert.Equal([1, 2], back.Values);
            Assert.Equal(0.5, back.Field);

            string before = File.ReadAllText(path);
            Assert.Throws<InvalidOperationException>(() => ObjectSaver.SaveToJsonFile(new Exploding(), path));
            Assert.Equal(before, File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));   // no temporary file left

            Assert.False(ObjectSaver.TryLoadFromJsonFile(Path.Combine(dir, "missing.json"), out Saved? missing));
            Assert.Null(missing);
            // Broken JSON is handled like a missing file: the result is false and the out value is
            // the default, 0 for an int.
            File.WriteAllText(path, "{ not json");
            Assert.False(ObjectSaver.TryLoadFromJsonFile(path, out int number));
            Assert.Equal(0, number);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASerializableDictionaryPairsItsListsUpToTheShorter()
    {
        var d = new IntStringDictionary { [1] = "a", [2] = "b" };
        d.OnBeforeSerialize();
        Assert.Equal([1, 2], d.m_Keys);
        Assert.Equal(["a", "b"], d.m_Values);

        // The third key has no value and is dropped.
        var back = new StringStringDictionary { m_Keys = ["x", "y", "z"], m_Values = ["1", "2"] };
        // An entry from before loading must vanish, or the count below would be 3.
        back["stale"] = "gone";
        back.OnAfterDeserialize();
        Assert.Equal(2, back.Count);
        Assert.Equal("2", back["y"]);

        // A repeated key throws instead of letting the later value win.
        var dup = new IntIntDictionary { m_Keys = [1, 1], m_Values = [1, 2] };
        Assert.Throws<ArgumentException>(dup.OnAfterDeserialize);
    }

    public sealed class GameSettings : CustomSettings<GameSettings>
    {
        public int Volume = 3;
    }

    [Fact]
    public void SettingsWithoutABuiltInResourceAreMadeOnceInMemory()
    {
        // The new instance keeps its field initializers, so Volume is 3, and is named after its
        // type. Later calls return that same object.
        GameSettings first = GameSettings.Load();
        Assert.Equal(3, first.Volume);
        Assert.Equal(nameof(GameSettings), first.Name);
        Assert.Same(first, GameSettings.Load());
    }
}
