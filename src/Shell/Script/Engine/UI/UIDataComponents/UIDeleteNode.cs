/// <summary>Marks a node to be deleted by the editor's tools.</summary>
public class UIDeleteNode : ScriptComponent;
