/// <summary>Makes one toggle cycle through several objects: each change shows the next one.</summary>
public class MultiObjectToggle : ScriptComponent
{
    public int SelectedIndex;

    public SceneObject?[] Selectables = [];

    public Action<int>? OnSelected;

    /// <summary>Asked with the proposed index; false keeps the current one.</summary>
    public Func<int, bool>? OnCheckSelect;

    private Toggle? toggle;

    public override void Awake()
    {
        toggle = SceneObject.GetComponent<Toggle>();
        toggle?.ValueChanged.Add(_ => Change());
        Apply();
    }

    private bool InRange(int index) => Selectables is { Length: > 0 } && index >= 0 && index < Selectables.Length;

    private void Apply()
    {
        if (!InRange(SelectedIndex)) return;
        for (int i = 0; i < Selectables.Length; i++)
            if (Selectables[i] is { IsDestroyed: false } o) o.SetActive(i == SelectedIndex);
        if (Selectables[SelectedIndex] is { IsDestroyed: false } selected && selected.GetComponent<Graphic>() is { } graphic && toggle != null)
            toggle.TargetGraphic = graphic;
    }

    private void Change()
    {
        if (Selectables is not { Length: > 0 }) return;
        int proposed = ((SelectedIndex + 1) % Selectables.Length + Selectables.Length) % Selectables.Length;
        if (OnCheckSelect != null && !OnCheckSelect(proposed)) return;
        SelectedIndex = proposed;
        Apply();
        OnSelected?.Invoke(SelectedIndex);
    }

    /// <summary>Shows the object at this index without asking <see cref="OnCheckSelect"/>.</summary>
    public void Select(int index)
    {
        if (!InRange(index)) return;
        SelectedIndex = index;
        Apply();
        OnSelected?.Invoke(SelectedIndex);
    }
}
