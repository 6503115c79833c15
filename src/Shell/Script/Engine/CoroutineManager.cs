/// <summary>A host for frame-stepped routines that must not depend on their caller's own object.</summary>
public class CoroutineManager : ComponentNewSingleton<CoroutineManager>
{
}
