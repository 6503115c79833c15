using System.Numerics;

/// <summary>The one shared record of the recogniser, read by the scripts in their input handlers.</summary>
public class UserInput
{
    public Vector3 BeginPointPos;
    public Vector3 SlashBeginPos;
    public Vector3 TouchPointPos;
    public float PressTime;
    public TouchState TouchState;
    public Vector3 SlashDir;

    public UserInput() { }
}
