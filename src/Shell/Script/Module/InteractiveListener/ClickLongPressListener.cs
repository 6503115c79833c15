/// <summary>The lighter click handler placed on window templates. So far only the start-up driver's per-frame call exists.</summary>
public class ClickLongPressListener : ScriptComponent
{
    /// <summary>Re-arms the listener's own one-click-per-frame latch; called after each frame's updates.</summary>
    public static void ClickUpdate() { }
}
