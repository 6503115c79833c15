using System.Globalization;

/// <summary>
/// Keeps the connections of a scene in one list under its object, with one sorting order for all of
/// their renderers.
/// </summary>
public class ConnectionManager : ScriptComponent
{
    private static ConnectionManager? s_instance;

    /// <summary>The renderer sorting order of every connection.</summary>
    public static int SortingOrder;

    /// <summary>Copied for each new connection; without one a bare connection object is made.</summary>
    public Connection? connectionTemplate;

    public List<Connection?> connections = new();

    /// <summary>The manager of the scene: the known one, else the first active one, else a new one.</summary>
    public static ConnectionManager? instance
    {
        get
        {
            ConnectionManager? found = Existing();
            if (found != null) return found;
            try
            {
                s_instance = new SceneObject("_ConnectionManager").AddComponent<ConnectionManager>();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                s_instance = null;
            }
            if (EngineObject.IsNone(s_instance))
            {
                Log.Error("Fatal Error: could not create ConnectionManager");
                return null;
            }
            return s_instance;
        }
    }

    /// <summary>The known or the first active manager; never makes one.</summary>
    private static ConnectionManager? Existing()
    {
        if (!EngineObject.IsNone(s_instance)) return s_instance;
        s_instance = Engine.FindComponent<ConnectionManager>();
        return s_instance;
    }

    public static Connection? FindConnection(RectTransform? t1, RectTransform? t2)
    {
        ConnectionManager? m = instance;
        if (m == null) return null;
        foreach (Connection? c in m.connections)
            if (!EngineObject.IsNone(c) && c!.Match(t1, t2)) return c;
        return null;
    }

    public static List<Connection> FindConnections(RectTransform? t)
    {
        var found = new List<Connection>();
        ConnectionManager? m = instance;
        if (m == null) return found;
        foreach (Connection? c in m.connections)
            if (!EngineObject.IsNone(c) && c!.Contains(t)) found.Add(c);
        return found;
    }

    public static void AddConnection(Connection? c)
    {
        if (EngineObject.IsNone(c)) return;
        ConnectionManager? m = instance;
        if (m == null) return;
        if (!m.connections.Contains(c))
        {
            c!.Transform.SetParent(m.Transform, true);
            m.connections.Add(c);
        }
        SetOrder(c!, SortingOrder);
    }

    /// <summary>Drops it from the list of a manager that exists; neither destroys nor re-parents it.</summary>
    public static void RemoveConnection(Connection? c)
    {
        if (EngineObject.IsNone(c)) return;
        Existing()?.connections.Remove(c);
    }

    /// <summary>Orders the list by object name, the same on every machine, and the objects' siblings with it.</summary>
    public static void SortConnections()
    {
        ConnectionManager? m = instance;
        if (m == null) return;
        m.connections.Sort(static (a, b) => string.Compare(NameOf(a), NameOf(b), CultureInfo.InvariantCulture, CompareOptions.None));
        for (int i = 0; i < m.connections.Count; i++)
        {
            Connection? c = m.connections[i];
            if (!EngineObject.IsNone(c)) c!.Transform.SetSiblingIndex(i);
        }
    }

    private static string? NameOf(Connection? c) => EngineObject.IsNone(c) ? null : c!.SceneObject.Name;

    /// <summary>
    /// Drops destroyed entries, then destroys every connection that lacks a target; those stay listed
    /// until the next clean.
    /// </summary>
    public static void CleanConnections()
    {
        ConnectionManager? m = instance;
        if (m == null) return;
        m.connections.RemoveAll(static c => EngineObject.IsNone(c));
        foreach (Connection? c in m.connections.ToArray())
            if (!c!.isValid) EngineObject.DestroyImmediate(c.SceneObject);
    }

    /// <summary>A new connection between the two, neither listed nor parented; null without a manager.</summary>
    public static Connection? CreateConnection(RectTransform? t1, RectTransform? t2)
    {
        ConnectionManager? m = instance;
        if (m == null) return null;
        Connection c = !EngineObject.IsNone(m.connectionTemplate)
            ? Templates.Instantiate(m.connectionTemplate!)
            : new SceneObject("new connection").AddComponent<Connection>();
        c.SetTargets(t1, t2);
        SetOrder(c, SortingOrder);
        return c;
    }

    public static void ResetSortingOrder(int order)
    {
        SortingOrder = order;
        ConnectionManager? m = Existing();
        if (m == null) return;
        foreach (Connection? c in m.connections)
            if (!EngineObject.IsNone(c)) SetOrder(c!, order);
    }

    private static void SetOrder(Connection c, int order)
    {
        LineRenderer? l = c.line;
        if (l != null) l.SortingOrder = order;
    }
}
