/// <summary>The recogniser's static events and shared record; they live for the process.</summary>
public class GameInput : ScriptComponent
{
    public static GameInput? Instance;

    public static UserInput UserInput = new();

    public static Action<UserInput>? MouseDown;
    public static Action<UserInput>? MouseMove;
    public static Action<UserInput>? MouseUp;

    /// <summary>Never raised here: a slot for the scripts.</summary>
    public static Action<UserInput>? CastEnd;

    public static Action<UserInput>? Slash;
}
