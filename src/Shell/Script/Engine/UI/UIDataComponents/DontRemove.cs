/// <summary>Marks a node that the editor's tools keep.</summary>
public class DontRemove : ScriptComponent;
