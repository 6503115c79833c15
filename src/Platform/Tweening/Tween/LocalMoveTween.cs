using System.Numerics;

namespace Platform;

internal sealed class LocalMoveTween(Transform transform, int axis, float end, bool snapping) : Tween
{
    private float _start;

    protected override void Capture() => _start = axis == 0 ? transform.LocalPosition.X : transform.LocalPosition.Y;

    protected override void Apply(float progress)
    {
        float v = Lerp(_start, end, progress);
        if (snapping) v = MathF.Round(v);
        Vector3 p = transform.LocalPosition;
        if (axis == 0) p.X = v;
        else p.Y = v;
        transform.LocalPosition = p;
    }
}
