/*
 * Has a script connect two rectangles, look the connection up, set its sorting order and animate
 * its line. The manager copies new connections from a template, so the template with its line and
 * animation has to be assigned before the script runs. Engine.Step then advances the animation
 * until its callback writes to the journal.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.LuaBridge;

public class LuaConnectionTests : LuaTestBase
{
    [Fact]
    public void Scripts_join_rectangles_sort_them_and_animate_a_line()
    {
        RectTransform a = Shell.Tests.UIGraph.ConnectionTests.Rect("a", Vector2.Zero, new Vector2(10, 10));
        RectTransform b = Shell.Tests.UIGraph.ConnectionTests.Rect("b", new Vector2(100, 0), new Vector2(10, 10));
        var template = new SceneObject("template");
        template.AddComponent<LineRenderer>();
        template.AddComponent<Connection>();
        template.AddComponent<LineRendererAnimation>().delayTime = 1000;
        ConnectionManager.instance!.connectionTemplate = template.GetComponent<Connection>();
        Lua.SetGlobal("a", a);
        Lua.SetGlobal("b", b);
        Engine.Step(0.1f);

        Lua.DoString("""
            c = ConnectionManager.CreateConnection(b, a)
            ConnectionManager.AddConnection(c)
            c:RefreshConnection()
            journal(c.SceneObject.Name)
            journal(tostring(ConnectionManager.FindConnection(a, b) == c))
            journal(tostring(c:GetIndex(b)) .. ' ' .. tostring(c.isValid))
            ConnectionManager.ResetSortingOrder(6)
            anim = c.SceneObject:GetComponent('LineRendererAnimation')
            anim.duration = 2
            anim.callBack = function() journal('grown') end
            anim:StartAnimation()
            """);
        // The script passed b first, yet the connection is named "a <> b", reports index 1 for b
        // and is found with the arguments the other way round.
        Assert.Equal(["a <> b", "true", "1 true"], Journal);
        Assert.Equal(6, ConnectionManager.FindConnection(a, b)!.line!.SortingOrder);
        // Starting the animation cuts the line back to a single point; the rest grow in over the
        // steps below.
        Assert.Equal(1, ConnectionManager.FindConnection(a, b)!.line!.PointCount);
        for (int i = 0; i < 201; i++) Engine.Step(0.1f); // one point a frame at most
        Assert.Equal(["a <> b", "true", "1 true", "grown"], Journal);
        Assert.Equal(4, Convert.ToInt32(Eval("return ConnectionDirection.Polar")));
    }
}
