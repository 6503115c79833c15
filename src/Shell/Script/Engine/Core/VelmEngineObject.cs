/// <summary>Root for engine-object types of the shell.</summary>
public class VelmEngineObject : EngineObject
{
}
