/// <summary>Root of the shell's data assets.</summary>
public class VelmScriptableObject : DataAsset
{
}
