namespace Platform;

/// <summary>The basic event data: who sends, and whether a handler took the event.</summary>
public class EventData
{
    public EventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public StandaloneInputModule? InputModule => EventSystem?.InputModule;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.Selected;
        set => EventSystem?.Select(value, this);
    }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
