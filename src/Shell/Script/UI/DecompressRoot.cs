/// <summary>Marks the root of the unpacking window; the scripts add and find it.</summary>
public class DecompressRoot : ScriptComponent;

/// <summary>The placeholder of a mini-game platform's manager.</summary>
public class WXManager : ScriptComponent;

/// <summary>The unpacking window's title and progress bar.</summary>
public class DeCompressWnd : ScriptComponent
{
    public Text? title;

    public Slider? progress;
}
