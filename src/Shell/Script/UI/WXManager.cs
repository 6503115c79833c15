/// <summary>The placeholder of a mini-game platform's manager.</summary>
public class WXManager : ScriptComponent;
