namespace Platform;

/// <summary>Keeps at most one of its toggles on, and with switch-off not allowed one stays on.</summary>
public class ToggleGroup : ScriptComponent
{
    private readonly List<Toggle> _toggles = new();

    [Serialized]
    public bool AllowSwitchOff { get; set; }

    internal bool SwitchingOff { get; private set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    public void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    public void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>A toggle went on: the others go off (each raising its own value-changed).</summary>
    public void NotifyOn(Toggle on)
    {
        SwitchingOff = true;
        try
        {
            foreach (Toggle t in _toggles.ToArray())
                if (!ReferenceEquals(t, on) && !t.IsDestroyed && t.IsOn) t.IsOn = false;
        }
        finally
        {
            SwitchingOff = false;
        }
    }

    public bool AnyOn() => _toggles.Any(static t => !t.IsDestroyed && t.IsOn);

    public IEnumerable<Toggle> OnToggles() => _toggles.Where(static t => !t.IsDestroyed && t.IsOn).ToList();

    public void SwitchAllOff()
    {
        SwitchingOff = true;
        try
        {
            foreach (Toggle t in _toggles.ToArray())
                if (!t.IsDestroyed) t.IsOn = false;
        }
        finally
        {
            SwitchingOff = false;
        }
    }
}
