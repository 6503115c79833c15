/*
 * Drives a map controller with scripted touches and wheel turns and checks the zoom and position
 * of its content. Make builds a view of 200 × 200 over a map of a chosen size and runs one frame,
 * so the controller has its smallest scale before a test acts. Run then plays input, and the tests
 * read the result from the content's transform. The expected numbers follow from the view and map
 * sizes, so changing either in Make changes them all.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

public class MapScrollTests : UiTestBase
{
    /// <summary>A 200 × 200 view at the canvas origin over a centred content of the given size.</summary>
    private (MapScrollController Map, RectTransform Content) Make(float cw = 1000, float ch = 1000)
    {
        SceneObject view = Box("view", Root.Transform, 0, 0, 200, 200);
        var map = view.AddComponent<MapScrollController>();
        var content = new SceneObject("map");
        var rt = content.AddComponent<RectTransform>();
        rt.SetParent(view.Transform, false);
        // With the anchors and pivot at the centre, an anchored position of zero is a centred map.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(cw, ch);
        map.Content = rt;
        Frames(1);
        return (map, rt);
    }

    [Fact]
    public void APinchStepBeyondTheLimitIsDroppedAndSmallStepsReachIt()
    {
        var (map, content) = Make();
        // The view's 200 over the map's 1000.
        Assert.Equal(0.2f, map.minScale, 4);
        Run("tb 0 50 100; tb 1 150 100");
        Assert.True(map.isScaling);
        Run("tm 1 350 100"); // +0.2 would take it to 1.2
        Assert.Equal(1f, content.LocalScale.X);
        var seen = new List<float>();
        for (int x = 375; x <= 500; x += 25)
        {
            Run($"tm 1 {x} 100");
            seen.Add(content.LocalScale.X);
        }
        // A pixel of finger distance is worth 0.001 of scale. The dropped step still moved the
        // reference distance to 300, so each 25 pixels adds 0.025 from there; x 450 reaches 1.1
        // and the last two steps are dropped.
        Assert.Equal([1.025f, 1.05f, 1.075f, 1.1f, 1.1f, 1.1f], seen.Select(s => MathF.Round(s, 3)));
        Assert.All(seen, s => Assert.True(s <= map.maxScale));
        Assert.Equal(0f, content.LocalScale.Z);
        // pinching in shrinks, down to where the map still covers the view
        Run("tm 1 150 100");
        // The distance falls from 450 to 100, and 1.1 - 0.35 is 0.75.
        Assert.Equal(0.75f, content.LocalScale.X, 3);
        Run("te 0; te 1");
        Assert.False(map.isScaling);
    }

    [Fact]
    public void ASmallMapIsZoomedToCoverTheViewOnItsFirstFrameEvenAboveTheLimit()
    {
        var (map, content) = Make(100, 50);
        // Covering needs 200 / 100 = 2 across and 200 / 50 = 4 up, and the larger wins.
        Assert.Equal(4f, map.minScale);
        Assert.Equal(4f, content.LocalScale.X);
    }

    [Fact]
    public void TheWheelZoomsByATenthOfItsDelta()
    {
        var (map, content) = Make();
        content.AnchoredPosition = new Vector2(100, 0);
        Run("m 100 100; w -1");
        Assert.Equal(0.9f, content.LocalScale.X, 4);
        // The offset shrinks with the map: 100 * 0.9.
        Assert.Equal(90f, content.AnchoredPosition.X, 2);
        Run("w 1");
        Assert.Equal(1f, content.LocalScale.X, 4);
        Run("w 1");
        Assert.Equal(1.1f, content.LocalScale.X, 4);
        Run("w 1");
        // A further step would give 1.2, so it is dropped.
        Assert.Equal(1.1f, content.LocalScale.X, 4);
        map.CanScale = false;
        Run("w -1");
        Assert.Equal(1.1f, content.LocalScale.X, 4);
    }

    [Fact]
    public void TheNormalizedPositionIsClampedEveryFrame()
    {
        var (map, content) = Make();
        content.AnchoredPosition = new Vector2(900, -700);
        Frames(1);
        Assert.Equal(new Vector2(0, 1), map.clampedPos);
        // A map of 1000 in a view of 200 can move 400 either way from the centre. Pushed fully
        // right it shows its left edge, which is normalized 0; pushed fully down it shows its top,
        // which is 1.
        Assert.Equal(new Vector2(400, -400), content.AnchoredPosition);
    }

    [Fact]
    public void LiftingOneFingerOfAPinchKeepsDraggingWithoutAJump()
    {
        var (map, content) = Make();
        Run("tb 0 50 100 | tm 0 60 100 | tm 0 70 100; tb 1 150 150 | tm 1 160 150; tm 0 75 100 | tm 1 170 150");
        Vector2 before = content.AnchoredPosition;
        Run("te 1 | tm 0 80 100");
        // The first move after the lift only sets a new reference for the remaining finger; the
        // next one, from 80 to 100, drags by its 20 pixels.
        Assert.Equal(before, content.AnchoredPosition);
        Run("tm 0 100 100");
        Assert.Equal(before.X + 20, content.AnchoredPosition.X, 2);
        Run("te 0");
    }

    [Fact]
    public void ZeroSizesAndAZeroScaleDoNotBreakTheZoom()
    {
        var (map, content) = Make(0, 400);
        // The zero width is left out, so the height alone decides: 200 / 400.
        Assert.Equal(0.5f, map.minScale);
        content.LocalScale = Vector3.Zero;
        content.AnchoredPosition = new Vector2(30, 40);
        map.DoScale(1);
        // Zooming writes 0 to z. With an old scale of zero there is no ratio to move the offset
        // by, so it stays.
        Assert.Equal(new Vector3(1, 1, 0), content.LocalScale);
        Assert.Equal(new Vector2(30, 40), content.AnchoredPosition);
        Assert.False(float.IsNaN(map.NormalizedPosition.X));
    }
}
