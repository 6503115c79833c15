/// <summary>
/// A toggle of a group that, when switched on, shows its own page and checkmark, hides those of the other
/// tabs of its group and plays its click sound.
/// </summary>
public class TabToggle : Toggle
{
    /// <summary>Per group, the tabs that registered with it. Entries go with their tab or group.</summary>
    public static Dictionary<ToggleGroup, ToggleGroupInfo> AllToggles = new();

    /// <summary>The tab's page, shown only while the tab is current.</summary>
    public SceneObject? RelativeNode;

    public UIAudio? audio;

    public int _registeredRequestId;

    private ToggleGroup? _registeredGroup;

    public override void Awake()
    {
        base.Awake();
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (!IsNone(owners)) _registeredRequestId = owners!.RegisterLuaComponent(this);
        ToggleGroup? group = Group;
        if (group != null)
        {
            Prune();
            if (!AllToggles.TryGetValue(group, out ToggleGroupInfo? info))
            {
                info = new ToggleGroupInfo();
                AllToggles[group] = info;
            }
            info.Toggles.Add(this);
            _registeredGroup = group;
            if (IsOn) info.CurrToggle = this;
        }
        else
        {
            Log.Error("No toggle group for " + SceneObject.Name);
        }
        audio = SceneObject.GetComponent<UIAudio>();
        ValueChanged.Add(OnSwitched);
    }

    /// <summary>Drops what was destroyed without its own clean-up running (a scene torn down whole).</summary>
    private static void Prune()
    {
        List<ToggleGroup>? gone = null;
        foreach (var (group, info) in AllToggles)
        {
            info.Toggles.RemoveAll(static t => t.IsDestroyed);
            if (info.CurrToggle is { IsDestroyed: true }) info.CurrToggle = null;
            if (group.IsDestroyed || info.Toggles.Count == 0) (gone ??= new()).Add(group);
        }
        if (gone != null) foreach (ToggleGroup g in gone) AllToggles.Remove(g);
    }

    private void OnSwitched(bool on)
    {
        if (!on) return;
        AudioManager? manager = AudioManager.Instance;
        if (audio is { IsDestroyed: false } a && a.click != null && manager != null)
            manager.PlayUIAudio(a.click, _registeredRequestId, 1.0f);
        ToggleGroup? group = Group;
        if (group == null) return;
        if (!AllToggles.TryGetValue(group, out ToggleGroupInfo? info))
        {
            Log.Warning("No toggle group for " + group.Name);
            return;
        }
        info.CurrToggle = this;
        foreach (TabToggle tab in info.Toggles.ToArray())
        {
            bool me = ReferenceEquals(tab, this);
            if (tab.Checkmark is { IsDestroyed: false } check) check.Enabled = me;
            if (tab.RelativeNode is { IsDestroyed: false } page) page.SetActive(me);
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        int id = _registeredRequestId;
        if (id != 0)
        {
            AudioManager.Instance?.ReleaseAudio(id);
            GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
            if (!IsNone(owners))
            {
                owners!.ReleaseRes(id);
                owners.UnregisterLuaComponent(id);
            }
            PoolManager.ReleasePool(id);
        }
        // leave the table so that a destroyed window is not kept reachable by it
        if (_registeredGroup != null && AllToggles.TryGetValue(_registeredGroup, out ToggleGroupInfo? info))
        {
            info.Toggles.Remove(this);
            if (ReferenceEquals(info.CurrToggle, this)) info.CurrToggle = null;
            if (info.Toggles.Count == 0) AllToggles.Remove(_registeredGroup);
        }
    }
}
