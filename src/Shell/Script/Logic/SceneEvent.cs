/// <summary>A named event or entry condition of a place.</summary>
[Serializable]
public class SceneEvent
{
    public string? name;
    public string? content;
}
