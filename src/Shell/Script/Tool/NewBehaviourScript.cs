/// <summary>An empty marker component.</summary>
public class NewBehaviourScript : ScriptComponent;
