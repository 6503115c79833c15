/// <summary>Marks the root of the unpacking window; the scripts add and find it.</summary>
public class DecompressRoot : ScriptComponent;

/// <summary>The placeholder of a mini-game platform's manager.</summary>
public class WXManager : ScriptComponent;
