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
// whose type overrides it and that are started, alive, enabled and active; a script that overrides
// nothing costs nothing per frame. A script that stops being runnable leaves a vacancy in its place
// (a stand-in whose callbacks are empty, so a pass needs no test per script) until the list is next
// compacted outside a pass. So a script disabled or destroyed during a pass is skipped for the rest
// of it, and one enabled during a pass runs when the pass reaches its place.
public static partial class Engine
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> s_overrides = new();
    private static readonly CallbackList s_updateList = new();
    private static readonly CallbackList s_lateUpdateList = new();
    private static readonly CallbackList s_fixedUpdateList = new();
    private static readonly CallbackList s_onGuiList = new();

    private sealed class CallbackList
    {
        public readonly List<ScriptComponent> Items = new();

        /// <summary>The index being run, or -1 outside a pass.</summary>
        public int Cursor = -1;

        /// <summary>The list holds vacancies waiting to be dropped.</summary>
        public bool Dirty;

        /// <summary>Changes on every insertion, so a running pass knows to look at the list again.</summary>
        public int Version;

        public void Clear()
        {
            Items.Clear();
            Cursor = -1;
            Dirty = false;
        }

        // The place of the item with this creation order, or where it would go.
        private int PlaceOf(long order)
        {
            int n = Items.Count;
            if (n == 0 || Items[n - 1].Order < order) return n;
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Items[mid].Order < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        /// <summary>Puts a script at its creation-order place (its vacancy's, when it left one); a running pass keeps its position.</summary>
        public void Add(ScriptComponent s)
        {
            int at = PlaceOf(s.Order);
            if (at < Items.Count && Items[at] is Vacancy v && v.Order == s.Order)
            {
                Items[at] = s;
                ReturnVacancy(v);
                return;
            }
            Items.Insert(at, s);
            Version++;
            if (Cursor >= 0 && at <= Cursor) Cursor++;
        }

        /// <summary>Leaves a vacancy in the script's place.</summary>
        public void Remove(ScriptComponent s)
        {
            int at = PlaceOf(s.Order);
            if (at >= Items.Count || !ReferenceEquals(Items[at], s)) return;
            Items[at] = RentVacancy(s);
            Dirty = true;
        }

        public void Compact()
        {
            Dirty = false;
            Items.RemoveAll(static s =>
            {
                if (s is not Vacancy v) return false;
                ReturnVacancy(v);
                return true;
            });
        }
    }

    /// <summary>Holds a departed script's place in a callback list; its callbacks do nothing.</summary>
    private sealed class Vacancy : ScriptComponent
    {
        public ScriptComponent? For;
    }

    private static readonly Stack<Vacancy> s_vacancies = new();

    private static Vacancy RentVacancy(ScriptComponent s)
    {
        Vacancy v = s_vacancies.Count > 0 ? s_vacancies.Pop() : new Vacancy();
        v.Order = s.Order;
        v.For = s;
        return v;
    }

    private static void ReturnVacancy(Vacancy v)
    {
        v.For = null;
        if (s_vacancies.Count < 1024) s_vacancies.Push(v);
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
            if (s is Vacancy) return;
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
                    ScriptComponent failed = list.Items[list.Cursor];
                    Log.Exception(e, failed is Vacancy v ? v.For : failed);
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
        FrameCallbacks callbacks = s.Callbacks;
        if (callbacks == FrameCallbacks.None) return;
        if (now)
        {
            if ((callbacks & FrameCallbacks.Update) != 0) s_updateList.Add(s);
            if ((callbacks & FrameCallbacks.LateUpdate) != 0) s_lateUpdateList.Add(s);
            if ((callbacks & FrameCallbacks.FixedUpdate) != 0) s_fixedUpdateList.Add(s);
            if ((callbacks & FrameCallbacks.OnGUI) != 0) s_onGuiList.Add(s);
        }
        else
        {
            if ((callbacks & FrameCallbacks.Update) != 0) s_updateList.Remove(s);
            if ((callbacks & FrameCallbacks.LateUpdate) != 0) s_lateUpdateList.Remove(s);
            if ((callbacks & FrameCallbacks.FixedUpdate) != 0) s_fixedUpdateList.Remove(s);
            if ((callbacks & FrameCallbacks.OnGUI) != 0) s_onGuiList.Remove(s);
        }
    }

    private static void RecheckScripts(SceneObject o)
    {
        foreach (Component c in o.ComponentList)
            if (c is ScriptComponent s) Recheck(s);
    }
}
