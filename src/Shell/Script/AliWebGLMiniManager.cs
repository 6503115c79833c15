/// <summary>A placeholder for the mini-game platform build.</summary>
public class AliWebGLMiniManager : ScriptComponent
{
}
