/// <summary>Text settings that the editor applies to a node.</summary>
public class UIPropSetUtil : ScriptComponent
{
    public string name = string.Empty;
    public bool ColorEnabled;
    public Color color;
    public bool fontTypeEnabled;
    public Font? font;
    public bool EffectEnabled;
    public int effectSize = 1;
    public bool TextSizeEnabled;
    public int textSize = 20;
}
