/*
 * Tests the effect that puts a pooled particle copy under the pointer while it is pressed. The
 * constructor points the loader at the repository's content, creates the load manager, camera,
 * button and effect in that order, and steps the engine until the template has arrived. Each test
 * then plays a script of input frames and looks at three places: dragObj for the copy being
 * dragged, freeList for released copies, and PoolManager for what is active. Loader settings and
 * pools are static, so Dispose puts the settings back and empties the pools.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The screen-wide touch effect over the authored effect template, loaded through the load facade from the
/// built-in folder, with a button that accepts clicks and the latch opened after each frame's updates.
/// </summary>
public class TouchEffectTests : ShellTestBase
{
    private const float Dt = 0.25f;
    /// <summary>
    /// Read by the field initialisers, before the constructor body changes the static settings, so
    /// Dispose can restore the values found.
    /// </summary>
    private readonly string _oldBuiltin = BuiltinResources.Root;
    private readonly bool _oldNewResource = EngineGlobal.useNewResource;
    private readonly Camera _camera;
    private readonly VClick _button;
    private readonly UIClickEffect _effect;
    private int _clicks;

    public TouchEffectTests()
    {
        Canvas canvas = ClickStage.Setup();
        // The pools are static and may hold copies from an earlier test, which would upset the
        // checks on activeList and requestMap.
        PoolManager.idMap.Clear();
        PoolManager.requestMap.Clear();
        PoolManager.activeList.Clear();
        PoolManager.objRoot = null;
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
        // The loading mode is chosen before the LoadManager component is created, so its first
        // load already follows it.
        EngineGlobal.useNewResource = false;
        LoadManager.UseResourceOnly = true;
        new SceneObject("LoadManager").AddComponent<LoadManager>();
        _camera = new SceneObject("UICamera").AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 6.4f;
        UIManager.uiCamera = _camera;
        // the button is made first, so its click decision runs before the effect's step in a frame
        _button = ClickStage.Box("button", canvas, 0, 0, 100, 100).AddComponent<VClick>();
        _button.onClick = _ => _clicks++;
        _effect = new SceneObject("TouchEffect").AddComponent<UIClickEffect>();
        // Loading takes several frames. The wait ends when the template appears or after 100
        // steps, 25 simulated seconds, and the assertion then prints the log to show why it
        // failed.
        for (int i = 0; i < 100 && EngineObject.IsNone(_effect.effectGo); i++) Engine.Step(Dt);
        Assert.True(EngineObject.IsAlive(_effect.effectGo), string.Join("\n", Logged.Select(l => l.Message)));
        Engine.Step(Dt); // a first step with the template in hand reads the latch
    }

    public override void Dispose()
    {
        // The switch is static; without this the switch-off test could leave the effect disabled
        // for later tests.
        UIClickEffect.SetClickEffectEnable(true);
        LoadManager.UseResourceOnly = false;
        EngineGlobal.useNewResource = _oldNewResource;
        BuiltinResources.Root = _oldBuiltin;
        PoolManager.idMap.Clear();
        PoolManager.requestMap.Clear();
        PoolManager.activeList.Clear();
        PoolManager.objRoot = null;
        ClickStage.TearDown();
        base.Dispose();
    }

    /// <summary>
    /// The expected place of a copy: the screen point projected 4 units in front of the camera.
    /// </summary>
    private Vector3 WorldAt(float x, float y) => _camera.ScreenToWorldPoint(new Vector3(x, y, 4));

    [Fact]
    public void The_template_loads_for_the_global_owner_and_a_press_drags_one_pooled_copy_4_units_before_the_camera()
    {
        Assert.IsType<ObjectTemplate>(_effect.effectGo);
        // The template is requested under owner id 0, the same key under which the copy is found
        // in requestMap below.
        Assert.Equal(0, _effect._registeredRequestId);
        // In these scripts a bar separates frames and a semicolon joins inputs of one frame: m
        // moves, d presses, u releases, and a dot is a frame without input.
        ClickStage.Run("m 300 200; d");
        Assert.NotNull(_effect.dragObj);
        SceneObject copy = _effect.dragObj!;
        Assert.True(copy.ActiveSelf);
        Assert.Equal(5, copy.Layer);
        Assert.NotNull(copy.GetComponent<ParticleSystem>());
        Assert.True(Vector3.Distance(WorldAt(300, 200), copy.Transform.Position) < 1e-4f);
        Assert.Contains(copy.InstanceId, PoolManager.requestMap[0]);

        ClickStage.Run("m 320 150 | m 340 100");
        Assert.Same(copy, _effect.dragObj);
        Assert.True(Vector3.Distance(WorldAt(340, 100), copy.Transform.Position) < 1e-4f);
        Assert.Single(PoolManager.activeList);

        ClickStage.Run("u");
        Assert.Null(_effect.dragObj);
        // Release moves the copy from dragObj to freeList. It is not hidden at once, so its
        // particles can play out.
        Assert.Equal(new[] { copy }, _effect.freeList);
        Assert.False(_effect.pressed);
    }

    [Fact]
    public void A_press_right_after_a_frame_with_an_accepted_click_shows_no_copy_for_its_whole_length()
    {
        // The press and release fall inside the button's 100 by 100 box, so the click is accepted
        // and the press in the very next frame is suppressed.
        ClickStage.Run("m 50 50; d | u");
        Assert.Equal(1, _clicks);
        ClickStage.Run("m 300 200; d | m 310 210 | m 320 220");
        Assert.Null(_effect.dragObj);
        // The effect still tracks the press; it just shows nothing, and moving the pointer does
        // not bring a copy up later.
        Assert.True(_effect.pressed);
        ClickStage.Run("u | d");
        Assert.NotNull(_effect.dragObj); // the next press, after a frame without a click
    }

    [Fact]
    public void A_copy_waiting_to_be_freed_stays_until_the_round_after_the_next_release_and_the_newest_stays_longer()
    {
        ClickStage.Run("m 300 200; d | u");
        SceneObject first = _effect.freeList.Single();
        // The idle frames give a free round time to run while the second copy is being dragged.
        ClickStage.Run("d | . | . | . | .");
        SceneObject second = _effect.dragObj!;
        Assert.NotSame(first, second);
        Assert.True(first.ActiveSelf); // the round after the first release freed nothing: it was the newest

        // The second copy joins the list and becomes the newest, so the round now frees the first
        // one. Another round leaves the second alone, since nothing newer has followed it.
        ClickStage.Run("u | . | . | . | .");
        Assert.Equal(new[] { second }, _effect.freeList);
        Assert.False(first.ActiveSelf);
        Assert.DoesNotContain(first, PoolManager.activeList);
        Assert.True(second.ActiveSelf);
        ClickStage.Run(". | . | . | .");
        Assert.True(second.ActiveSelf);
        Assert.Equal(0, second.GetComponent<ParticleSystem>()!.ParticleCount); // the kept copy has played out

        ClickStage.Run("d");
        // The pool hands back the same object, so its particle system has to be started again and
        // not merely shown.
        Assert.Same(first, _effect.dragObj); // the freed copy came back from its pool
        Assert.True(first.GetComponent<ParticleSystem>()!.IsEmitting); // and plays again
    }

    [Fact]
    public void A_single_touch_drags_a_copy_under_the_finger_and_its_end_releases_it()
    {
        Input.TouchSupported = true;
        // The touch commands are tb, tm and te for begin, move and end, followed by the finger's
        // id and position.
        ClickStage.Run("tb 1 300 200 | tm 1 320 200");
        SceneObject copy = _effect.dragObj!;
        Assert.True(Vector3.Distance(WorldAt(320, 200), copy.Transform.Position) < 1e-3f);
        ClickStage.Run("tm 1 330 180");
        Assert.Same(copy, _effect.dragObj);
        Assert.True(Vector3.Distance(WorldAt(330, 180), copy.Transform.Position) < 1e-3f);
        ClickStage.Run("te 1");
        Assert.Null(_effect.dragObj);
        Assert.Equal(new[] { copy }, _effect.freeList);
    }

    [Fact]
    public void Switched_off_it_gives_back_the_copy_and_shows_none()
    {
        ClickStage.Run("m 300 200; d");
        SceneObject copy = _effect.dragObj!;
        // Switched off in the middle of a press: the copy goes straight back to the pool without
        // passing through freeList, and the new press made while off shows nothing.
        UIClickEffect.SetClickEffectEnable(false);
        ClickStage.Run(". | u | d");
        Assert.Null(_effect.dragObj);
        Assert.False(copy.ActiveSelf); // not left on screen where the pointer was
        Assert.Empty(_effect.freeList);
        UIClickEffect.SetClickEffectEnable(true);
        // The pointer is still down from the script above, so it must be released before a new
        // press can bring a copy.
        ClickStage.Run("u | d");
        Assert.NotNull(_effect.dragObj);
    }
}
