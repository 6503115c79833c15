/// <summary>Named show-or-hide settings of a node.</summary>
public class ShowOrHide : ScriptComponent
{
    public ShowHideProperty[]? showHideProps;
}
