using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The progress bar's GUI pass (overlay, three slices of the background, three of the fill, the thumb)
/// beside the same eight textured rectangles drawn through the immediate-mode GUI directly. The pass must
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TransitionGuiBench
{
    private const int W = 1280, H = 720;
    private readonly GuiEvent _repaint = new(GuiEventType.Repaint, Vector2.Zero);
    private SMProgressBar _bar = null!;
    private Texture2D[] _textures = null!;
    private Rect[] _rects = null!, _uvs = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _bar = new SceneObject("bar").AddComponent<SMProgressBar>();
        _bar.overlayTexture = new Texture2D(4, 4);
        _bar.sliderBg = new Texture2D(64, 40);
        _bar.bgTile = new Rect(16, 0, 32, 40);
        _bar.sliderFore = new Texture2D(24, 10);
        _bar.foreTile = new Rect(6, 0, 12, 10);
        _bar.sliderThumb = new Texture2D(24, 24);
        _bar.fadeProgress = _bar.loadProgress = 0.5f;

        // the same rectangles, worked out once
        Gui.BeginPass(_repaint);
        _bar.DrawCover(W, H);
        IReadOnlyList<GuiCommand> drawn = Gui.Commands;
        _textures = drawn.Select(c => (Texture2D)c.Texture!).ToArray();
        _rects = drawn.Select(c => c.Rect).ToArray();
        _uvs = drawn.Select(c => c.Uv).ToArray();
        if (_rects.Length != 8) throw new InvalidOperationException($"the pass drew {_rects.Length} rectangles, not 8");
    }

    [Benchmark(Baseline = true)]
    public int EightRectangles()
    {
        Gui.BeginPass(_repaint);
        Color before = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, 0.5f);
        for (int i = 0; i < _rects.Length; i++) Gui.DrawTextureRegion(_rects[i], _textures[i], _uvs[i]);
        Gui.Color = before;
        return Gui.Commands.Count;
    }

    [Benchmark]
    public int ProgressBarPass()
    {
        Gui.BeginPass(_repaint);
        _bar.DrawCover(W, H);
        return Gui.Commands.Count;
    }
}
