/// <summary>A placeholder for the mini-game platform build.</summary>
public class TiktokWebGLMiniManager : ScriptComponent
{
}
