/// <summary>
/// Component base of the shell's managers. The four named operations run only when a subclass or a
/// script calls them; the base never does.
/// </summary>
public class VelmBehaviour : ScriptComponent
{
    public virtual void OnAwake() { }

    public virtual void Init() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnFixedUpdate() { }

    public override void Update() { }

    public override void FixedUpdate() { }
}
