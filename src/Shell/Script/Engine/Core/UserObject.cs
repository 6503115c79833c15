/// <summary>Holds one engine object set in a scene; reads as none while disabled.</summary>
public class UserObject : ScriptComponent
{
    public EngineObject? data;

    public EngineObject? Data
    {
        get => Enabled ? data : null;
        set => data = value;
    }
}
