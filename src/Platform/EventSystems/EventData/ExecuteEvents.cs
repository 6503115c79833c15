using System.Numerics;

namespace Platform;

/// <summary>
/// Sends events to objects. Receivers are looked up at the moment of sending, and one that throws is
/// logged while the others still run, so a handler that destroys objects breaks nothing else.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IDragPrepareHandler, PointerEventData> DragPrepare = static (h, e) => h.OnDragPrepare(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, EventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, EventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, EventData> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ICancelHandler, EventData> Cancel = static (h, e) => h.OnCancel(e);
    public static readonly Action<ISubmitHandler, EventData> Submit = static (h, e) => h.OnSubmit(e);

    /// <summary>Whether a component takes events of kind T now: alive, enabled and on an active object.</summary>
    private static bool Takes<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);

    public static bool CanHandle<T>(SceneObject? o) where T : class, IEventHandler
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Takes<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a handler of kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        if (start == null || start.IsDestroyed) return null;
        for (Transform? t = start.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends to every handler of kind T on the object, in component order; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class, IEventHandler where TData : EventData
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        IReadOnlyList<Component> comps = target.Components;
        int n = comps.Count;
        if (n == 0) return false;
        bool any = false;
        // a copy, so handlers that add or remove components do not shift the walk
        Component[] snapshot = n <= 8 ? s_small.Rent() : new Component[n];
        try
        {
            for (int i = 0; i < n; i++) snapshot[i] = comps[i];
            for (int i = 0; i < n; i++)
            {
                Component c = snapshot[i];
                if (!Takes<T>(c)) continue;
                any = true;
                try
                {
                    call(Unsafe(c), data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, c);
                }
            }
        }
        finally
        {
            if (n <= 8) s_small.Return(snapshot);
        }
        return any;

        static T Unsafe(Component c) => (T)(object)c;
    }

    /// <summary>Sends to the first handler upwards; the object that took it, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call) where T : class, IEventHandler where TData : EventData
    {
        SceneObject? target = GetEventHandler<T>(start);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    private static readonly SmallArrays s_small = new();

    // Event sending nests (a handler may send events), so the copies come from a little stack.
    private sealed class SmallArrays
    {
        private readonly Stack<Component[]> _free = new();

        public Component[] Rent() => _free.Count > 0 ? _free.Pop() : new Component[8];

        public void Return(Component[] a)
        {
            Array.Clear(a);
            _free.Push(a);
        }
    }
}
