/// <summary>The sounds a clickable plays on a click and on a long press.</summary>
public class UIAudio : ScriptComponent
{
    public AudioClip? click;

    public AudioClip? longPress;
}
