using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A press and release on a flash element of 50 graphics, each followed by a frame, beside writing "_Rate"
/// on the same 50 material copies directly with the same frames; the difference is the 100 tween handles
/// (50 at once, 50 timed), shown alone by the same tweens made straight from the library. A frame of the
/// touch effect without a press allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PressEffectBench
{
    private const int Graphics = 50;
    private ColorContrast _flash = null!;
    private Material[] _copies = [];

    [GlobalSetup(Targets = [nameof(DirectRate), nameof(PressAndRelease), nameof(TweensOnly)])]
    public void SetupFlash()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var shared = new Material(Shader.UIGray);
        var button = new SceneObject("button");
        button.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        button.AddComponent<Image>().Material = shared;
        for (int i = 1; i < Graphics; i++)
        {
            var o = new SceneObject("g" + i);
            o.AddComponent<RectTransform>().SetParent(button.Transform, false);
            o.AddComponent<Image>().Material = shared;
        }
        _flash = button.AddComponent<ColorContrast>();
        Engine.Step(0.016f);
        _copies = _flash.mDict!.Values.Select(g => g.Material).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void DirectRate()
    {
        foreach (Material m in _copies) m.SetFloat("_Rate", 0.35f);
        Engine.Step(0.016f);
        foreach (Material m in _copies) m.SetFloat("_Rate", 0f);
        Engine.Step(0.1f);
    }

    [Benchmark]
    public void PressAndRelease()
    {
        _flash.OnDown();
        Engine.Step(0.016f);
        _flash.OnUp();
        Engine.Step(0.1f);
    }

    /// <summary>The tweens of a press and a release without the effect around them.</summary>
    [Benchmark]
    public void TweensOnly()
    {
        foreach (Material m in _copies) Tweens.MaterialFloat(m, "_Rate", 0.35f, 0);
        Engine.Step(0.016f);
        foreach (Material m in _copies) Tweens.MaterialFloat(m, "_Rate", 0f, 0.05f);
        Engine.Step(0.1f);
    }

    private UIClickEffect _touch = null!;

    [GlobalSetup(Target = nameof(IdleTouchEffectFrame))]
    public void SetupTouch()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        UIManager.uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        _touch = new SceneObject("touch").AddComponent<UIClickEffect>();
        Engine.Step(0.016f); // no load facade here: the template is put in by hand
        _touch.effectGo = new SceneObject("ring");
        InputInjection.MoveMouse(new Vector2(10, 10));
        Engine.Step(0.016f);
    }

    [Benchmark]
    public void IdleTouchEffectFrame() => _touch.Update();
}
