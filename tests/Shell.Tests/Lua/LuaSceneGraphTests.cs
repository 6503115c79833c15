/*
 * Builds cells, waypoints, a connector and a map node in C#, hands them to one script as globals
 * and lets it link, measure and clear them. The script writes each reading to Journal, which is
 * compared in order at the end, so a moved line in the script needs the same move in the expected
 * list.
 */
using System.Numerics;
using Platform;
using static Shell.Tests.SceneGraph.SceneGraphFixtures;

namespace Shell.Tests.LuaBridge;

public class LuaSceneGraphTests : LuaTestBase
{
    [Fact]
    public void Scripts_link_cells_walk_nodes_span_connectors_and_read_map_nodes()
    {
        // The offset of b equals HorizDelta and VertDelta, 233 and 104, so b sits one step right
        // and up from a and CanLink accepts the pair.
        ExploreGrid a = Cell("a", 0, 0), b = Cell("b", 233, 104);
        VWayPoint from = Node("from"), to = Node("to");
        var connector = new SceneObject("link").AddComponent<PointConnector>();
        var ends = new[] { new SceneObject("p"), new SceneObject("q") };
        ends[0].AddComponent<RectTransform>();
        // Puts the ends 40 apart, so GenBoxCollider(8) must size the connector 40 long by 8 thick.
        ends[1].AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, 40);
        // Id is read from the object's name; ClearAll zeroes it but leaves the name.
        var place = new SceneObject("1203").AddComponent<SceneNode>();
        Lua.SetGlobal("a", a);
        Lua.SetGlobal("b", b);
        Lua.SetGlobal("from", from);
        Lua.SetGlobal("to", to);
        Lua.SetGlobal("connector", connector);
        Lua.SetGlobal("ends", ends);
        Lua.SetGlobal("place", place);
        GameRandom.Seed = 3;

        Lua.DoString("""
            journal(tostring(a:CanLink(b)))
            ExploreGridCluster.link(a, b)
            b:addInWayPoint(a)
            journal(tostring(a.RightUp == b) .. ' ' .. tostring(b:GetGridByDir(GridDir.SouthWest) == a))
            journal(tostring(ExploreGrid.HorizDelta).. ' ' .. tostring(ExploreGrid.VertDelta))
            WaypointCluster.link(from, to)
            journal(tostring(to.pointData.probability) .. ' ' .. from:getNextWaypoint(false).SceneObject.Name)
            connector:Init(nil, ends)
            connector:GenBoxCollider(8)
            journal(connector:GetAnotherPoint('p').Name .. ' ' .. tostring(connector:IsEndPoint('q')))
            journal(tostring(place.Id))
            place:ClearAll()
            journal(tostring(place.id) .. ' ' .. place.SceneObject.Name .. ' [' .. place.Path .. ']')
            """);

        Assert.Equal(["true", "true true", "233 104", "100 to", "q true", "1203", "0 1203 []"], Journal);
        Assert.Equal(new Vector2(40, 8), ((RectTransform)connector.Transform).SizeDelta);
    }
}
