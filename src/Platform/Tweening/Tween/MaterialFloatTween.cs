namespace Platform;

internal sealed class MaterialFloatTween(Material material, string property, float end) : Tween
{
    private float _start;

    protected override void Capture() => _start = material.GetFloat(property);

    protected override void Apply(float progress) => material.SetFloat(property, Lerp(_start, end, progress));
}
