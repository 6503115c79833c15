/*
 * Times an engine frame over 500 canvas elements and, separately, the step of one pressed VClick.
 * Each benchmark has its own global setup that rebuilds the world through Canvas, so the two frame
 * benchmarks share one body and differ only in the component their setup attached. The setups step
 * the engine before timing starts, which keeps first-frame work out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A frame over 500 idle click handlers beside a frame over 500 components with empty per-frame steps:
/// within 1.2x. A pressed handler's per-frame step (a drag with a gesture) allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ClickBench
{
    private const int Handlers = 500;
    private VClick _pressed = null!;

    public sealed class EmptyStep : ScriptComponent
    {
        public override void Update() { }
    }

    private static Transform Canvas()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        Player.ScreenWidth = 1280;
        Player.ScreenHeight = 720;
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        return root.Transform;
    }

    /// <summary>
    /// Places elements in rows of 25, spaced 40 by 30: index 26 gives column 1, row 1, so (40, 30).
    /// Indexes 0 to 499 fill 20 rows.
    /// </summary>
    private static SceneObject Element(Transform parent, int i)
    {
        var o = new SceneObject("e" + i);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = new Vector2(i % 25 * 40, i / 25 * 30);
        rt.SizeDelta = new Vector2(40, 30);
        return o;
    }

    [GlobalSetup(Target = nameof(EmptySteps))]
    public void SetupEmpty()
    {
        Transform c = Canvas();
        for (int i = 0; i < Handlers; i++) Element(c, i).AddComponent<EmptyStep>();
        Engine.Step(0.016f);
    }

    [GlobalSetup(Target = nameof(IdleHandlers))]
    public void SetupHandlers()
    {
        Transform c = Canvas();
        for (int i = 0; i < Handlers; i++) Element(c, i).AddComponent<VClick>();
        Engine.Step(0.016f);
    }

    [GlobalSetup(Target = nameof(PressedStep))]
    public void SetupPressed()
    {
        Transform c = Canvas();
        _pressed = Element(c, Handlers).AddComponent<VClick>();
        _pressed.onDrag = static _ => { };
        _pressed.onGesture = static (_, _, _) => { };
        InputInjection.MoveMouse(new Vector2(10, 10));
        InputInjection.PressMouse(0);
        Engine.Step(0.016f);
        // The handler gets the press by a direct call with no event data. The mouse then jumps
        // from (10, 10) to (200, 200) without a release, so PressedStep finds it in mid-drag.
        _pressed.OnPointerDown(null);
        InputInjection.MoveMouse(new Vector2(200, 200));
        Engine.Step(0.016f);
        Engine.Step(0.016f); // dragged, and the gesture is recognised
    }

    [Benchmark(Baseline = true)]
    public void EmptySteps() => Engine.Step(0.016f);

    [Benchmark]
    public void IdleHandlers() => Engine.Step(0.016f);

    /// <summary>
    /// Calls the step without a frame around it, so the allocation figure belongs to the handler
    /// alone.
    /// </summary>
    [Benchmark]
    public void PressedStep() => _pressed.Update();
}
