/// <summary>An inner place: its path and the characters in it.</summary>
[Serializable]
public class InnerConfig
{
    public string? path;
    public string? npcs;
}
