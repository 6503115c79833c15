namespace Platform;

/// <summary>
/// Holds and steps the tweens, in the order they were made. It lives on the persistent object
/// "[TweenRoot]"; when something destroys that object its tweens are dropped with it.
/// </summary>
public sealed class TweenRunner : Component
{
    public const string RootName = "[TweenRoot]";

    private static TweenRunner? s_current;
    // A plain array, not a list: the step reads and packs it in one pass without checks.
    private Tween[] _tweens = new Tween[16];
    private int _count;

    internal int Count => _count;

    /// <summary>The live runner, made on first use.</summary>
    public static TweenRunner Current
    {
        get
        {
            if (EngineObject.IsAlive(s_current)) return s_current!;
            var root = new SceneObject(RootName);
            Engine.MarkPersistent(root);
            s_current = root.AddComponent<TweenRunner>();
            return s_current;
        }
    }

    /// <summary>The engine's tween step, once per frame after the routines.</summary>
    internal static void RunFrame()
    {
        TweenRunner? r = s_current;
        if (EngineObject.IsNone(r)) return;
        r!.Step(GameTime.UnscaledDelta, GameTime.Delta);
    }

    internal void Add(Tween t)
    {
        t.Runner = this;
        if (_count == _tweens.Length) Array.Resize(ref _tweens, _count * 2);
        _tweens[_count++] = t;
    }

    private void Step(float unscaled, float scaled)
    {
        // One pass steps and packs. Tweens made during the step (by a completion) wait for the next frame.
        Tween[] items = _tweens;
        int n = _count, w = 0;
        for (int i = 0; i < n; i++)
        {
            Tween t = items[i];
            bool keep = t.Advance(unscaled, scaled);
            if (IsDestroyed) return; // a completion destroyed the root: its tweens went with it
            items = _tweens; // a completion may have grown it; the copy holds the packing so far
            if (keep && !t.Stopped)
            {
                if (w != i) items[w] = t;
                w++;
            }
            else
            {
                t.Drop();
            }
        }
        if (IsDestroyed || w == n) return;
        int total = _count;
        for (int i = n; i < total; i++) items[w++] = items[i];
        Array.Clear(items, w, total - w);
        _count = w;
    }

    internal int StopTarget(object target)
    {
        int stopped = 0;
        for (int i = 0; i < _count; i++)
        {
            Tween t = _tweens[i];
            // the cheap test first: most entries are under other targets
            if (!ReferenceEquals(t.Target, target) || !t.IsActive) continue;
            t.Stop();
            stopped++;
        }
        return stopped;
    }

    internal int StopTargets(IReadOnlySet<object> targets)
    {
        int stopped = 0;
        for (int i = 0; i < _count; i++)
        {
            Tween t = _tweens[i];
            if (t.Target is not { } target || !targets.Contains(target) || !t.IsActive) continue;
            t.Stop();
            stopped++;
        }
        return stopped;
    }
}
