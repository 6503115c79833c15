/// <summary>Replaces the content of the text on its object by the hash of that content.</summary>
public class ObfuscateText : ScriptComponent
{
    public void Obfuscate()
    {
        Text? text = SceneObject.GetComponent<Text>();
        if (text != null) text.Content = ObfuscateHash.Of(text.Content);
    }
}
