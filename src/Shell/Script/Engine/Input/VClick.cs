/// <summary>The click and gesture handler of UI elements. So far only the start-up driver's per-frame call exists.</summary>
public class VClick : ScriptComponent
{
    /// <summary>Re-arms the one-click-per-frame latch; called after each frame's updates.</summary>
    public static void ClickUpdate() { }
}
