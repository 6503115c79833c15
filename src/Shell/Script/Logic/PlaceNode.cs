/// <summary>
/// The record of one place: a scene map's place and an exploration-grid cell hold the same data and clear it
/// the same way.
/// </summary>
public abstract class PlaceNode : BaseNode
{
    public int id;
    public bool NoDetail;
    public int ImageType;
    public string Path = string.Empty;
    public bool AutoPath;
    public new string Name = string.Empty;
    public string? EnterObj;
    public bool HideExit;
    public string? ExitObj;
    public int[]? NpcIn = [];
    public int[]? NpcOut = [];
    public List<InnerConfig> Inner = new();
    public int[]? ItemOut = [];
    public string? CantEnterMsg;
    public List<SceneEvent> EnterCondition = new();
    public List<SceneEvent> Events = new();

    /// <summary>Clears the place's own data and its arrays; the detail flag, image type, inner places and refusal message stay.</summary>
    public void ClearAll()
    {
        id = 0;
        Path = string.Empty;
        AutoPath = false;
        Name = string.Empty;
        EnterObj = null;
        HideExit = false;
        ExitObj = null;
        ClearOnlyArray();
    }

    /// <summary>Drops the character and item arrays and empties the two event lists (they stay lists).</summary>
    public void ClearOnlyArray()
    {
        NpcIn = null;
        NpcOut = null;
        ItemOut = null;
        if (EnterCondition == null) EnterCondition = new(); else EnterCondition.Clear();
        if (Events == null) Events = new(); else Events.Clear();
    }
}
