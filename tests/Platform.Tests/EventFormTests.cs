/*
 * Covers three pieces that UI code builds on: the listener list of UiEvent, the per-kind entries
 * of EventTrigger, and path lookup with Transform.Find. The trigger test drives simulated pointer
 * input over two boxes and reads the result from the shared Events list, where the order of
 * entries matters.
 */
namespace Platform.Tests;

public class EventFormTests : UiInputTestBase
{
    [Fact]
    public void ListenersRunInOrderAThrowingOneIsLoggedAndOnesAddedDuringARaiseRunNextTime()
    {
        var ev = new UiEvent<int>();
        var got = new List<string>();
        Action<int> late = v => got.Add($"late{v}");
        Action<int> first = v => got.Add($"first{v}");
        ev.Add(first);
        ev.Add(_ => throw new InvalidOperationException("listener fault"));
        ev.Add(v =>
        {
            got.Add($"third{v}");
            // Count is 3 only in the first raise, so late is added once. It misses value 1,
            // because it joined during that raise, and first runs with value 2.
            if (ev.Count == 3) ev.Add(late);
        });
        ev.Raise(1);
        ev.Raise(2);
        Assert.Equal(["first1", "third1", "first2", "third2", "late2"], got);
        Assert.Contains(Logged, l => l.Message.Contains("listener fault"));
        // The first call finds and removes the listener; the second finds nothing and reports
        // false.
        Assert.True(ev.Remove(first));
        Assert.False(ev.Remove(first));
        ev.Clear();
        ev.Raise(3);
        Assert.Equal(0, ev.Count);
        Assert.Equal(5, got.Count);
    }

    [Fact]
    public void TriggerEntriesRunForTheirKindAndAnOverrideWithoutBaseRunsNone()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        SceneObject b = Box("b", Root.Transform, 100, 0, 50, 50);
        var ta = a.AddComponent<EventTrigger>();
        ta.Add(EventTriggerType.PointerClick, _ => Events.Add("a.entry.click"));
        ta.Add(EventTriggerType.PointerDown, e => Events.Add($"a.entry.down {((PointerEventData)e).Position.X}"));
        ta.Add(EventTriggerType.PointerClick, _ => Events.Add("a.entry.click2"));
        var tb = b.AddComponent<ForwardingTrigger>();
        // Sharing the list puts the calls of both triggers into one sequence.
        tb.Into = Events;
        tb.Add(EventTriggerType.PointerClick, _ => Events.Add("b.entry.click"));
        Frames(1);
        // The pointer clicks at x 10, inside a, and then at x 110, inside b, whose box starts at
        // 100.
        Run("m 10 10; d | u | m 110 10; d | u");
        Assert.Equal(["a.entry.down 10", "a.entry.click", "a.entry.click2", "b.forward.click"], Events);
    }

    /// <summary>
    /// Overrides the click handler without calling the base, which is what runs the added entries,
    /// so b.entry.click must not appear.
    /// </summary>
    public class ForwardingTrigger : EventTrigger
    {
        public List<string> Into = new();
        public override void OnPointerClick(PointerEventData eventData) => Into.Add("b.forward.click");
    }

    [Fact]
    public void FindFollowsAPathThroughInactiveChildren()
    {
        var root = new SceneObject("UICanvas");
        var canvasRoot = new SceneObject("CanvasRoot");
        canvasRoot.Transform.SetParent(root.Transform, false);
        canvasRoot.SetActive(false);
        var win = new SceneObject("Bag");
        win.Transform.SetParent(canvasRoot.Transform, false);
        Assert.Same(win.Transform, root.Transform.Find("CanvasRoot/Bag"));
        Assert.Same(canvasRoot.Transform, root.Transform.Find("CanvasRoot"));
        Assert.Null(root.Transform.Find("CanvasRoot/Shop"));
        // Bag is a grandchild, and a bare name matches direct children, so the full path is
        // needed.
        Assert.Null(root.Transform.Find("Bag"));
        Assert.Null(root.Transform.Find("/"));
    }
}
