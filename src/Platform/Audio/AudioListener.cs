namespace Platform;

/// <summary>
/// Where three-dimensional sounds are heard from. The first one enabled on an active object serves;
/// another one still enabled at the frame's mix is ignored, with one warning.
/// </summary>
public sealed class AudioListener : ScriptComponent
{
    public override void OnEnable() => AudioSystem.AddListener(this);

    public override void OnDisable() => AudioSystem.RemoveListener(this);

    public override void OnDestroy() => AudioSystem.RemoveListener(this);
}
