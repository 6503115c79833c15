/// <summary>One named show-or-hide setting.</summary>
[Serializable]
public class ShowHideProperty
{
    public string Name = string.Empty;
    public bool show;
}
