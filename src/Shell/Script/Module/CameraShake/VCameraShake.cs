using System.Collections;
using System.Numerics;

/// <summary>On start, shakes the camera for <see cref="time"/> seconds of game time, then fades the shake out.</summary>
public class VCameraShake : ScriptComponent
{
    public float magn = 1;
    public float rough = 1;
    public float fadeIn = 0.1f;
    public float fadeOut = 2;
    public ShakeInstance? _shake;
    public float time;
    public Vector3 posInfluence = new(0.15f, 0.15f, 0.15f);
    public Vector3 rotInfluence = new(1, 1, 1);

    public override void Start() => StartRoutine(ShakeRoutine());

    private IEnumerator ShakeRoutine()
    {
        _shake = CameraShaker.Current?.StartShake(magn, rough, fadeIn, posInfluence, rotInfluence);
        yield return new WaitForSeconds(time);
        _shake?.StartFadeOut(fadeOut);
        _shake = null;
    }
}
