using System.Numerics;
using System.Text;
using Platform.Lua;

/// <summary>
/// Extension operations on the engine's object kinds. The scripts call most of them as methods of the
/// object they extend; a few serve the shell only. The class keeps no state.
/// </summary>
public static partial class MyExtensions
{
    private const string BadAxis = "Invalid Vector2 index!";

    // ---- finding and parenting ----------------------------------------------------------------

    /// <summary>Parents under <paramref name="par"/> in its local frame: position, rotation and scale reset, anchored at (0, 0).</summary>
    public static void SetParent(this SceneObject? obj, Transform? par)
    {
        if (EngineObject.IsNone(obj)) return;
        Transform t = obj!.Transform;
        t.SetParent(par, false);
        t.Identity();
        if (t is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Parents <paramref name="child"/> under the object, then resets its local position, rotation and scale.</summary>
    public static void AddChild(this SceneObject obj, SceneObject child)
    {
        Transform t = child.Transform;
        t.SetParent(obj.Transform, true);
        t.Identity();
    }

    public static void Identity(this Transform t)
    {
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The first descendant of that exact name, depth first in child order; the transform itself is not tested.</summary>
    public static Transform? FindInChild(this Transform? t, string name)
    {
        if (EngineObject.IsNone(t)) return null;
        IReadOnlyList<Transform> children = t!.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) return c;
            Transform? below = FindInChild(c, name);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Every descendant of that exact name, in the order <see cref="FindInChild"/> meets them.</summary>
    public static List<Transform>? FindAllChildrenWithName(this Transform? t, string name)
    {
        if (EngineObject.IsNone(t)) return null;
        var found = new List<Transform>();
        CollectNamed(t!, name, found);
        return found;
    }

    private static void CollectNamed(Transform t, string name, List<Transform> into)
    {
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) into.Add(c);
            CollectNamed(c, name, into);
        }
    }

    public static Transform? FindFirstChildWithName(this Transform? t, string name)
    {
        List<Transform>? all = FindAllChildrenWithName(t, name);
        return all is { Count: > 0 } ? all[0] : null;
    }

    // ---- components ---------------------------------------------------------------------------

    /// <summary>The object's component of that type, else a new one; null for a null type.</summary>
    public static Component? GetOrAddComponent(this SceneObject obj, Type? type)
    {
        if (type is null) return null;
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    /// <summary>The scripts' form: a registered component kind by name; null for no name, an unknown kind raises.</summary>
    public static Component? GetOrAddComponent(this SceneObject obj, string? kind)
    {
        if (kind is null) return null;
        Type? t = LuaState.Active?.Classes.FindType(kind);
        if (t is null || !typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"'{kind}' is no registered component kind");
        return GetOrAddComponent(obj, t);
    }

    /// <summary>Destroys the object's component of that type, when it has one, at the end of the frame.</summary>
    public static void DestroyIfExist<T>(this SceneObject obj) where T : Component
    {
        T? c = obj.GetComponent<T>();
        if (c is not null) EngineObject.Destroy(c);
    }

    /// <summary>
    /// Walks from <paramref name="go"/> up, stopping before <paramref name="root"/> or at the top; the first
    /// object with a T decides: it is returned when inactive ones count or it is active, else null.
    /// </summary>
    public static T? GetComponentInParent<T>(this Transform go, bool includeInactive, Transform? root) where T : Component
    {
        for (Transform? t = go; t is not null && !ReferenceEquals(t, root); t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is null) continue;
            return includeInactive || t.SceneObject.ActiveInHierarchy ? c : null;
        }
        return null;
    }

    /// <summary>For each direct child in order, its T when it has one.</summary>
    public static List<T> GetComponentsInDirectChildren<T>(this Transform t) where T : Component
    {
        var list = new List<T>();
        foreach (Transform c in t.Children)
            if (c.SceneObject.GetComponent<T>() is { } found) list.Add(found);
        return list;
    }

    // ---- fades --------------------------------------------------------------------------------

    /// <summary>Out of every fade: an enabled marker on its own object, or the nearest marker among active objects enabled.</summary>
    private static bool Excluded(Component c)
    {
        SceneObject o = c.SceneObject;
        IReadOnlyList<Component> own = o.Components;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is DontFade { Enabled: true, IsDestroyed: false }) return true;
        DontFade? nearest = o.GetComponentInParent<DontFade>(false);
        return nearest is { Enabled: true };
    }

    /// <summary><paramref name="alpha"/>, lowered to the cap of the component's own <see cref="FadeToThisAlpha"/>.</summary>
    public static float GetFadeToAlpha(this Component c, float alpha)
    {
        FadeToThisAlpha? cap = c.SceneObject.GetComponent<FadeToThisAlpha>();
        return cap is not null && cap.ToAlpha < alpha ? cap.ToAlpha : alpha;
    }

    public static void SetAlpha(this Material m, float alpha) => m.Color = m.Color with { A = alpha };

    public static void SetAlpha(this Graphic g, float alpha) => g.Color = g.Color with { A = alpha };

    public static void SetToAlpha(this SceneObject obj, float alpha)
    {
        foreach (Renderer r in obj.GetComponentsInChildren<Renderer>(true))
            if (!Excluded(r)) r.InstanceMaterial.SetAlpha(alpha);
        foreach (Graphic g in obj.GetComponentsInChildren<Graphic>(true))
            if (!Excluded(g)) g.SetAlpha(alpha);
    }

    /// <summary>The material colour of every renderer below whose own object carries no marker, enabled or not.</summary>
    public static void SetToColor(this SceneObject obj, Color color)
    {
        foreach (Renderer r in obj.GetComponentsInChildren<Renderer>(true))
            if (r.SceneObject.GetComponent<DontFade>() is null) r.InstanceMaterial.Color = color;
    }

    public static void FadeIn(this SceneObject obj, float duration, Action? onComplete)
    {
        obj.SetToAlpha(0);
        obj.FadeTo(1, duration, onComplete);
    }

    public static void FadeOut(this SceneObject obj, float duration, Action? onComplete) => obj.FadeTo(0, duration, onComplete);

    /// <summary>
    /// Tweens every renderer's material alpha, then every graphic's alpha, each to its capped value;
    /// <paramref name="onComplete"/> rides on the last tween. With nothing to fade it still runs once,
    /// after the duration, so a caller waiting on it (to close a window, say) is never left hanging.
    /// </summary>
    public static void FadeTo(this SceneObject obj, float alpha, float duration, Action? onComplete)
    {
        Tween? last = null;
        foreach (Renderer r in obj.GetComponentsInChildren<Renderer>(true))
            if (!Excluded(r)) last = Tweens.FadeMaterial(r.InstanceMaterial, r.GetFadeToAlpha(alpha), duration);
        foreach (Graphic g in obj.GetComponentsInChildren<Graphic>(true))
            if (!Excluded(g)) last = Tweens.FadeGraphic(g, g.GetFadeToAlpha(alpha), duration);
        if (onComplete is null) return;
        if (last is not null)
        {
            last.OnComplete = onComplete;
            return;
        }
        if (!(duration > 0))
        {
            onComplete();
            return;
        }
        float t = 0;
        Tweens.Float(() => t, v => t = v, 1, duration, obj).OnComplete = onComplete;
    }

    /// <summary>Starts the object's blink: its <see cref="global::FadeInOut"/>, added when missing, enabled, then given the interval.</summary>
    public static void FadeInOut(this SceneObject obj, float interval)
    {
        global::FadeInOut blink = obj.GetOrAddComponent<global::FadeInOut>();
        blink.Enabled = true;
        blink.Interval = interval;
    }

    public static void StopFadeInOut(this SceneObject obj)
    {
        global::FadeInOut? blink = obj.GetComponent<global::FadeInOut>();
        if (blink is not null) blink.Enabled = false;
    }

    // ---- tweened moves and text ---------------------------------------------------------------

    /// <summary>Tweens the local x to where the anchored position moved by <paramref name="delta"/> would put it.</summary>
    public static Tween DoMoveDeltaX(this RectTransform rect, float delta, float duration, bool snapping) =>
        Tweens.LocalMoveX(rect, LocalAfterMove(rect, new Vector2(delta, 0)).X, duration, snapping);

    public static Tween DoMoveDeltaY(this RectTransform rect, float delta, float duration, bool snapping) =>
        Tweens.LocalMoveY(rect, LocalAfterMove(rect, new Vector2(0, delta)).Y, duration, snapping);

    public static Tween DoMoveToX(this RectTransform rect, float x, float duration, bool snapping) =>
        rect.DoMoveDeltaX(x - rect.AnchoredPosition.X, duration, snapping);

    public static Tween DoMoveToY(this RectTransform rect, float y, float duration, bool snapping) =>
        rect.DoMoveDeltaY(y - rect.AnchoredPosition.Y, duration, snapping);

    private static Vector3 LocalAfterMove(RectTransform rect, Vector2 delta)
    {
        Vector2 anchored = rect.AnchoredPosition;
        rect.AnchoredPosition = anchored + delta;
        Vector3 local = rect.LocalPosition;
        rect.AnchoredPosition = anchored;
        return local;
    }

    /// <summary>Types <paramref name="content"/> in over the duration, linearly, rich-text tags kept whole.</summary>
    public static Tween DoText(this Text text, string content, float duration, Action? onComplete)
    {
        Tween t = Tweens.Typewriter(text, content, duration);
        t.Ease = Ease.Linear;
        if (onComplete is not null) t.OnComplete = onComplete;
        return t;
    }

    // ---- size, pivot and anchors in place -----------------------------------------------------

    /// <summary>A new size that keeps the pivot where it is.</summary>
    public static void SetSize(this RectTransform? rect, Vector2 newSize)
    {
        if (EngineObject.IsNone(rect)) return;
        Vector2 d = newSize - rect!.Rect.Size;
        Vector2 pivot = rect.Pivot;
        rect.OffsetMin -= d * pivot;
        rect.OffsetMax += d * (Vector2.One - pivot);
    }

    /// <summary>A new pivot with the rectangle left where it is on screen.</summary>
    public static void setPivot(this RectTransform? rect, Vector2 pivot)
    {
        if (EngineObject.IsNone(rect)) return;
        SetPivotSmart(rect!, pivot.X, 0, true, false);
        SetPivotSmart(rect!, pivot.Y, 1, true, false);
    }

    public static void setAnchorMin(this RectTransform? rect, Vector2 anchor)
    {
        if (EngineObject.IsNone(rect)) return;
        SetAnchorPointSmart(rect!, anchor, false);
    }

    public static void setAnchorMax(this RectTransform? rect, Vector2 anchor)
    {
        if (EngineObject.IsNone(rect)) return;
        SetAnchorPointSmart(rect!, anchor, true);
    }

    public static void SetPivotSmart(RectTransform rect, float value, int axis, bool smart, bool parentSpace)
    {
        CheckAxis(axis);
        Vector3 before = GetRectReferenceCorner(rect, !parentSpace);
        rect.Pivot = With(rect.Pivot, axis, value);
        if (!smart) return;
        Vector3 change = GetRectReferenceCorner(rect, !parentSpace) - before;
        rect.AnchoredPosition -= new Vector2(change.X, change.Y);
        if (change.Z == 0) return;
        Vector3 p = rect.Position;
        p.Z -= change.Z;
        rect.Position = p;
    }

    public static void SetAnchorPointSmart(RectTransform rect, Vector2 anchor, bool isMax)
    {
        SetAnchorSmart(rect, anchor.X, 0, isMax, true, true, false, false);
        SetAnchorSmart(rect, anchor.Y, 1, isMax, true, true, false, false);
    }

    /// <summary>
    /// Moves one side's anchor on one axis; when smart the rectangle's edges stay where they were (to the
    /// whole pixel under a canvas that snaps), the anchored position and size making up the change.
    /// </summary>
    public static void SetAnchorSmart(RectTransform rect, float value, int axis, bool isMax, bool smart, bool enforceExactValue,
        bool enforceMinNoLargerThanMax, bool moveTogether)
    {
        CheckAxis(axis);
        RectTransform? parent = rect.Parent as RectTransform;
        smart &= parent is not null;
        Vector2 oldMin = rect.AnchorMin, oldMax = rect.AnchorMax;
        float old = Get(isMax ? oldMax : oldMin, axis);
        bool outside = AnchorAllowedOutsideParent(rect, axis, isMax ? 1 : 0);
        value = Clamps(value, axis, isMax, outside, enforceMinNoLargerThanMax, oldMin, oldMax);

        float s = 0, p = 0;
        if (smart)
        {
            float parentSize = Get(parent!.Rect.Size, axis);
            s = (value - old) * parentSize;
            float r = ShouldDoIntSnapping(rect) ? (float)Math.Round(s, MidpointRounding.ToEven) - s : 0;
            if (!enforceExactValue && parentSize != 0)
            {
                value += r / parentSize;
                float thousand = value * 1000;
                float whole = Round(thousand);
                if (MathF.Abs(whole - thousand) < 0.1f) value = whole / 1000;
                value = Clamps(value, axis, isMax, outside, enforceMinNoLargerThanMax, oldMin, oldMax);
            }
            s += r;
            float pivot = Get(rect.Pivot, axis);
            p = moveTogether ? s : isMax ? s * pivot : s * (1 - pivot);
        }

        if (isMax) rect.AnchorMax = With(oldMax, axis, value);
        else rect.AnchorMin = With(oldMin, axis, value);
        if (moveTogether)
        {
            if (isMax) rect.AnchorMin = With(rect.AnchorMin, axis, Get(oldMin, axis) + value - old);
            else rect.AnchorMax = With(rect.AnchorMax, axis, Get(oldMax, axis) + value - old);
        }

        if (!smart) return;
        rect.AnchoredPosition = With(rect.AnchoredPosition, axis, Get(rect.AnchoredPosition, axis) - p);
        if (!moveTogether) rect.SizeDelta = With(rect.SizeDelta, axis, Get(rect.SizeDelta, axis) + (isMax ? -s : s));
    }

    private static float Clamps(float value, int axis, bool isMax, bool outside, bool minNoLargerThanMax, Vector2 oldMin, Vector2 oldMax)
    {
        if (!outside) value = Math.Clamp(value, 0f, 1f);
        if (minNoLargerThanMax)
            value = isMax ? MathF.Max(value, Get(oldMin, axis)) : MathF.Min(value, Get(oldMax, axis));
        return value;
    }

    /// <summary>Snapping to whole pixels: under a canvas that is not drawn in world space.</summary>
    public static bool ShouldDoIntSnapping(RectTransform rect)
    {
        Canvas? canvas = rect.SceneObject.GetComponentInParent<Canvas>(false);
        return canvas is not null && canvas.RootCanvas.RenderMode != RenderMode.WorldSpace;
    }

    /// <summary>An anchor already outside the parent (beyond the 0 to 1 range by more than 0.001) is not clamped back in.</summary>
    public static bool AnchorAllowedOutsideParent(RectTransform rect, int axis, int minmax)
    {
        CheckAxis(axis);
        float v = Get(minmax == 0 ? rect.AnchorMin : rect.AnchorMax, axis);
        return v > 1.001f || v < -0.001f;
    }

    /// <summary>The lower-left corner: in world space (brought into the parent's space when there is one), or from the local rectangle.</summary>
    public static Vector3 GetRectReferenceCorner(RectTransform gui, bool worldSpace)
    {
        if (worldSpace)
        {
            Vector3 corner = gui.GetWorldCorners()[0];
            return gui.Parent is { } parent ? parent.InverseTransformPoint(corner) : corner;
        }
        Rect r = gui.Rect;
        Vector3 local = gui.LocalPosition;
        return new Vector3(r.XMin + local.X, r.YMin + local.Y, local.Z);
    }

    public static float Round(float x) => MathF.Floor(x + 0.5f);

    private static void CheckAxis(int axis)
    {
        if (axis is not (0 or 1)) throw new ArgumentException(BadAxis);
    }

    private static float Get(Vector2 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => throw new ArgumentException(BadAxis),
    };

    private static Vector2 With(Vector2 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => throw new ArgumentException(BadAxis),
    };

    // ---- script-driven components and user data -----------------------------------------------

    /// <summary>
    /// Adds a script-driven component of <paramref name="script"/> and returns its script instance. Any
    /// error on the way is logged, the new component destroyed and null returned.
    /// </summary>
    public static LuaTable? AddComponentLua(this SceneObject obj, string script, object?[]? args = null)
    {
        LuaComponent? c = null;
        try
        {
            c = obj.AddComponent<LuaComponent>();
            c.LuaScript = script;
            c.Init(args);
            return c.LuaScriptIns;
        }
        catch (Exception e)
        {
            Log.Error($"AddComponentLua {script}: {e.Message}");
            if (c is not null) EngineObject.Destroy(c);
            return null;
        }
    }

    /// <summary>The script instance of the object's first script-driven component of that class (any case); no class: the first one's.</summary>
    public static LuaTable? GetComponentLua(this SceneObject obj, string? luaClass)
    {
        List<LuaComponent> all = obj.GetComponents<LuaComponent>();
        if (all.Count == 0) return null;
        if (string.IsNullOrEmpty(luaClass)) return all[0].LuaScriptIns;
        string wanted = luaClass.ToLowerInvariant();
        foreach (LuaComponent c in all)
            if (c.LuaClass is not null && c.LuaClass.ToLowerInvariant() == wanted) return c.LuaScriptIns;
        return null;
    }

    public static LuaTable? GetComponentLua(this Transform t, string? luaClass) => t.SceneObject.GetComponentLua(luaClass);

    /// <summary>Stores a value under the key in the object's <see cref="ComponentData"/>, replacing an earlier one.</summary>
    public static void SetUserData(this Component c, string key, object? value) =>
        c.SceneObject.GetOrAddComponent<ComponentData>().dict[key] = value;

    /// <summary>The value stored under the key, or null; the query itself leaves a <see cref="ComponentData"/> on the object.</summary>
    public static object? GetUserData(this Component c, string key) =>
        c.SceneObject.GetOrAddComponent<ComponentData>().dict.GetValueOrDefault(key);

    /// <summary>Kept for the scripts that still call it; does nothing.</summary>
    public static void DDDDXXX(this SceneObject obj, SceneObject? other, object?[]? args) { }

    /// <summary>Kept for the scripts that still call it; does nothing.</summary>
    public static void SetAction(this SceneObject obj, int id, Action<SceneObject>? action) { }

    // ---- strings ------------------------------------------------------------------------------

    public static void AppendLineEx(this StringBuilder sb, string str) => sb.Append(str).Append("\r\n");

    public static void Clear(this StringBuilder sb) => sb.Length = 0;

    // ---- script callbacks of host objects -----------------------------------------------------

    /// <summary>
    /// A script callback of a host object: "VLuaUtil.GetMetatableLua"(obj) gives the metatable the
    /// scripts keep for the object, and its "__index"(obj, name) gives the function, or null. Always on
    /// the state of <see cref="LuaMgr"/>, whatever <paramref name="lua"/> is. A script side that does not
    /// answer that way raises.
    /// </summary>
    public static LuaFunction? GetHostLuaFunction(LuaState? lua, object obj, string name)
    {
        object?[]? meta = LuaMgr.Instance.CallFunction("VLuaUtil.GetMetatableLua", obj);
        if (meta == null || meta.Length == 0)
            throw new InvalidOperationException("VLuaUtil.GetMetatableLua is missing or returned nothing");
        try
        {
            if (meta[0] is not LuaTable table)
                throw new InvalidOperationException("VLuaUtil.GetMetatableLua did not return a table");
            object? index = table["__index"];
            if (index is not LuaFunction lookup)
            {
                (index as IDisposable)?.Dispose();
                throw new InvalidOperationException("the metatable's __index is not a function");
            }
            object?[] found;
            using (lookup) found = lookup.Call(obj, name);
            for (int i = 1; i < found.Length; i++) (found[i] as IDisposable)?.Dispose();
            if (found.Length > 0 && found[0] is LuaFunction f) return f;
            if (found.Length > 0) (found[0] as IDisposable)?.Dispose();
            return null;
        }
        finally
        {
            foreach (object? o in meta) (o as IDisposable)?.Dispose();
        }
    }
}
