/*
 * Replays mouse scripts against VClick and ClickLongPressListener and compares the callbacks they
 * raise, in order, with an expected text. Make puts a box on the canvas, adds one of the two
 * handlers and has ClickStage.Listen write its callbacks to the journal _j; ClickStage.Run then
 * plays the script. The journal is joined into one string, so a missing, extra or swapped callback
 * fails the case. The canvas is set up for each test and torn down before the base class disposes.
 */
using Platform;

namespace Shell.Tests.UI;

/// <summary>The press polling of both handler kinds on the mouse, as journals of callbacks.</summary>
public class PressCoreTests : ShellTestBase
{
    /// <summary>
    /// Handler and effect write into this one list, so the order between their entries can be
    /// checked as well.
    /// </summary>
    private readonly List<string> _j = new();
    private readonly Canvas _canvas;

    public PressCoreTests() => _canvas = ClickStage.Setup();

    public override void Dispose()
    {
        ClickStage.TearDown();
        base.Dispose();
    }

    /// <summary>
    /// The box spans 100 to 200 on both axes, which is what the script coordinates are chosen
    /// against. A kind other than "click" yields the listener.
    /// </summary>
    private void Make(string kind, bool isBtn = false)
    {
        SceneObject box = ClickStage.Box("a", _canvas, 100, 100, 100, 100);
        if (kind == "click")
        {
            var h = box.AddComponent<VClick>();
            // With half a second, two "." steps after the press reach the press time exactly and a
            // third goes past it; the long press cases depend on that.
            h.pressTime = 0.5f;
            h.isBtn = isBtn;
            ClickStage.Listen<VClick, VClick.Gesture>(h, _j, "a");
        }
        else
        {
            var h = box.AddComponent<ClickLongPressListener>();
            h.pressTime = 0.5f;
            h.isBtn = isBtn;
            ClickStage.Listen<ClickLongPressListener, ClickLongPressListener.Gesture>(h, _j, "a");
        }
    }

    /// <summary>
    /// Presses at the centre of the box. Distances count from here: a move to 170 is 20 pixels, the
    /// drag threshold, and one to 201 is 51, just enough for a gesture.
    /// </summary>
    private const string Press = "m 150 150 | d | ";

    /// <summary>
    /// Columns are handler kind, isBtn, script and expected journal. The degree is the angle of the
    /// move against the horizontal, without sign: from 150,150 to 90,120 is 60 left and 30 down,
    /// and atan(30/60) gives 26.57. A move straight up counts as left (LeftUp, 90) and one straight
    /// right as down (RightDown, 0). With isBtn a click is reported even after a drag or a long
    /// click. After a long press VClick reports longclick, while the listener reports an ordinary
    /// click.
    /// </summary>
    public static TheoryData<string, bool, string, string> Cases => new()
    {
        // a plain click
        { "click", false, Press + "u", "a.down 150,150; a.up 150,150; a.click 150,150" },
        { "listener", false, Press + "u", "a.down 150,150; a.up 150,150; a.click 150,150" },
        // exactly the threshold is a drag, one less is not
        { "click", false, Press + "m 170 150 | u", "a.down 150,150; a.begindrag 170,150; a.up 170,150; a.enddrag 170,150" },
        { "listener", false, Press + "m 170 150 | u", "a.down 150,150; a.begindrag 170,150; a.up 170,150; a.enddrag 170,150" },
        { "click", false, Press + "m 169 150 | u", "a.down 150,150; a.up 169,150; a.click 169,150" },
        { "click", true, Press + "m 170 150 | u", "a.down 150,150; a.begindrag 170,150; a.up 170,150; a.click 170,150; a.enddrag 170,150" },
        // exactly the press time is no long press yet; more is
        { "click", false, Press + ". | . | u", "a.down 150,150; a.up 150,150; a.click 150,150" },
        { "click", false, Press + ". | . | . | u", "a.down 150,150; a.long 150,150; a.up 150,150; a.longclick 150,150" },
        { "click", true, Press + ". | . | . | u", "a.down 150,150; a.long 150,150; a.up 150,150; a.longclick 150,150; a.click 150,150" },
        { "listener", false, Press + ". | . | . | u", "a.down 150,150; a.long 150,150; a.up 150,150; a.click 150,150" },
        // a long press that moves beyond the threshold drags and press-drags
        { "click", false, Press + ". | . | . | m 150 175 | m 150 176 | u",
            "a.down 150,150; a.long 150,150; a.begindrag 150,175; a.pressdrag 150,175; a.drag 150,176; a.pressdrag 150,176; a.up 150,176; a.enddrag 150,176" },
        // 50 pixels on both axes is no gesture yet, 51 is
        { "click", false, Press + "m 200 200 | . | u", "a.down 150,150; a.begindrag 200,200; a.drag 200,200; a.up 200,200; a.enddrag 200,200" },
        { "listener", false, Press + "m 201 201 | . | . | u",
            "a.down 150,150; a.begindrag 201,201; a.drag 201,201; a.begingesture RightUp 201,201 45; a.drag 201,201; a.gesture RightUp 201,201 45; a.up 201,201; a.enddrag 201,201" },
        // the four quadrants; gesture and degree stay fixed for the press
        { "click", false, Press + "m 150 210 | . | m 100 100 | u",
            "a.down 150,150; a.begindrag 150,210; a.drag 150,210; a.begingesture LeftUp 150,210 90; a.drag 100,100; a.gesture LeftUp 100,100 90; a.up 100,100; a.enddrag 100,100" },
        { "click", false, Press + "m 210 150 | . | u", "a.down 150,150; a.begindrag 210,150; a.drag 210,150; a.begingesture RightDown 210,150 0; a.up 210,150; a.enddrag 210,150" },
        { "click", false, Press + "m 90 120 | . | u", "a.down 150,150; a.begindrag 90,120; a.drag 90,120; a.begingesture LeftDown 90,120 26.57; a.up 90,120; a.enddrag 90,120" },
        // the release tolerance: 2 pixels outside within 3 of the press point is a click, 3 is not; the listener has none
        { "click", false, "m 200 150 | d | m 202 150 | u", "a.down 200,150; a.up 202,150; a.click 202,150" },
        { "click", false, "m 200 150 | d | m 203 150 | u", "a.down 200,150; a.up 203,150" },
        { "listener", false, "m 200 150 | d | m 201 150 | u", "a.down 200,150; a.up 201,150" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Press_core_journal(string kind, bool isBtn, string script, string expected)
    {
        Make(kind, isBtn);
        ClickStage.Run(script);
        Assert.Equal(expected, string.Join("; ", _j));
        // These counters are static and shared by the handlers of a kind; one left above 0 after
        // the release would carry over into the next case.
        Assert.Equal(0, VClick.multiTouch);
        Assert.Equal(0, ClickLongPressListener.multiTouch);
    }

    /// <summary>
    /// VClick still reports its longclick here; what is missing, compared with an interactable
    /// handler with isBtn, is the click at the end. The effect has one entry only, from the moment
    /// of switching off, and none for the press or the release.
    /// </summary>
    [Theory]
    [InlineData("click", "effect.show False; a.down 150,150; a.long 150,150; a.up 150,150; a.longclick 150,150")]
    [InlineData("listener", "effect.show False; a.down 150,150; a.long 150,150; a.up 150,150")]
    public void A_non_interactable_handler_reports_all_but_clicks_and_effects(string kind, string expected)
    {
        Make(kind, isBtn: true);
        SceneObject box = Engine.FindObject("a")!;
        // The effect must be in place before interactable changes, or "effect.show False" would
        // not open the journal.
        box.AddComponent<JournalEffect>().Into = _j;
        if (kind == "click") box.GetComponent<VClick>()!.interactable = false;
        else box.GetComponent<ClickLongPressListener>()!.interactable = false;
        ClickStage.Run(Press + ". | . | . | u");
        Assert.Equal(expected, string.Join("; ", _j));
    }
}
