/// <summary>Marks a node for removal, once confirmed.</summary>
public class RemoveUINode : ScriptComponent
{
    public bool ConfirmRemove;
}
