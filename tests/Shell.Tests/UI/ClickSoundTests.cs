/*
 * Checks when a click handler plays its UI sounds, under which owner id they are filed, and in
 * what order sounds and id are released when the handler is destroyed. The first class counts
 * entries in the audio manager's audioSE table by requestId, which matches the id the handler
 * keeps in a private field. The second runs the handler with services replaced, missing or not yet
 * started, and with a canvas seen through a camera. Both build on ClickStage and undo its screen
 * settings in Dispose.
 */
using System.Numerics;
using Platform;
using Shell.Tests.Audio;

namespace Shell.Tests.UI;

/// <summary>The click handler's UI sounds on the audio manager's table, under the handler's owner id.</summary>
public class ClickSoundTests : AudioManagerTestBase
{
    private readonly List<string> _j = new();
    private readonly Canvas _canvas;

    public ClickSoundTests() => _canvas = ClickStage.Setup();

    public override void Dispose()
    {
        ClickStage.TearDown();
        base.Dispose();
    }

    private VClick Sounding(string name, float x, bool withOnClick = true)
    {
        SceneObject box = ClickStage.Box(name, _canvas, x, 100, 100, 100);
        var audio = box.AddComponent<UIAudio>();
        audio.click = Tone(440, 30);
        audio.longPress = Tone(880, 30);
        var h = box.AddComponent<VClick>();
        // Half a second is two frames of the stage's 0.25 s, so a few idle frames turn a press
        // into a long press.
        h.pressTime = 0.5f;
        ClickStage.Listen<VClick, VClick.Gesture>(h, _j, name);
        if (!withOnClick) h.onClick = null;
        return h;
    }

    /// <summary>
    /// Entries are matched by owner id, and the counts in the tests add up over successive presses:
    /// one click and one long press give 2.
    /// </summary>
    private int SoundsOf(VClick h) => Audio.audioSE.Values.Count(e => e.requestId == OwnerId(h));

    /// <summary>
    /// Reads the id by reflection, because the field is private; renaming the field makes GetField
    /// return null and the call throw.
    /// </summary>
    internal static int OwnerId(VClick h) =>
        (int)typeof(VClick).GetField("_registeredRequestId", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(h)!;

    [Fact]
    public void One_sound_per_accepted_click_and_one_per_long_press_with_a_listener()
    {
        VClick a = Sounding("a", 100);
        ClickStage.Run("m 150 150 | d | u");
        Assert.True(OwnerId(a) > 0);
        Assert.Equal(1, SoundsOf(a));
        // Three idle frames carry the press past pressTime; the count goes from 1 to 2, where an
        // extra click sound on release would make it 3.
        ClickStage.Run("d | . | . | . | u"); // a long press: its sound, and no click sound
        Assert.Equal(2, SoundsOf(a));
        a.onLongpress = null;
        // The release at 100,300 lies above the box, whose top is at 200, so no click sound can
        // blur the unchanged count.
        ClickStage.Run("m 160 150 | d | . | . | . | m 100 300 | u"); // no listener, no sound; released outside
        Assert.Equal(2, SoundsOf(a));
    }

    [Fact]
    public void The_second_click_of_a_frame_plays_nothing_but_one_without_onClick_leaves_the_latch_open()
    {
        VClick a = Sounding("a", 0, withOnClick: false), b = Sounding("b", 200), c = Sounding("c", 300);
        ClickStage.Run("m 50 150 | d");
        VClick.multiTouch = 0;
        b.OnPointerDown(null);
        // The owner is cleared before each scripted press, as otherwise the handler that pressed
        // last would keep the next one out. All three then get the same release at 50,150.
        VClick.multiTouch = 0;
        c.OnPointerDown(null);
        ClickStage.Run("u");
        // a sounds without closing the latch; b clicks and closes it; c is refused and silent
        Assert.Equal((1, 1, 0), (SoundsOf(a), SoundsOf(b), SoundsOf(c)));
        Assert.Contains("b.click 50,150", _j);
        Assert.DoesNotContain("c.click 50,150", _j);
    }

    [Fact]
    public void Destroying_releases_the_sounds_and_then_the_owner_id()
    {
        VClick a = Sounding("a", 100);
        ClickStage.Run("m 150 150 | d | u");
        int id = OwnerId(a);
        Assert.True(ServiceLocator.globalResourceManager!.HasRegister(id));
        EngineObject.Destroy(a.SceneObject);
        Frames(1);
        Assert.Equal(0, Audio.audioSE.Values.Count(e => e.requestId == id));
        Assert.False(ServiceLocator.globalResourceManager.HasRegister(id));
    }
}

/// <summary>Owner ids and sounds around the handler's life, and the services it may find missing.</summary>
public class ClickOwnerTests : ShellTestBase
{
    private readonly List<string> _j = new();
    private readonly Canvas _canvas;

    public ClickOwnerTests() => _canvas = ClickStage.Setup();

    public override void Dispose()
    {
        ClickStage.TearDown();
        // ServiceLocator is static, so services left in place would reach the tests that run after
        // this one.
        ServiceLocator.globalResourceManager = null;
        ServiceLocator.resLoader = null;
        base.Dispose();
    }

    private sealed class RecordingAudio : AudioManager
    {
        public List<string> Into = new();

        public override void ReleaseAudio(int requestId)
        {
            // The registration is looked up at the moment of release, so the entry records whether
            // the owner id was still valid when the sounds went.
            Into.Add($"audio {requestId} registered {ServiceLocator.globalResourceManager!.HasRegister(requestId)}");
            base.ReleaseAudio(requestId);
        }
    }

    [Fact]
    public void Sounds_are_released_while_the_owner_id_still_stands()
    {
        ServiceLocator.globalResourceManager = new SceneObject("owners").AddComponent<GlobalResourceManager>();
        ServiceLocator.resLoader = new ResourceLoader();
        var audio = new SceneObject("audio").AddComponent<RecordingAudio>();
        audio.Into = _j;
        var h = ClickStage.Box("a", _canvas, 100, 100, 100, 100).AddComponent<VClick>();
        Frames(1);
        EngineObject.Destroy(h.SceneObject);
        Frames(1);
        int id = ClickSoundTests.OwnerId(h);
        Assert.Equal([$"audio {id} registered True"], _j);
        Assert.False(ServiceLocator.globalResourceManager.HasRegister(id));
        Assert.Contains(Logged, l => l.Message == $"UnRegisterLuaComponent {id}");
    }

    [Fact]
    public void Without_the_audio_manager_and_the_owner_service_it_clicks_and_warns_once_for_each()
    {
        ServiceLocator.globalResourceManager = null;
        SceneObject box = ClickStage.Box("a", _canvas, 100, 100, 100, 100);
        box.AddComponent<UIAudio>().click = AudioClip.FromSamples("c", new float[480], 1, 48000);
        var h = ClickStage.Listen<VClick, VClick.Gesture>(box.AddComponent<VClick>(), _j, "a");
        // Two full clicks give a missing service the chance to warn twice; exactly two warnings in
        // all means one per service.
        ClickStage.Run("m 150 150 | d | u | d | u");
        EngineObject.Destroy(box);
        Frames(1);
        Assert.Equal("a.down 150,150; a.up 150,150; a.click 150,150; a.down 150,150; a.up 150,150; a.click 150,150", string.Join("; ", _j));
        var warnings = Logged.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("no AudioManager"));
        Assert.Contains(warnings, w => w.StartsWith("no globalResourceManager"));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception);
        _ = h;
    }

    [Fact]
    public void A_press_before_the_start_step_fetches_the_effects()
    {
        SceneObject box = ClickStage.Box("a", _canvas, 100, 100, 100, 100);
        box.AddComponent<JournalEffect>().Into = _j;
        var v = box.AddComponent<VClick>();
        var l = box.AddComponent<ClickLongPressListener>();
        // No frame has run since the components were added, so each handler must find the effect
        // at the press itself; the shared JournalEffect logs one down for each.
        v.OnPointerDown(null);
        l.OnPointerDown(null);
        Assert.Equal(["effect.down", "effect.down"], _j);
    }

    [Fact]
    public void The_listener_without_a_camera_tests_through_its_canvas_camera()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _canvas.WorldCamera = cam;
        SceneObject box = ClickStage.Box("a", _canvas, 100, 100, 100, 100);
        var l = ClickStage.Listen<ClickLongPressListener, ClickLongPressListener.Gesture>(box.AddComponent<ClickLongPressListener>(), _j, "a");
        Frames(1);
        // The pivot is the bottom left corner and the size 100 × 100, so local (50, 50) is the
        // centre; the camera turns it into the screen point the mouse needs.
        Vector3 centre = box.GetComponent<RectTransform>()!.TransformPoint(new Vector3(50, 50, 0));
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, centre);
        InputInjection.MoveMouse(screen);
        InputInjection.PressMouse(0);
        Frames(1);
        l.OnPointerDown(null);
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Contains(_j, e => e.StartsWith("a.click"));
    }
}
