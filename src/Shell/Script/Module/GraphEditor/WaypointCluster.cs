using System.Globalization;
using System.Numerics;

/// <summary>Owns the nodes of one waypoint graph and makes new ones from the built-in "Waypoint" template.</summary>
public class WaypointCluster : ScriptComponent
{
    internal const string TemplatePath = "Waypoint";

    public SceneObject? cluster;
    public uint currentID;
    public bool DoubleDir;
    public float PointSize = 0.5f;
    public bool GenPhysicsConnector;
    public float ConnectorWidth = 20f;
    public SceneObject? ConnectorParent;
    public SceneObject? PointName;
    public List<VWayPoint> waypoints = new();

    // Hooks a scene may carry; nothing here raises them.
    public Action<VWayPoint>? OnCreatePoint;
    public Action<VWayPoint, VWayPoint, PointConnector>? OnLinkPoint;
    public Action<VWayPoint, VWayPoint, PointConnector>? OnConnectPoint;
    public Action<VWayPoint, VWayPoint>? OnUnlinkPoint;

    /// <summary>A new node at that world position under <see cref="cluster"/>, named by the next id.</summary>
    public VWayPoint CreateWaypoint(Vector3 point)
    {
        SceneObject made = InstantiateTemplate(cluster, point, currentID);
        VWayPoint node = made.GetComponent<VWayPoint>() ?? Refuse<VWayPoint>(made);
        currentID++;
        waypoints.Add(node);
        node.setParent(this);
        return node;
    }

    public static void link(VWayPoint source, VWayPoint destiny) => source.addOutWayPoint(destiny);

    public void remove(VWayPoint node) => waypoints.Remove(node);

    /// <summary>A copy of the template placed at that world position and named by the id in decimal.</summary>
    internal static SceneObject InstantiateTemplate(SceneObject? under, Vector3 point, uint id)
    {
        ObjectTemplate template = BuiltinResources.Load<ObjectTemplate>(TemplatePath)
            ?? throw new InvalidOperationException(BuiltinResources.Load(TemplatePath) is null
                ? "the built-in template \"" + TemplatePath + "\" is missing"
                : "the built-in resource \"" + TemplatePath + "\" is not a scene object");
        SceneObject made = Templates.Instantiate(template, IsNone(under) ? null : under!.Transform);
        made.Transform.Position = point;
        made.Name = id.ToString(CultureInfo.InvariantCulture);
        return made;
    }

    internal static T Refuse<T>(SceneObject made)
    {
        DestroyImmediate(made);
        throw new InvalidOperationException("the built-in template \"" + TemplatePath + "\" carries no " + typeof(T).Name);
    }
}
