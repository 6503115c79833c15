/// <summary>The iOS side of the device information: nothing, as no build selects it.</summary>
public class NativeInfoIOS
{
}
