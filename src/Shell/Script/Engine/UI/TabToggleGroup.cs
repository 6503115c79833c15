/// <summary>The toggle group of tabs, through which scripts pick a tab by name and ask which is on.</summary>
public class TabToggleGroup : ToggleGroup
{
    private ToggleGroupInfo? Info()
    {
        if (TabToggle.AllToggles.TryGetValue(this, out ToggleGroupInfo? info)) return info;
        Log.Warning("No toggle group for " + Name);
        return null;
    }

    /// <summary>Switches on the first registered tab whose object has this name.</summary>
    public void ActiveToggle(string toggleName)
    {
        ToggleGroupInfo? info = Info();
        if (info == null) return;
        foreach (TabToggle tab in info.Toggles)
        {
            if (tab.IsDestroyed || tab.SceneObject.Name != toggleName) continue;
            tab.IsOn = true;
            return;
        }
        Log.Warning(string.Format("No toggle:{0} found!", toggleName));
    }

    public TabToggle? GetActiveToggle()
    {
        TabToggle? current = Info()?.CurrToggle;
        return current is { IsDestroyed: false } ? current : null;
    }

    public string GetCurrToggleName() => GetActiveToggle()?.SceneObject.Name ?? string.Empty;

    public override void OnDestroy()
    {
        base.OnDestroy();
        TabToggle.AllToggles.Remove(this);
    }
}
