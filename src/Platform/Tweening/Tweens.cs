using System.Numerics;

namespace Platform;

/// <summary>Makes tweens. Each starts from the value its target has now and is registered under that target.</summary>
public static class Tweens
{
    /// <summary>Fades a UI graphic's colour alpha.</summary>
    public static Tween FadeGraphic(Graphic graphic, float alpha, float duration) =>
        Make(new GraphicAlphaTween(Need(graphic), alpha), graphic, duration);

    /// <summary>Fades a material's main colour alpha.</summary>
    public static Tween FadeMaterial(Material material, float alpha, float duration) =>
        Make(new MaterialAlphaTween(Need(material), alpha), material, duration);

    /// <summary>Tweens a material's named float.</summary>
    public static Tween MaterialFloat(Material material, string property, float value, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        return Make(new MaterialFloatTween(Need(material), property, value), material, duration);
    }

    /// <summary>Moves the local x; with snapping every written value is a whole number.</summary>
    public static Tween LocalMoveX(Transform transform, float x, float duration, bool snapping = false) =>
        Make(new LocalMoveTween(Need(transform), 0, x, snapping), transform, duration);

    public static Tween LocalMoveY(Transform transform, float y, float duration, bool snapping = false) =>
        Make(new LocalMoveTween(Need(transform), 1, y, snapping), transform, duration);

    /// <summary>Tweens the local scale, z included.</summary>
    public static Tween LocalScale(Transform transform, Vector3 scale, float duration) =>
        Make(new LocalScaleTween(Need(transform), scale), transform, duration);

    /// <summary>Reveals <paramref name="content"/> character by character, linearly.</summary>
    public static Tween Typewriter(Text text, string content, float duration) =>
        Make(new TextTween(Need(text), content ?? string.Empty), text, duration);

    /// <summary>
    /// A float through a getter and a setter. An engine object as <paramref name="target"/> stops the
    /// tween when it is destroyed.
    /// </summary>
    public static Tween Float(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Make(new FloatTween(getter, setter, end), target, duration);
    }

    /// <summary>Stops every tween registered under the target where it stands, without completing; returns how many.</summary>
    public static int StopTarget(object? target)
    {
        if (target is null) return 0;
        return EngineObject.IsAlive(CurrentOrNull()) ? CurrentOrNull()!.StopTarget(target) : 0;
    }

    /// <summary>
    /// Stops every tween registered under any of the targets, in one pass over the running tweens; the same
    /// as <see cref="StopTarget"/> for each of them.
    /// </summary>
    public static int StopTargets(IReadOnlySet<object>? targets)
    {
        if (targets is null || targets.Count == 0) return 0;
        return EngineObject.IsAlive(CurrentOrNull()) ? CurrentOrNull()!.StopTargets(targets) : 0;
    }

    private static TweenRunner? CurrentOrNull()
    {
        // Stopping needs no runner; do not make one for it.
        TweenRunner? r = s_lastSeen;
        return EngineObject.IsAlive(r) ? r : null;
    }

    private static TweenRunner? s_lastSeen;

    private static Tween Make(Tween t, object? target, float duration)
    {
        TweenRunner runner = TweenRunner.Current;
        s_lastSeen = runner;
        t.Target = target;
        t.Subject = target as EngineObject;
        t.Begin(duration);
        runner.Add(t);
        return t;
    }

    private static T Need<T>(T o) where T : EngineObject =>
        EngineObject.IsNone(o) ? throw new ArgumentException($"the {typeof(T).Name} to tween is none") : o;
}
