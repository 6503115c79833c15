using System.Numerics;

/// <summary>Owns the cells of one exploration grid and makes new ones from the built-in "Waypoint" template.</summary>
public class ExploreGridCluster : ScriptComponent
{
    public SceneObject? cluster;
    public uint currentID;
    public bool DoubleDir;
    public float PointSize = 0.5f;
    public bool GenPhysicsConnector;
    public float ConnectorWidth = 20f;
    public SceneObject? ConnectorParent;
    public SceneObject? PointName;
    public List<ExploreGrid> waypoints = new();

    // Hooks a scene may carry; nothing here raises them.
    public Action<ExploreGrid>? OnCreatePoint;
    public Action<ExploreGrid, ExploreGrid, PointConnector>? OnLinkPoint;
    public Action<ExploreGrid, ExploreGrid, PointConnector>? OnConnectPoint;
    public Action<ExploreGrid, ExploreGrid>? OnUnlinkPoint;

    /// <summary>A new cell at that world position under <see cref="cluster"/>, named by the next id.</summary>
    public ExploreGrid CreateWaypoint(Vector3 point)
    {
        SceneObject made = WaypointCluster.InstantiateTemplate(cluster, point, currentID);
        ExploreGrid cell = made.GetComponent<ExploreGrid>() ?? WaypointCluster.Refuse<ExploreGrid>(made);
        currentID++;
        waypoints.Add(cell);
        cell.setParent(this);
        return cell;
    }

    /// <summary>Fills only the source's list and slot; the destination's ins are the caller's to keep.</summary>
    public static void link(ExploreGrid source, ExploreGrid destiny) => source.addOutWayPoint(destiny);

    public void remove(ExploreGrid cell) => waypoints.Remove(cell);
}
