/// <summary>
/// Press flash and grey-out of an element: the graphics of its tree whose material can grey get a copy of
/// that material of their own, and the copies' "_Rate" and "_ShowGray" follow the press and the handler's
/// <c>interactable</c> flag. Materials other elements share are never written.
/// </summary>
public class ColorContrast : UIEffectShow
{
    private const string ShowGray = "_ShowGray";
    private const string Rate = "_Rate";
    private const string NoShowGray = "Now material No HasProperty and _ShowGray";
    private const string NoRate = "Now material No HasProperty and _Rate";

    /// <summary>The mapped graphics by their object's instance id; built once.</summary>
    [NonSerialized] public Dictionary<int, Graphic>? mDict;

    // The mapped graphics as tween targets, for stopping theirs in one pass.
    private readonly HashSet<object> _targets = new(ReferenceEqualityComparer.Instance);

    public float time = 0.05f;
    public Ease ease = Ease.Linear;
    public float downValue = 0.35f;

    public override void Awake() => BuildMap();

    public override void OnEnable()
    {
        BuildMap();
        foreach (Graphic g in mDict!.Values)
        {
            if (!Has(g, Rate, NoRate)) continue;
            if (g.Material.GetFloat(Rate) == 0) continue;
            Tweens.StopTarget(g);
            TweenRate(g, 0, time);
        }
    }

    public override void OnDown() => PressTo(downValue, 0);

    public override void OnUp() => PressTo(0, time);

    public override void SetShowState(bool isShow)
    {
        BuildMap();
        foreach (Graphic g in mDict!.Values)
        {
            if (Has(g, ShowGray, NoShowGray)) g.Material.SetFloat(ShowGray, isShow ? 0 : 1);
            if (EngineObject.IsNone(g)) continue;
            g.SetAllDirty();
            // Switching the object off and on runs its enable steps again (a shrink there rests again).
            SceneObject o = g.SceneObject;
            if (!o.ActiveSelf) continue;
            o.SetActive(false);
            o.SetActive(true);
        }
    }

    private void PressTo(float value, float duration)
    {
        if (mDict == null) return;
        // Stopping all the graphics' tweens in one pass before starting any is the same as stopping each
        // graphic's just before its own start: a start registers under its own graphic only.
        Tweens.StopTargets(_targets);
        foreach (Graphic g in mDict.Values)
            if (Has(g, Rate, NoRate)) TweenRate(g, value, duration);
    }

    private void TweenRate(Graphic g, float value, float duration)
    {
        Tween t = Tweens.MaterialFloat(g.Material, Rate, value, duration);
        t.Ease = ease;
        // Registered under the graphic, so the next press or release stops it there.
        t.Target = g;
    }

    /// <summary>Whether the mapped graphic's material has the property; a graphic gone or a material without it is logged.</summary>
    private static bool Has(Graphic g, string property, string failure)
    {
        if (EngineObject.IsAlive(g) && g.Material.HasProperty(property)) return true;
        Log.Error(failure);
        return false;
    }

    private void BuildMap()
    {
        if (mDict != null) return;
        mDict = new Dictionary<int, Graphic>();
        Collect(SceneObject, mDict);
        foreach (Graphic g in mDict.Values) _targets.Add(g);
    }

    // The object's own graphics and those of its descendants that are active themselves, so a map built
    // while the element is still switched off (a grey-out before it is shown) finds its graphics too.
    private static void Collect(SceneObject o, Dictionary<int, Graphic> into)
    {
        foreach (Graphic g in o.GetComponents<Graphic>())
        {
            try
            {
                Material shared = g.Material;
                if (!shared.HasProperty(ShowGray)) continue;
                g.Material = new Material(shared);
                into[o.InstanceId] = g;
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                Log.Error(NoShowGray);
            }
        }
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) Collect(child, into);
        }
    }
}
