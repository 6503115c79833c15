/// <summary>A placeholder: window loading puts the children of a copy of <see cref="Obj"/> here and removes this component.</summary>
public class UICommonObj : ScriptComponent
{
    public ObjectTemplate? Obj;
}
