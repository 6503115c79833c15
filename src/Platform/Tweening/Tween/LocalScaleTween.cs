using System.Numerics;

namespace Platform;

internal sealed class LocalScaleTween(Transform transform, Vector3 end) : Tween
{
    private Vector3 _start;

    protected override void Capture() => _start = transform.LocalScale;

    protected override void Apply(float progress) => transform.LocalScale = Lerp(_start, end, progress);
}
