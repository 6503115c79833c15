using System.Numerics;

/// <summary>
/// Press shrink of an element: x and y to <see cref="downValue"/> of the resting scale and z to 0 while
/// pressed, back to the resting scale on release and whenever the component is enabled.
/// </summary>
public class Scaling : UIEffectShow
{
    [NonSerialized] public Vector3 srcScale;
    [NonSerialized] public RectTransform? rt;

    public float time = 0.05f;
    public Ease ease = Ease.Linear;
    public float downValue = 0.95f;

    [NonSerialized] public Tween? outTween;
    [NonSerialized] public Tween? andTween;

    public override void Awake()
    {
        rt = Transform as RectTransform;
        srcScale = Transform.LocalScale;
    }

    public override void OnEnable() => Transform.LocalScale = srcScale;

    public override void OnDown()
    {
        if (EngineObject.IsNone(rt)) return;
        Tween t = Tweens.LocalScale(Transform, new Vector3(srcScale.X * downValue, srcScale.Y * downValue, 0), time);
        t.Ease = ease;
        // Only the tween still held is forgotten: an earlier one completing late leaves a newer one in place.
        t.OnComplete = () => { if (outTween == t) outTween = null; };
        outTween = t;
    }

    public override void OnUp()
    {
        if (EngineObject.IsNone(rt)) return;
        Tween t = Tweens.LocalScale(Transform, srcScale, time);
        t.Ease = ease;
        t.OnComplete = () => { if (andTween == t) andTween = null; };
        andTween = t;
    }

    public override void OnDestroy()
    {
        outTween?.Stop();
        andTween?.Stop();
        outTween = andTween = null;
    }
}
