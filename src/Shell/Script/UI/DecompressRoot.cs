/// <summary>Marks the root of the unpacking window; the scripts add and find it.</summary>
public class DecompressRoot : ScriptComponent;
