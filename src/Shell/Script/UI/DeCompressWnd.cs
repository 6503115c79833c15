/// <summary>The unpacking window's title and progress bar.</summary>
public class DeCompressWnd : ScriptComponent
{
    public Text? title;

    public Slider? progress;
}
