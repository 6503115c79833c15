namespace Platform;

internal sealed class GraphicAlphaTween(Graphic graphic, float end) : Tween
{
    private float _start;

    protected override void Capture() => _start = graphic.Color.A;

    protected override void Apply(float progress) => graphic.SetAlpha(Lerp(_start, end, progress));
}
