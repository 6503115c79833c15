using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform;

/// <summary>Messages to named scene objects, as the Java side sends them.</summary>
public static partial class Engine
{
    private readonly record struct Message(string ObjectName, string Method, string? Text);

    private static ConcurrentQueue<Message> s_messages = new();

    // Live objects by name in creation order, so delivery never scans the world.
    private static readonly Dictionary<string, List<SceneObject>> s_byName = new(StringComparer.Ordinal);

    // Per script type and method name: the call of its public one-text method, or none. Only the main
    // thread delivers, so no lock; the last hits are kept because a sender mostly repeats its target.
    private static readonly Dictionary<(Type, string), Action<Component, string?>?> s_receivers = new();
    private static Type? s_lastType;
    private static string? s_lastMethod;
    private static Action<Component, string?>? s_lastReceiver;
    private static string? s_lastName;
    private static List<SceneObject>? s_lastList;

    /// <summary>
    /// Sends a text to the first active object of that name, to the first of its script components
    /// with a public method of that name taking one text. Safe from any thread; delivered on the main thread
    /// in a later frame. A message that finds no receiver is dropped with a warning.
    /// </summary>
    public static void SendMessage(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        s_messages.Enqueue(new Message(objectName, method, text));
    }

    private static void ResetMessages()
    {
        s_messages = new ConcurrentQueue<Message>();
        s_byName.Clear();
        s_namesToPrune.Clear();
        s_lastName = null;
        s_lastList = null;
    }

    private static void RunMessages()
    {
        ConcurrentQueue<Message> queue = s_messages;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out Message m)) Deliver(in m);
    }

    private static void Deliver(in Message m)
    {
        SceneObject? target = FirstActiveNamed(m.ObjectName);
        if (target == null)
        {
            Log.Warning($"SendMessage {m.Method}: no active object named \"{m.ObjectName}\"; message dropped");
            return;
        }
        List<Component> components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptComponent c || c.IsDestroyed) continue;
            Action<Component, string?>? receive = Receiver(c.GetType(), m.Method);
            if (receive == null) continue;
            try
            {
                receive(c, m.Text);
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
            return;
        }
        Log.Warning($"SendMessage {m.Method}: \"{m.ObjectName}\" has no component with a public {m.Method}(string); message dropped");
    }

    private static SceneObject? FirstActiveNamed(string name)
    {
        List<SceneObject>? list;
        if (s_lastList != null && string.Equals(name, s_lastName, StringComparison.Ordinal))
        {
            list = s_lastList;
        }
        else
        {
            if (!s_byName.TryGetValue(name, out list)) return null;
            s_lastName = name;
            s_lastList = list;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    private static Action<Component, string?>? Receiver(Type type, string method)
    {
        if (ReferenceEquals(type, s_lastType) && string.Equals(method, s_lastMethod, StringComparison.Ordinal))
            return s_lastReceiver;
        if (!s_receivers.TryGetValue((type, method), out Action<Component, string?>? found))
            s_receivers[(type, method)] = found = Build(type, method);
        s_lastType = type;
        s_lastMethod = method;
        s_lastReceiver = found;
        return found;
    }

    private static Action<Component, string?>? Build(Type type, string method)
    {
        MethodInfo? mi = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == method && !m.IsGenericMethodDefinition
                && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        if (mi == null) return null;
        ParameterExpression component = Expression.Parameter(typeof(Component), "c");
        ParameterExpression text = Expression.Parameter(typeof(string), "text");
        Expression call = Expression.Call(Expression.Convert(component, type), mi, text);
        return Expression.Lambda<Action<Component, string?>>(Expression.Block(typeof(void), call), component, text).Compile();
    }

    private static void IndexName(SceneObject o)
    {
        string name = o.Name;
        if (!s_byName.TryGetValue(name, out List<SceneObject>? list)) s_byName[name] = list = new List<SceneObject>(1);
        // creation order: ids grow with creation, and a renamed object keeps its place by id
        int at = list.Count;
        while (at > 0 && list[at - 1].InstanceId > o.InstanceId) at--;
        list.Insert(at, o);
        o.NameIndexed = true;
    }

    private static readonly HashSet<string> s_namesToPrune = new(StringComparer.Ordinal);

    // Compaction drops destroyed objects: each name's list is pruned once, however many went.
    private static void UnindexDestroyed(SceneObject o)
    {
        if (!o.NameIndexed) return;
        o.NameIndexed = false;
        s_namesToPrune.Add(o.Name);
    }

    private static void PruneNames()
    {
        if (s_namesToPrune.Count == 0) return;
        foreach (string name in s_namesToPrune)
        {
            if (!s_byName.TryGetValue(name, out List<SceneObject>? list)) continue;
            list.RemoveAll(static x => !x.NameIndexed);
            if (list.Count == 0) DropName(name);
        }
        s_namesToPrune.Clear();
    }

    private static void DropName(string name)
    {
        s_byName.Remove(name);
        if (name == s_lastName) s_lastList = null;
    }

    internal static void Renamed(SceneObject o, string oldName)
    {
        if (!o.NameIndexed) return;
        if (s_byName.TryGetValue(oldName, out List<SceneObject>? list))
        {
            // listed once; a fresh object renamed sits at the end, so look from there
            int at = list.LastIndexOf(o);
            if (at >= 0) list.RemoveAt(at);
            if (list.Count == 0) DropName(oldName);
        }
        IndexName(o);
    }
}
