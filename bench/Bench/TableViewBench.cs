using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A 10,000-row list flung from one end to the other, one scroll notification per frame, per frame, beside
/// a loop that moves the content and repositions the same number of cells of a static list. The setup
/// checks, over a full sweep after warm-up, that no cell object is made, that only cells entering the
/// window are filled, and that the live cells stay within the visible lines plus the spare ones.
/// </summary>
[MemoryDiagnoser]
public class TableViewBench
{
    private const int Rows = 10_000;
    private const float RowHeight = 30, ViewHeight = 300, Step = 37;
    private static readonly int Frames = (int)((Rows * RowHeight - ViewHeight) / Step);
    private ScrollView _view = null!;
    private UTableView _table = null!;
    private RectTransform _content = null!;
    private RectTransform _staticContent = null!;
    private RectTransform[] _staticCells = null!;
    private int _made, _filled;
    private float _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        var view = new SceneObject("view");
        var vrt = view.AddComponent<RectTransform>();
        vrt.SizeDelta = new Vector2(100, ViewHeight);
        _view = view.AddComponent<ScrollView>();
        _view.Horizontal = false;
        var content = new SceneObject("content");
        _content = content.AddComponent<RectTransform>();
        _content.SetParent(vrt, false);
        _view.Content = _content;
        _table = content.AddComponent<UTableView>();
        _table.cellHeight = RowHeight;
        _table.getNumberOfCells = () => Rows;
        _table.onUpdateItem = (cell, index, size) =>
        {
            _filled++;
            if (cell != null) return cell;
            _made++;
            var o = new SceneObject("row");
            o.AddComponent<RectTransform>().SizeDelta = size;
            return o;
        };
        _table.ReloadData(-1);
        Sweep(); // warm-up: down and back up
        Sweep();
        Check();

        var plain = new SceneObject("static");
        _staticContent = plain.AddComponent<RectTransform>();
        _staticCells = new RectTransform[_table.LiveCells.Count];
        for (int i = 0; i < _staticCells.Length; i++)
        {
            var o = new SceneObject("row");
            _staticCells[i] = o.AddComponent<RectTransform>();
            _staticCells[i].SetParent(_staticContent, false);
        }
    }

    private void Frame()
    {
        _content.AnchoredPosition += new Vector2(0, Step * _direction);
        _view.ValueChanged.Raise(default);
    }

    private void Sweep()
    {
        for (int f = 0; f < Frames; f++) Frame();
        _direction = -_direction;
    }

    /// <summary>One sweep watched frame by frame; throws when a bound is broken.</summary>
    private void Check()
    {
        int made = _made;
        int visible = (int)MathF.Ceiling(ViewHeight / RowHeight) + 1;
        int bound = visible + 2 * 2 * _table.cachNum + 1;
        for (int f = 0; f < Frames; f++)
        {
            var before = _table.LiveCells.Select(c => c.index).ToHashSet();
            int filled = _filled;
            Frame();
            int entered = _table.LiveCells.Count(c => !before.Contains(c.index));
            if (_filled - filled != entered)
                throw new InvalidOperationException($"frame {f}: {_filled - filled} fills for {entered} entering cells");
            if (_table.LiveCells.Count > bound)
                throw new InvalidOperationException($"frame {f}: {_table.LiveCells.Count} live cells, bound {bound}");
        }
        _direction = -_direction;
        if (_made != made) throw new InvalidOperationException($"{_made - made} cells made after warm-up");
    }

    [Benchmark(Baseline = true)]
    public void StaticReposition()
    {
        float y = 0;
        for (int f = 0; f < Frames; f++)
        {
            y += Step * _direction;
            _staticContent.AnchoredPosition = new Vector2(0, y);
            int first = (int)(y / RowHeight);
            for (int k = 0; k < _staticCells.Length; k++)
                _staticCells[k].AnchoredPosition = new Vector2(0, -RowHeight * (first + k));
        }
        _direction = -_direction;
    }

    [Benchmark]
    public void WrapPassSweep() => Sweep();
}
