/*
 * Exercises small UI data components directly: flags per key with their listener lists, bulk
 * renaming of children, name and text hashing, and scale or raycast behaviour under a canvas. Each
 * test builds its own scene objects; only the canvas test steps a frame before reading results.
 * The node test is one sequence, so its later assertions rely on the order of the earlier SetValue
 * calls.
 */
using Platform;

namespace Shell.Tests.UI;

/// <summary>The data components' operations: node settings and listeners, child renaming, the stable hash.</summary>
public class UIDataComponentTests : ShellTestBase
{
    [Fact]
    public void Node_settings_and_listener_lists_stay_in_step()
    {
        UINode node = new SceneObject("n").AddComponent<UINode>();
        Assert.False(node.GetValue("absent", out bool v));
        Assert.False(v);
        Assert.False(node.SetListenerValue("absent", "a", true));
        Assert.False(node.GetListenerValue("absent", "a", out v));

        node.SetValue("k", true);
        // This key is the full name of typeof(string), which HasType finds below; as the second
        // key added, its listener text sits at index 1.
        node.SetValue("System.String", true);
        Assert.True(node.GetValue("k", out v) && v);
        Assert.True(node.HasType(typeof(string)));
        Assert.False(node.HasType(typeof(int)));
        node.SetValue("k", false);
        // The return value tells that the key exists and the out value carries the flag, so a
        // false flag still returns true.
        Assert.True(node.GetValue("k", out v));
        Assert.False(v);

        // keys added by SetValue have no listener entry: it counts as empty and the list is padded
        Assert.True(node.GetListenerValue("System.String", "a", out v));
        Assert.False(v);
        Assert.True(node.SetListenerValue("System.String", "a", true));
        Assert.Equal(node.keys.Count, node.listenerValues.Count);
        Assert.Equal("+a", node.listenerValues[1]);
        // Adding a listener twice succeeds but leaves a single "+a" in the text.
        Assert.True(node.SetListenerValue("System.String", "a", true));
        Assert.True(node.SetListenerValue("System.String", "b", true));
        Assert.Equal("+a+b", node.listenerValues[1]);
        Assert.True(node.GetListenerValue("System.String", "b", out v) && v);
        Assert.True(node.SetListenerValue("System.String", "a", false));
        Assert.Equal(new[] { "b" }, node.GetListenerList(1));
        Assert.Empty(node.GetListenerList(0));
        // An index past the end gives an empty list, not an exception.
        Assert.Empty(node.GetListenerList(7));
    }

    /// <summary>
    /// The last number is start + (n - 1) * step: 3 children from 10 by 5 get 10, 15, 20. Aligning
    /// pads to the digits of n, so 12 children turn 1 into 01 while 9 leave it alone.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 1, true, "item{0}", "item01", "item12")]
    [InlineData(12, 1, 1, false, "item{0}", "item1", "item12")]
    [InlineData(9, 1, 1, true, "i_{0}", "i_1", "i_9")]
    [InlineData(3, 10, 5, true, "{0}", "10", "20")]
    public void Children_are_renamed_with_the_index_padded_to_the_child_count(int n, int start, int step, bool align, string pattern, string first, string last)
    {
        var parent = new SceneObject("p");
        for (int i = 0; i < n; i++) new SceneObject("c").Transform.SetParent(parent.Transform);
        ChangeNameUtil.ChangeName(parent.Transform, pattern, start, step, align);
        Assert.Equal(first, parent.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(last, parent.Transform.GetChild(n - 1).SceneObject.Name);
    }

    [Theory]
    [InlineData("a", "-468965076")]
    [InlineData("", "-2128831035")]
    [InlineData("foobar", "-1080231576")]
    [InlineData("界", "-1498480129")]
    public void The_obfuscation_hash_is_stable(string text, string expected)
    {
        Assert.Equal(expected, ObfuscateHash.Of(text));
        var o = new SceneObject(text);
        o.AddComponent<ObfuscateObject>().Obfuscate();
        Assert.Equal(expected, o.Name);
        // The object's name is already a hash here, but the text receives the plain input, so it
        // too is hashed just once.
        Text t = o.AddComponent<Text>();
        t.Content = text;
        o.AddComponent<ObfuscateText>().Obfuscate();
        Assert.Equal(expected, t.Content);
    }

    [Fact]
    public void A_3d_object_takes_the_canvas_units_and_a_raycast_area_draws_nothing()
    {
        var canvas = new SceneObject("c");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().ReferencePixelsPerUnit = 50;
        var o = new SceneObject("o");
        o.Transform.SetParent(canvas.Transform);
        // The canvas value replaces x and y instead of multiplying them: 2 becomes 50, not 100,
        // and z keeps its 3.
        o.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 3);
        o.AddComponent<UI3DObject>();
        var area = new SceneObject("area");
        area.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(100, 100);
        area.Transform.SetParent(canvas.Transform);
        JustRaycast r = area.AddComponent<JustRaycast>();
        Frames(1);
        Assert.Equal(new System.Numerics.Vector3(50, 50, 3), o.Transform.LocalScale);
        Assert.Equal(0, r.GetMesh().CurrentVertCount);
        Assert.True(r.RaycastTarget);
        Assert.Null(LocalStr.GetStr(LocalStrEnum.Chapter1));
    }
}
