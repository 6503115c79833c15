/// <summary>Script values kept on an object.</summary>
public class ComponentData : ScriptComponent
{
    public Dictionary<string, object?> dict = new();
}
