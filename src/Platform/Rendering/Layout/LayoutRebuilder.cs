namespace Platform;

/// <summary>
/// Layout rebuilds. A change marks the topmost layout root above it (the highest ancestor in an unbroken chain
/// of layout groups, or the rectangle itself when it is a controller); once a frame, after the late per-frame
/// callbacks and before drawing, each marked root is laid out: inputs bottom-up and controllers top-down,
/// widths first, then heights. Marks made while laying out are ignored: the pass itself sets the sizes.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_pending = new();
    // Queued roots carry the current pass number, so a root is queued once without hashing it; emptying
    // the queue moves to the next number.
    private static long s_pass = 1;
    // Destroyed roots taken off the queue early: the pass would skip them, the count still holds them.
    private static int s_dropped;
    private static readonly List<RectTransform> s_batch = new();
    private static int s_generation = -1;
    private static bool s_running;

    /// <summary>Roots waiting for the next layout pass.</summary>
    public static int PendingCount
    {
        get
        {
            Sync();
            return s_pending.Count + s_dropped;
        }
    }

    /// <summary>Layout passes run on roots since start, for tests and benches.</summary>
    public static long RootsLaidOut { get; private set; }

    public static void MarkLayoutForRebuild(Component c)
    {
        if (!EngineObject.IsNone(c) && c.Transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (s_running || EngineObject.IsNone(rect)) return;
        RectTransform root = rect;
        for (Transform? p = rect.Parent; p is RectTransform prt && Has<ILayoutGroup>(prt.SceneObject); p = p.Parent) root = prt;
        if (ReferenceEquals(root, rect) && !Has<ILayoutController>(rect.SceneObject)) return;
        Sync();
        if (root.LayoutQueuedFor == s_pass) return;
        root.LayoutQueuedFor = s_pass;
        s_pending.Add(root);
    }

    /// <summary>Lays out a rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (EngineObject.IsNone(root)) return;
        bool outer = !s_running;
        s_running = true;
        try
        {
            Rebuild(root);
        }
        finally
        {
            if (outer) s_running = false;
        }
    }

    /// <summary>The per-frame layout pass: every marked root that is still active, parents first.</summary>
    internal static void RunPending()
    {
        Sync();
        if (s_pending.Count == 0 && s_dropped == 0 || s_running) return;
        s_batch.Clear();
        s_batch.AddRange(s_pending);
        s_pending.Clear();
        s_pass++;
        s_dropped = 0;
        if (s_batch.Count > 1) s_batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        s_running = true;
        try
        {
            foreach (RectTransform rt in s_batch)
            {
                if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    Rebuild(rt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, rt);
                }
            }
        }
        finally
        {
            s_running = false;
            s_batch.Clear();
        }
    }

    /// <summary>Lets go of destroyed roots when the engine drops its destroyed objects.</summary>
    internal static void DropDestroyed()
    {
        Sync();
        if (s_pending.Count > 0) s_dropped += s_pending.RemoveAll(static rt => rt.IsDestroyed);
    }

    /// <summary>An object became active or inactive: its group, or its own controllers, lay out again.</summary>
    internal static void ActiveChanged(SceneObject o)
    {
        if (o.Transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    /// <summary>A layout component was added, enabled or disabled.</summary>
    internal static void ComponentChanged(Component c)
    {
        if (c is ILayoutElement or ILayoutController or ILayoutIgnorer) MarkLayoutForRebuild(c);
    }

    /// <summary>A child came or went: the parent's group lays out again.</summary>
    internal static void ChildrenChanged(Transform? parent)
    {
        if (parent is RectTransform rt && !rt.IsDestroyed && !rt.Dying) MarkLayoutForRebuild(rt);
    }

    internal static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static void Rebuild(RectTransform root)
    {
        RootsLaidOut++;
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    // Inputs bottom-up: a group's sizes need its children's.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = rect.SceneObject.Components;
        bool any = false, group = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement && IsLive(comps[i])) any = true;
            if (comps[i] is ILayoutGroup && IsLive(comps[i])) group = true;
        }
        if (!any && !group) return;
        if (group)
        {
            IReadOnlyList<Transform> children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Calculate(child, horizontal);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !IsLive(comps[i])) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Controllers top-down: self controllers, then groups, then the children.
    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = rect.SceneObject.Components;
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !IsLive(comps[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        if (!any) return;
        IReadOnlyList<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal);
    }

    private static bool Has<T>(SceneObject o) where T : class
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].IsDestroyed && IsLive(comps[i])) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // A new engine world drops the marks of the old one.
    private static void Sync()
    {
        if (s_generation == Engine.Generation) return;
        s_generation = Engine.Generation;
        s_pending.Clear();
        s_pass++;
        s_dropped = 0;
        s_running = false;
    }
}
