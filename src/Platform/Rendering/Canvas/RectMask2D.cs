namespace Platform;

/// <summary>Clips the graphics below it to its rectangle.</summary>
public class RectMask2D : Behaviour
{
}
