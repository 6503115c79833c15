/// <summary>Renames its object to the hash of its name.</summary>
public class ObfuscateObject : ScriptComponent
{
    public void Obfuscate() => SceneObject.Name = ObfuscateHash.Of(SceneObject.Name);
}
