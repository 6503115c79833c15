/*
 * Builds small trees of boxes on canvases and checks which one a pointer at a given point hits.
 * Each test lays out its boxes, calls Canvas.ForceUpdateCanvases and only then casts, directly
 * through a GraphicRaycaster or through Top, which asks the event system for its first result. The
 * boxes overlap on purpose, so the name of the object hit tells which rule decided.
 */
using System.Numerics;

namespace Platform.Tests;

public class RaycastTests : UiInputTestBase
{
    /// <summary>
    /// Returns null when nothing is hit, and otherwise relies on the results being sorted topmost
    /// first. System is an inherited member here, not the namespace.
    /// </summary>
    private SceneObject? Top(float x, float y)
    {
        var results = new List<RaycastResult>();
        System.RaycastAll(new PointerEventData(System) { Position = new Vector2(x, y) }, results);
        return results.Count > 0 ? results[0].Object : null;
    }

    [Fact]
    public void SideMasksSwallowHitsOverAWindowAndAHostWindowAboveThemTakesThem()
    {
        SceneObject window = Box("window", Root.Transform, 0, 0, 400, 300);
        Box("button", window.Transform, 10, 10, 80, 80);
        Canvas masks = MakeCanvas("leftMask", Root.Transform, 20000);
        Box("strip", masks.Transform, 0, 0, 50, 300);
        Canvas.ForceUpdateCanvases();
        // (20, 20) lies in both the strip and the button, and the canvas given 20000 wins; (60,
        // 20) is past the strip's width of 50 and reaches the button.
        Assert.Equal("strip", Top(20, 20)?.Name);
        Assert.Equal("button", Top(60, 20)?.Name);
        Canvas host = MakeCanvas("host", Root.Transform, 30000);
        Box("hostButton", host.Transform, 0, 0, 30, 30);
        Canvas.ForceUpdateCanvases();
        Assert.Equal("hostButton", Top(20, 20)?.Name);
        Assert.Equal("strip", Top(40, 40)?.Name);
    }

    [Fact]
    public void ResultsComeTopmostFirstWithTheirFields()
    {
        SceneObject back = Box("back", Root.Transform, 0, 0, 100, 100);
        Box("front", back.Transform, 0, 0, 50, 50);
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult> { default };
        Root.SceneObject.GetComponent<GraphicRaycaster>()!.Raycast(new PointerEventData(System) { Position = new Vector2(10, 10) }, results);
        Assert.Equal(3, results.Count); // appended after what was there
        Assert.Equal(["front", "back"], results.Skip(1).Select(r => r.Object!.Name));
        Assert.True(results[1].Depth > results[2].Depth);
        Assert.True(results[1].IsValid && !results[0].IsValid);
        Assert.Equal(new Vector2(10, 10), results[1].ScreenPosition);
        Assert.Same(Root.SceneObject.GetComponent<GraphicRaycaster>(), results[1].Raycaster);
    }

    [Theory]
    [InlineData("mask", 20, 20, "inner")]      // inside the mask
    [InlineData("mask", 80, 20, "back")]       // the child sticks out of the mask: clipped
    [InlineData("group", 20, 20, "back")]      // a canvas group that does not block lets hits through
    [InlineData("off", 20, 20, "back")]        // not a raycast target
    [InlineData("inactive", 20, 20, "back")]   // not drawn
    [InlineData("reversed", 20, 20, "back")]   // facing away
    [InlineData("none", 80, 20, "inner")]
    public void OnlyWhatIsDrawnAndShownTakesHits(string setup, float x, float y, string expected)
    {
        Box("back", Root.Transform, 0, 0, 400, 300);
        SceneObject holder = Box("holder", Root.Transform, 0, 0, 50, 50);
        SceneObject inner = Box("inner", holder.Transform, 0, 0, 100, 50);
        // "none" matches no case and leaves the tree as built: at (80, 20) inner, 100 wide, takes
        // the hit, which proves that the mask alone changes the answer at that point in the "mask"
        // case.
        switch (setup)
        {
            case "mask": holder.AddComponent<RectMask2D>(); break;
            case "group": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "off":
                // Both are switched off, since holder also covers (20, 20) and would otherwise
                // take the hit.
                inner.GetComponent<Image>()!.RaycastTarget = false;
                holder.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "inactive": holder.SetActive(false); break;
            case "reversed":
                // turned about y it spans 0 to 50 again from an origin at 50, now facing away
                holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                ((RectTransform)holder.Transform).AnchoredPosition = new Vector2(50, 0);
                // inner turns with its parent; without it the holder alone decides the case.
                inner.SetActive(false);
                break;
        }
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, Top(x, y)?.Name);
    }

    [Fact]
    public void ReversedGraphicsHitWhenTheRaycasterDoesNotIgnoreThem()
    {
        Box("back", Root.Transform, 0, 0, 400, 300);
        SceneObject flipped = Box("flipped", Root.Transform, 100, 0, 50, 50);
        // The half turn about the left edge moves the box from 100..150 to 50..100, so (80, 20)
        // lies in it, seen from behind.
        flipped.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Canvas.ForceUpdateCanvases();
        Assert.Equal("back", Top(80, 20)?.Name);
        // No canvas update follows, so the raycaster has to read this flag at the cast itself.
        Root.SceneObject.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal("flipped", Top(80, 20)?.Name);
    }
}
