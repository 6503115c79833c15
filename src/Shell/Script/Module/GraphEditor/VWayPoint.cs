using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// A node of a waypoint graph: its successors with their weights, its predecessors, and the draw of
/// the node that follows it.
/// </summary>
public class VWayPoint : ScriptComponent
{
    public WaypointCluster? parent;
    public List<VWayPoint> outs = new();
    public List<VWayPoint> ins = new();
    public WayPointData pointData = new(0);
    public Color color = Color.White;

    public virtual Color mainColor() => Color.White;

    /// <summary>Editor aid: nothing is drawn in the player.</summary>
    public virtual void OnDrawGizmos() { }

    /// <summary>Editor aid: nothing is drawn in the player.</summary>
    public virtual void OnDrawGizmosSelected() { }

    /// <summary>
    /// The first out node whose running sum of probabilities reaches a draw from 0 to 99; the last out
    /// node, with an error logged, when the sum falls short. The argument has no effect.
    /// </summary>
    public VWayPoint? getNextWaypoint(bool substract)
    {
        int r = WeightedDraw.Draw();
        Span<VWayPoint> span = CollectionsMarshal.AsSpan(outs);
        int sum = 0;
        for (int i = 0; i < span.Length; i++)
        {
            sum += span[i].pointData.probability;
            if (sum >= r) return span[i];
        }
        WeightedDraw.ReportShortSum(this);
        return span.Length == 0 ? null : span[^1];
    }

    /// <summary>100 % split evenly over the out links; the first 100 mod n get one more.</summary>
    public void setSame()
    {
        Span<VWayPoint> span = CollectionsMarshal.AsSpan(outs);
        int n = span.Length;
        if (n == 0) return;
        int each = 100 / n, extra = 100 % n;
        for (int i = 0; i < n; i++)
        {
            WayPointData? data = span[i].pointData;
            if (data != null) data.probability = each + (i < extra ? 1 : 0);
        }
    }

    public void addOutWayPoint(VWayPoint? node)
    {
        if (IsNone(node) || outs.Contains(node!) || node == this) return;
        outs.Add(node!);
        setSame();
    }

    public void removeOutWayPoint(VWayPoint? node)
    {
        if (node is not null) outs.Remove(node);
        setSame();
    }

    public void addInWayPoint(VWayPoint? node)
    {
        if (IsNone(node) || ins.Contains(node!) || node == this) return;
        ins.Add(node!);
    }

    public void removeInWayPoint(VWayPoint? node)
    {
        if (node is not null) ins.Remove(node);
    }

    public void setParent(WaypointCluster? cluster) => parent = cluster;

    public WaypointCluster? getParent() => parent;

    public void setColor(Color colour) => color = colour;

    /// <summary>
    /// The cluster that draws this node: the first one on the grandparent object or below it, or any in
    /// the scene when the node has no grandparent.
    /// </summary>
    public WaypointCluster? GetWayPointCreator() => ClusterLookup.Find<WaypointCluster>(Transform);

    /// <summary>Editor aid: nothing is drawn in the player.</summary>
    public void ForGizmo(Vector3 pos, Vector3 direction, Color colour, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f) { }

    public override void OnDestroy()
    {
        // Only the listed neighbours learn of it; a link made without addInWayPoint stays behind.
        for (int i = 0; i < ins.Count; i++)
            if (IsAlive(ins[i])) ins[i].removeOutWayPoint(this);
        for (int i = 0; i < outs.Count; i++)
            if (IsAlive(outs[i])) outs[i].removeInWayPoint(this);
    }
}
