/*
 * Checks how map nodes find their id and what ClearAll and ClearOnlyArray wipe. Ids are compared
 * across SceneNode, GridSceneNode and GameMap, which must agree for the same field and object
 * name. For clearing, Fields lists the expected outcome for each field and node type, Fill gives
 * each field a value, and the theory runs both operations by reflection and compares before with
 * after.
 */
using Platform;

namespace Shell.Tests.SceneGraph;

/// <summary>The places' ids and the two clearing operations, alike on scene map nodes and grid nodes.</summary>
public class MapNodeTests : ShellTestBase
{
    /// <summary>
    /// A field other than 0 wins, even a negative one. Otherwise the whole name must be ASCII
    /// digits with at most a leading minus; a plus, a comma, a space, a trailing letter or a value
    /// too big for an int gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, "1203", 1203)]
    [InlineData(0, "gate", 0)]
    [InlineData(7, "1203", 7)]
    [InlineData(-3, "gate", -3)]
    [InlineData(0, "-45", -45)]
    [InlineData(0, "+45", 0)]
    [InlineData(0, "1,203", 0)]
    [InlineData(0, " 12", 0)]
    [InlineData(0, "12a", 0)]
    [InlineData(0, "99999999999", 0)]
    [InlineData(0, "-2147483648", int.MinValue)]
    [InlineData(0, "", 0)]
    [InlineData(0, "١٢", 0)] // digits of another script are not decimal digits here
    public void The_id_is_the_field_else_the_object_name_as_a_decimal(int id, string name, int expected)
    {
        var scene = new SceneObject(name).AddComponent<SceneNode>();
        scene.id = id;
        var grid = new SceneObject(name).AddComponent<GridSceneNode>();
        grid.id = id;
        var map = new SceneObject(name).AddComponent<GameMap>();
        map.id = id;
        Assert.Equal(expected, scene.Id);
        Assert.Equal(expected, grid.Id);
        Assert.Equal(expected, map.Id);
    }

    [Fact]
    public void A_grid_node_id_can_be_set()
    {
        var grid = new SceneObject("1203").AddComponent<GridSceneNode>();
        grid.Id = 5;
        Assert.Equal(5, grid.id);
        Assert.Equal(5, grid.Id);
        // The property on SceneNode has no setter, so there the id can be changed only through the
        // field.
        Assert.Null(typeof(SceneNode).GetProperty("Id")!.SetMethod);
    }

    private static readonly SceneEvent Event = new() { name = "n", content = "c" };
    private static readonly InnerConfig InnerPlace = new() { path = "p", npcs = "1;2" };

    /// <summary>
    /// The node types are filled through one dynamic variable, so member names are resolved at run
    /// time and a renamed field fails the test, not the build. Every value differs from its cleared
    /// state, or a clear that did nothing would pass.
    /// </summary>
    private static void Fill(object node)
    {
        dynamic n = node;
        n.id = 9;
        n.NoDetail = true;
        n.ImageType = 4;
        n.Path = "path";
        n.AutoPath = true;
        n.Name = "name";
        n.EnterObj = "enter";
        n.HideExit = true;
        n.ExitObj = "exit";
        n.NpcIn = new[] { 1 };
        n.NpcOut = new[] { 2 };
        n.Inner = new List<InnerConfig> { InnerPlace };
        n.ItemOut = new[] { 3 };
        n.CantEnterMsg = "no";
        n.EnterCondition = new List<SceneEvent> { Event };
        n.Events = new List<SceneEvent> { Event };
    }

    // field, after ClearAll, after ClearOnlyArray ("kept" keeps the filled value; "empty" is an emptied list)
    public static TheoryData<Type, string, object?, object?> Fields()
    {
        var rows = new TheoryData<Type, string, object?, object?>();
        // Sixteen fields on three types make 48 cases, and a new field needs both a row here and a
        // value in Fill.
        foreach (Type t in new[] { typeof(SceneNode), typeof(GridSceneNode), typeof(MultiSceneNode) })
        {
            rows.Add(t, "id", 0, "kept");
            rows.Add(t, "NoDetail", "kept", "kept");
            rows.Add(t, "ImageType", "kept", "kept");
            rows.Add(t, "Path", "", "kept");
            rows.Add(t, "AutoPath", false, "kept");
            rows.Add(t, "Name", "", "kept");
            rows.Add(t, "EnterObj", null, "kept");
            rows.Add(t, "HideExit", false, "kept");
            rows.Add(t, "ExitObj", null, "kept");
            rows.Add(t, "NpcIn", null, null);
            rows.Add(t, "NpcOut", null, null);
            // This list survives both operations, unlike the int arrays and the two event lists.
            rows.Add(t, "Inner", "kept", "kept");
            rows.Add(t, "ItemOut", null, null);
            rows.Add(t, "CantEnterMsg", "kept", "kept");
            rows.Add(t, "EnterCondition", "empty", "empty");
            rows.Add(t, "Events", "empty", "empty");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Clearing_leaves_exactly_the_fields_it_should(Type kind, string field, object? afterAll, object? afterArrays)
    {
        foreach ((string op, object? expected) in new[] { ("ClearAll", afterAll), ("ClearOnlyArray", afterArrays) })
        {
            // Each operation gets a freshly filled node, so the second does not start from what
            // the first has cleared.
            var node = new SceneObject("node").AddComponent(kind);
            Fill(node);
            var member = kind.GetField(field)!;
            object? before = member.GetValue(node);
            kind.GetMethod(op)!.Invoke(node, null);
            object? now = member.GetValue(node);
            switch (expected)
            {
                case "kept":
                    // GetValue boxes a value type anew on each call, so the two boxes are never
                    // the same object and must be compared by value.
                    if (before is ValueType) Assert.Equal(before, now);
                    else Assert.Same(before, now);
                    // Being the same list is not enough, since it could have been emptied in
                    // place; the one entry from Fill must still be there.
                    if (before is System.Collections.ICollection kept) Assert.Single(kept);
                    break;
                case "empty":
                    // The list is emptied in place and not replaced, so code that holds a
                    // reference to it sees the change.
                    Assert.Same(before, now);
                    Assert.Empty((System.Collections.ICollection)now!);
                    break;
                default:
                    Assert.Equal(expected, now);
                    break;
            }
        }
    }

    [Fact]
    public void Event_lists_set_to_none_come_back_as_empty_lists()
    {
        var node = new SceneObject("node").AddComponent<SceneNode>();
        // Clearing has to cope with null lists and leave real, empty ones, as Assert.Empty rejects
        // null.
        node.EnterCondition = null!;
        node.Events = null!;
        node.ClearOnlyArray();
        Assert.Empty(node.EnterCondition);
        Assert.Empty(node.Events);
    }

    [Fact]
    public void The_node_name_field_is_apart_from_the_object_name()
    {
        var node = new SceneObject("1203").AddComponent<SceneNode>();
        node.Name = "Harbour";
        // This resets the id field to 0 and empties the Name field, so Id falls back to the
        // object's name and still gives 1203.
        node.ClearAll();
        Assert.Equal("1203", node.SceneObject.Name);
        Assert.Equal(1203, node.Id);
    }
}
