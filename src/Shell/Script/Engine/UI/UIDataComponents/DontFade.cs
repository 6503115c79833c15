/// <summary>While enabled, keeps its object and those below it without a nearer one of their own out of fades.</summary>
public class DontFade : ScriptComponent;
