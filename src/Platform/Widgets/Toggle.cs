namespace Platform;

/// <summary>An on/off widget; a click when interactable flips it; a group keeps one of its toggles on.</summary>
public class Toggle : SelectableBase, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value, only when the value changes.</summary>
    public UiEvent<bool> ValueChanged { get; } = new();

    /// <summary>Shown (renderer alpha 1) when on, hidden when off, at once.</summary>
    [Serialized]
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    private Graphic? _checkmark;

    [Serialized]
    public ToggleGroup? Group
    {
        get => _group is { IsDestroyed: false } g ? g : null;
        set
        {
            Group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (_isOn && value != null && IsActiveAndEnabled) value.NotifyOn(this);
        }
    }

    [Serialized]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising value-changed.</summary>
    public void SetOnQuietly(bool value) => Set(value, notify: false);

    protected virtual void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        ToggleGroup? g = Group;
        // the group keeps its one toggle on unless switching off is allowed
        if (!value && g != null && IsActiveAndEnabled && !g.AllowSwitchOff && !g.SwitchingOff && g.IsRegistered(this)) return;
        _isOn = value;
        ShowCheckmark();
        if (value && g != null && IsActiveAndEnabled) g.NotifyOn(this);
        if (notify) ValueChanged.Raise(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { IsDestroyed: false } c) c.RendererAlpha = _isOn ? 1f : 0f;
    }

    public override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Group?.Register(this);
        if (_isOn) Group?.NotifyOn(this);
        ShowCheckmark();
    }

    public override void OnDisable()
    {
        Group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
