namespace Platform;

internal sealed class MaterialAlphaTween(Material material, float end) : Tween
{
    private float _start;

    protected override void Capture() => _start = material.Color.A;

    protected override void Apply(float progress) => material.Color = material.Color with { A = Lerp(_start, end, progress) };
}
