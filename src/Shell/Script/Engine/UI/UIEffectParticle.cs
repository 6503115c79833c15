/*
 * Plays one-shot particle copies for the two ends of a press, each with its own timer that serves
 * both as cooldown and as display time. Start reads the parent canvas and then builds both copies,
 * because their sorting order depends on it. OnDown and OnUp start a timer and show their copy
 * only if the previous timer has run out and the click component on the same object is
 * interactable. Update lowers both timers and hides the copies whose time is spent.
 */
using System.Numerics;

/// <summary>
/// Particle bursts on press and on release: a copy of each phase's particle template is made once, hidden,
/// shown and played by a press, and hidden again when its timer has counted down. Timers count by the
/// engine's fixed step length each frame, not by the frame's duration.
/// </summary>
public class UIEffectParticle : UIEffectShow
{
    private const int UILayer = 5;
    private const int OrderWithoutCanvas = 10000;

    /// <summary>The object whose canvas gives the copies' sorting order.</summary>
    public SceneObject? ParentObject;
    public ParticleSystem? ParticleClickDown;
    public ParticleSystem? ParticleClickUp;
    /// <summary>Seconds before another press burst can show, and how long it stays.</summary>
    public float DownCDTime;
    public float UpCDTime;
    /// <summary>Where the copies hang; none means this object.</summary>
    public SceneObject? ClickDown;
    public SceneObject? ClickUp;
    public float ParticX;
    public float ParticY;

    [NonSerialized] public SceneObject? PicParentOnDown;
    [NonSerialized] public SceneObject? PicParentOnUp;
    [NonSerialized] public float timeDown;
    [NonSerialized] public float timeUp;
    [NonSerialized] public VClick? clickIntert;
    /// <summary>
    /// Stays null without a ParentObject or without a canvas on it; the copies then sort at
    /// OrderWithoutCanvas.
    /// </summary>
    [NonSerialized] public Canvas? parentCanvers;

    public override void Awake() => clickIntert = GetComponent<VClick>();

    public override void Start()
    {
        if (EngineObject.IsNone(ParentObject)) Log.Warning($"UIEffectParticle on {Name}: no ParentObject, its bursts sort at {OrderWithoutCanvas}");
        else parentCanvers = ParentObject!.GetComponent<Canvas>();
        // The object's own particles and trail are raised only when a canvas was found; otherwise
        // they keep their order.
        ParticleRenderer? own = GetComponent<ParticleSystem>() != null ? GetComponent<ParticleRenderer>() : null;
        if (own != null && EngineObject.IsAlive(parentCanvers))
        {
            own.SortingOrder = parentCanvers!.SortingOrder + 1;
            TrailRenderer? trail = GetComponent<TrailRenderer>();
            if (trail != null) trail.SortingOrder = parentCanvers.SortingOrder + 1;
        }
        PicParentOnDown = Prepare(ParticleClickDown, ClickDown);
        PicParentOnUp = Prepare(ParticleClickUp, ClickUp);
    }

    private SceneObject? Prepare(ParticleSystem? template, SceneObject? under)
    {
        if (EngineObject.IsNone(template)) return null;
        SceneObject copy = Templates.Instantiate(template!.SceneObject);
        template.Looping = false;
        template.PlayOnAwake = false;
        if (copy.Transform is not RectTransform) copy.AddComponent<RectTransform>();
        // Parenting comes before the local position and scale, so that both are set relative to
        // the new parent.
        copy.SetParent(EngineObject.IsAlive(under) ? under!.Transform : Transform);
        copy.Layer = UILayer;
        copy.Transform.LocalPosition = new Vector3(ParticX, ParticY, 0);
        copy.Transform.LocalScale = Vector3.One;
        // One above the parent canvas, so the burst draws over it: a canvas at 100 gives 101.
        int order = EngineObject.IsAlive(parentCanvers) ? parentCanvers!.SortingOrder + 1 : OrderWithoutCanvas;
        Transform t = copy.Transform;
        // Only direct children are handled; deeper ones keep their own layer and sorting.
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            ParticleRenderer? r = child.GetComponent<ParticleSystem>() != null ? child.GetComponent<ParticleRenderer>() : null;
            if (r == null)
            {
                Log.Warning($"UIEffectParticle on {Name}: {child.Name} in {copy.Name} has no particle system to draw");
                continue;
            }
            r.Enabled = true;
            child.Layer = UILayer;
            Sort(r, order);
        }
        // A renderer on the copy itself is optional, so its absence is not logged.
        ParticleRenderer? ownRenderer = copy.GetComponent<ParticleRenderer>();
        if (ownRenderer != null) Sort(ownRenderer, order);
        copy.SetActive(false);
        return copy;
    }

    private static void Sort(Renderer r, int order)
    {
        r.SortingLayerName = "Default";
        r.SortingOrder = order;
    }

    public override void OnDown()
    {
        // A press during the cooldown is ignored and does not restart the timer.
        if (timeDown > 0 || EngineObject.IsNone(ParticleClickDown) || !Interactable) return;
        timeDown = DownCDTime;
        Show(PicParentOnDown);
    }

    public override void OnPress() { }

    public override void OnUp()
    {
        if (timeUp > 0 || EngineObject.IsNone(ParticleClickUp) || !Interactable) return;
        timeUp = UpCDTime;
        Show(PicParentOnUp);
    }

    /// <summary>
    /// Read at each press and release, so a change of the click component's state counts at once;
    /// without that component no burst starts.
    /// </summary>
    private bool Interactable => EngineObject.IsAlive(clickIntert) && clickIntert!.interactable;

    private static void Show(SceneObject? copy)
    {
        if (EngineObject.IsNone(copy)) return;
        // The copy rests inactive between bursts, so it is activated before it is played.
        copy!.SetActive(true);
        copy.GetComponent<ParticleSystem>()?.Play();
    }

    public override void Update()
    {
        float step = GameTime.FixedDeltaTime;
        // With DownCDTime 0.5 and a step of 0.02 the burst lasts about 25 frames, however long
        // those frames take. The timers run on below zero, which the tests treat like zero.
        timeDown -= step;
        timeUp -= step;
        HideSpent();
    }

    public override void OnDisable() => HideSpent();

    private void HideSpent()
    {
        // Called each frame, so a copy that is already hidden is simply set inactive again.
        if (EngineObject.IsNone(clickIntert)) return;
        if (timeDown <= 0 && EngineObject.IsAlive(PicParentOnDown)) PicParentOnDown!.SetActive(false);
        if (timeUp <= 0 && EngineObject.IsAlive(PicParentOnUp)) PicParentOnUp!.SetActive(false);
    }
}
