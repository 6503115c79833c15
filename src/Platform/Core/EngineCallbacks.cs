using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The per-frame callbacks a script type overrides.</summary>
[Flags]
internal enum FrameCallbacks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGUI = 8,
}

// The per-frame callback passes. Each callback keeps a dense list, in creation order, of the scripts
// whose type overrides it and that are (or lately were) started, alive, enabled and active; a script
// that overrides nothing costs nothing per frame. A script that stops being runnable stays in place,
// skipped by its flag, until the list is next compacted outside a pass, so a script disabled or
// destroyed during a pass is skipped for the rest of it and one enabled during a pass runs when the
// pass reaches its place.
public static partial class Engine
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> s_overrides = new();
    private static readonly CallbackList s_updateList = new(FrameCallbacks.Update);
    private static readonly CallbackList s_lateUpdateList = new(FrameCallbacks.LateUpdate);
    private static readonly CallbackList s_fixedUpdateList = new(FrameCallbacks.FixedUpdate);
    private static readonly CallbackList s_onGuiList = new(FrameCallbacks.OnGUI);

    private sealed class CallbackList(FrameCallbacks callback)
    {
        public readonly FrameCallbacks Callback = callback;
        public readonly List<ScriptComponent> Items = new();

        /// <summary>The index being run, or -1 outside a pass.</summary>
        public int Cursor = -1;

        /// <summary>Some items no longer run and wait to be dropped.</summary>
        public bool Dirty;

        /// <summary>Changes on every insertion, so a running pass knows to look at the list again.</summary>
        public int Version;

        public void Clear()
        {
            Items.Clear();
            Cursor = -1;
            Dirty = false;
        }

        /// <summary>Puts a script at its creation-order place; a running pass keeps its position.</summary>
        public void Insert(ScriptComponent s)
        {
            int n = Items.Count;
            int at;
            if (n == 0 || Items[n - 1].Order < s.Order)
            {
                at = n;
            }
            else
            {
                int lo = 0, hi = n;
                while (lo < hi)
                {
                    int mid = (lo + hi) >>> 1;
                    if (Items[mid].Order < s.Order) lo = mid + 1;
                    else hi = mid;
                }
                at = lo;
            }
            Items.Insert(at, s);
            Version++;
            if (Cursor >= 0 && at <= Cursor) Cursor++;
        }

        public void Compact()
        {
            Dirty = false;
            FrameCallbacks bit = Callback;
            Items.RemoveAll(s =>
            {
                if (s.Runnable) return false;
                s.Listed &= ~bit;
                return true;
            });
        }
    }

    private interface ICallbackCall
    {
        static abstract void Call(ScriptComponent s);
    }

    private struct UpdateCall : ICallbackCall
    {
        public static void Call(ScriptComponent s) => s.Update();
    }

    private struct LateUpdateCall : ICallbackCall
    {
        public static void Call(ScriptComponent s) => s.LateUpdate();
    }

    private struct FixedUpdateCall : ICallbackCall
    {
        public static void Call(ScriptComponent s) => s.FixedUpdate();
    }

    private struct OnGuiCall : ICallbackCall
    {
        public static void Call(ScriptComponent s)
        {
            Gui.BeginCallback();
            s.OnGUI();
        }
    }

    private static void ResetCallbackLists()
    {
        s_updateList.Clear();
        s_lateUpdateList.Clear();
        s_fixedUpdateList.Clear();
        s_onGuiList.Clear();
    }

    /// <summary>Runs one callback over its list; an exception is logged and the pass goes on at the next script.</summary>
    private static void RunCallbacks<TCall>(CallbackList list) where TCall : struct, ICallbackCall
    {
        if (list.Cursor >= 0) return; // a pass of this callback is already running further up the stack
        if (list.Dirty) list.Compact();
        list.Cursor = 0;
        try
        {
            while (true)
            {
                try
                {
                    RunFrom<TCall>(list);
                    break;
                }
                catch (Exception e)
                {
                    Log.Exception(e, list.Items[list.Cursor]);
                    list.Cursor++;
                }
            }
        }
        finally
        {
            list.Cursor = -1;
        }
    }

    // Kept apart from the guard so the loop compiles without exception handling in it. A script made
    // runnable during the pass existed before it (starting happens outside passes), so running to the
    // list's current end covers the same scripts as the places present at the start.
    private static void RunFrom<TCall>(CallbackList list) where TCall : struct, ICallbackCall
    {
        List<ScriptComponent> items = list.Items;
        int version = list.Version;
        Span<ScriptComponent> span = CollectionsMarshal.AsSpan(items);
        for (int i = list.Cursor; i < span.Length; i++)
        {
            ScriptComponent s = span[i];
            if (!s.Runnable) continue;
            list.Cursor = i;
            TCall.Call(s);
            if (list.Version != version)
            {
                // The call inserted scripts: read the list again and take the cursor, moved past any put before it.
                version = list.Version;
                span = CollectionsMarshal.AsSpan(items);
                i = list.Cursor;
            }
        }
    }

    private static FrameCallbacks OverridesOf(Type type) => s_overrides.GetOrAdd(type, static t =>
    {
        FrameCallbacks found = FrameCallbacks.None;
        if (Overrides(t, nameof(ScriptComponent.Update))) found |= FrameCallbacks.Update;
        if (Overrides(t, nameof(ScriptComponent.LateUpdate))) found |= FrameCallbacks.LateUpdate;
        if (Overrides(t, nameof(ScriptComponent.FixedUpdate))) found |= FrameCallbacks.FixedUpdate;
        if (Overrides(t, nameof(ScriptComponent.OnGUI))) found |= FrameCallbacks.OnGUI;
        return found;
    });

    // True when some class between the type and the script base overrides the base's callback.
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(ScriptComponent); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, Declared, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(ScriptComponent)) return true;
        }
        return false;
    }

    /// <summary>Brings a script's runnable flag and list places up to date after its state changed.</summary>
    private static void Recheck(ScriptComponent s)
    {
        bool now = s.Started && !s.IsDestroyed && s.Enabled && s.SceneObject.ActiveInHierarchy;
        if (now == s.Runnable) return;
        s.Runnable = now;
        if (!now)
        {
            FrameCallbacks listed = s.Listed;
            if ((listed & FrameCallbacks.Update) != 0) s_updateList.Dirty = true;
            if ((listed & FrameCallbacks.LateUpdate) != 0) s_lateUpdateList.Dirty = true;
            if ((listed & FrameCallbacks.FixedUpdate) != 0) s_fixedUpdateList.Dirty = true;
            if ((listed & FrameCallbacks.OnGUI) != 0) s_onGuiList.Dirty = true;
            return;
        }
        FrameCallbacks missing = s.Callbacks & ~s.Listed;
        if (missing == FrameCallbacks.None) return;
        if ((missing & FrameCallbacks.Update) != 0) s_updateList.Insert(s);
        if ((missing & FrameCallbacks.LateUpdate) != 0) s_lateUpdateList.Insert(s);
        if ((missing & FrameCallbacks.FixedUpdate) != 0) s_fixedUpdateList.Insert(s);
        if ((missing & FrameCallbacks.OnGUI) != 0) s_onGuiList.Insert(s);
        s.Listed |= missing;
    }

    private static void RecheckScripts(SceneObject o)
    {
        foreach (Component c in o.ComponentList)
            if (c is ScriptComponent s) Recheck(s);
    }
}
