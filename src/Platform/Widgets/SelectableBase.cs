/*
 * Tracks whether the pointer is inside and pressed, and turns that into a tint. Handlers and
 * life-cycle steps update the flags first and then call ApplyTint, which asks IsInteractable and
 * picks one colour. A left press also selects the object through the event system when interaction
 * is allowed.
 */
namespace Platform;

public enum SelectionTransition { None = 0, ColorTint = 1 }

/// <summary>
/// The base of the interactive widgets: interactable state (also off under a canvas group that is not
/// interactable), selection by press, and a colour tint of the target graphic for normal, highlighted,
/// pressed and disabled. Every life-cycle step and handler is virtual; overrides call the base.
/// </summary>
public class SelectableBase : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The colour _tinted had before its first tint; each tint starts from it, so tints do not pile
    /// up.
    /// </summary>
    private Color? _baseColor;
    private Graphic? _tinted;

    [Serialized]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyTint();
        }
    }

    [Serialized]
    public Graphic? TargetGraphic { get; set; }

    [Serialized]
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    [Serialized]
    public Color NormalColor { get; set; } = Color.White;

    [Serialized]
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    [Serialized]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    [Serialized]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    public bool IsSelected => EventSystem.Current?.Selected is { } s && ReferenceEquals(s, SceneObject);

    /// <summary>Interactable, active and enabled, and not under a group that switches interaction off.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        // Walks from this object up to the root, and any enabled group that is not interactable
        // settles the answer. A group ignoring its parents ends the walk only after the other
        // groups on its own object were checked.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }

    public override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise one on the same object is used, if
        // there is one.
        if (TargetGraphic == null) TargetGraphic = SceneObject.GetComponent<Graphic>();
    }

    public override void OnEnable() => ApplyTint();

    public override void OnDisable()
    {
        // The flags are cleared because a release or exit may not be delivered while disabled, and
        // the widget would come back looking pressed.
        IsPointerDown = IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem?.Select(SceneObject, eventData);
        // Recorded even when interaction is off; ApplyTint puts the disabled colour first, so the
        // press does not show.
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(EventData eventData) => ApplyTint();

    public virtual void OnDeselect(EventData eventData) => ApplyTint();

    /// <summary>The tint for the current state, multiplied into the target graphic's own colour.</summary>
    protected void ApplyTint()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { IsDestroyed: false } g) return;
        if (!ReferenceEquals(g, _tinted))
        {
            // Taken once per graphic, before its colour is changed. Reading it again later would
            // multiply tint on tint: 0.78 twice gives about 0.61.
            _tinted = g;
            _baseColor = g.Color;
        }
        // The order is the priority: disabled beats pressed, and pressed beats highlighted. Being
        // selected has no colour of its own.
        Color tint = !IsInteractable() ? DisabledColor
            : IsPointerDown ? PressedColor
            : IsPointerInside ? HighlightedColor
            : NormalColor;
        g.Color = _baseColor!.Value * tint;
    }
}
