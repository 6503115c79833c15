/// <summary>The tabs that registered with one toggle group, and the one last switched on.</summary>
public class ToggleGroupInfo
{
    public TabToggle? CurrToggle;

    public List<TabToggle> Toggles = new();
}
