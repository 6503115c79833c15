/// <summary>A node's id set in the editor.</summary>
public class UICommonID : ScriptComponent
{
    public string ID = string.Empty;
}
