/*
 * Checks how a RectTransform works out its rectangle and world corners from anchors, pivot,
 * anchored position and size delta, and how RectTransformUtility hits it from the screen. Parent
 * builds a rectangle, 200 by 100 by default, centred on the origin, and Child hangs another one
 * under it. The tests set properties and read the results straight away, with no frame stepped
 * between. Along each axis the size is the parent's size times (AnchorMax - AnchorMin), plus
 * SizeDelta.
 */
using System.Numerics;

namespace Platform.Tests;

public class RectTransformTests : EngineTestBase
{
    private static RectTransform Parent(float w = 200, float h = 100)
    {
        var rt = new SceneObject("parent").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name = "child")
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// In the first row centre anchors put the pivot at (10, 20), and half of 50 by 40 around it
    /// gives (-15, 0) to (35, 40). In the inverted row the anchors span 100 * (0 - 1) = -100 in
    /// height, and the size delta of 200 brings it to 100.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x y w h), world bottom-left, world top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 50, 40, -25, -20, 50, 40, -15, 0, 35, 40)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, -90, -45, 180, 90, -90, -45, 90, 45)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5, -5, 30, 20, 0, -20, 30, 20, -95, 25, -65, 45)]
    [InlineData(1f, 1f, 1f, 0f, 0.5f, 0.5f, 10, 0, 20, 200, -10, -50, 20, 100, 100, -50, 120, 50)] // inverted: full-height strip
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, 0, 30, -100, 0, 200, 30, -100, -50, 100, -20)]
    public void RectAndCornersFollowAnchorsAndPivot(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float blX, float blY, float trX, float trY)
    {
        var p = Parent();
        var c = Child(p);
        c.AnchorMin = new(aminX, aminY);
        c.AnchorMax = new(amaxX, amaxY);
        c.Pivot = new(px, py);
        c.AnchoredPosition = new(posX, posY);
        c.SizeDelta = new(sdX, sdY);

        Assert.Equal(new Rect(rx, ry, rw, rh), c.Rect);
        Vector3[] w = c.GetWorldCorners();
        AssertNear(new Vector3(blX, blY, 0), w[0]);
        AssertNear(new Vector3(blX, trY, 0), w[1]);
        AssertNear(new Vector3(trX, trY, 0), w[2]);
        AssertNear(new Vector3(trX, blY, 0), w[3]);
    }

    [Fact]
    public void InvertedAnchorsFromOffsetsGiveAFullHeightStrip()
    {
        var p = Parent(200, 100);
        var c = Child(p);
        c.AnchorMin = new(1, 1);
        c.AnchorMax = new(1, 0);
        // Offsets are measured from each anchor to its corner: the bottom is 50 - 100 = -50 and
        // the top -50 + 100 = 50, although AnchorMin lies above AnchorMax.
        c.OffsetMin = new(0, -100);
        c.OffsetMax = new(20, 100);
        Assert.Equal(100, c.Rect.Height);
        AssertNear(new Vector3(100, -50, 0), c.GetWorldCorners()[0]);
        AssertNear(new Vector3(120, 50, 0), c.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(0, -100), c.OffsetMin);
        Assert.Equal(new Vector2(20, 100), c.OffsetMax);
    }

    [Fact]
    public void WorldCornersFollowParentScaleAndPlace()
    {
        var p = Parent();
        p.LocalPosition = new Vector3(1000, 0, 5);
        p.LocalScale = new Vector3(2, 3, 0);
        var c = Child(p);
        // Half of 10 is 5, scaled to 10 across and 15 up around x = 1000; the zero z scale must
        // leave the corners at the parent's z of 5.
        c.SizeDelta = new(10, 10);
        AssertNear(new Vector3(990, -15, 5), c.GetWorldCorners()[0]);
        AssertNear(new Vector3(1010, 15, 5), c.GetWorldCorners()[2]);
    }

    [Fact]
    public void ParentResizeMovesStretchedChildren()
    {
        var p = Parent(200, 100);
        var c = Child(p);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.SizeDelta = Vector2.Zero;
        var g = Child(c, "grandchild");
        g.AnchorMin = g.AnchorMax = new Vector2(1, 1);
        g.Pivot = new Vector2(1, 1);
        g.SizeDelta = new(10, 10);

        // The anchors of c span the whole parent with a size delta of zero, so c takes the new
        // size, and the grandchild's pivot sits on its top right corner at (200, 150).
        p.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Rect(-200, -150, 400, 300), c.Rect);
        AssertNear(new Vector3(200, 150, 0), g.GetWorldCorners()[2]);
    }

    [Fact]
    public void SetSizeAlongOneAxisKeepsThePivotInPlace()
    {
        var p = Parent();
        var c = Child(p);
        c.AnchorMin = new(0, 0);
        c.AnchorMax = new(1, 0);
        c.Pivot = new(0.5f, 1f);
        c.AnchoredPosition = new(0, 50);
        c.SizeDelta = new(0, 10);
        Vector3 before = c.Position;

        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 70);
        // The anchors span the parent's width of 200, so 120 is reached only with a size delta of
        // 120 - 200 = -80.
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 120);

        Assert.Equal(before, c.Position);
        Assert.Equal(new Vector2(120, 70), c.Rect.Size);
        Assert.Equal(-70, c.Rect.Y);
    }

    [Fact]
    public void AddingARectTransformKeepsPlaceAndHierarchy()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(3, 4, 5);
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(root.Transform, false);

        // The new component takes the place of the plain Transform, so the position, kid's parent
        // link and the child count must be carried over.
        var rt = root.AddComponent<RectTransform>();

        Assert.Same(rt, root.Transform);
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
        Assert.Same(rt, kid.Transform.Parent);
        Assert.Equal(1, rt.ChildCount);
    }

    [Fact]
    public void HitTestsWorkWithZeroZScaleThroughAPerspectiveCamera()
    {
        using var size = new ScreenSize(800, 600);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var r = new SceneObject("r").AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(2, 2);
        r.Position = new Vector3(0, 0, 10);
        // A zero z scale leaves the local-to-world matrix without an inverse, so the way back to
        // local space cannot rest on one.
        r.LocalScale = new Vector3(1, 1, 0);

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(400, 300), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(10, 10), cam));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(400, 300), cam, out Vector2 local));
        AssertNear(Vector3.Zero, new Vector3(local, 0));
        // a world point projected and brought back lands on the same local point
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, r.TransformPoint(new Vector3(0.5f, -0.25f, 0)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, screen, cam, out local));
        AssertNear(new Vector3(0.5f, -0.25f, 0), new Vector3(local, 0));
    }

    [Fact]
    public void HitTestWithoutCameraUsesScreenPixels()
    {
        var r = new SceneObject("r").AddComponent<RectTransform>();
        r.Position = new Vector3(100, 100, 0);
        r.SizeDelta = new Vector2(50, 20);
        // Without a camera a pixel is a world unit: the rectangle covers x 75 to 125 and y 90 to
        // 110, so 120 is inside and 130 outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(120, 105), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(130, 105), null));
    }

    /// <summary>Sets the screen size for one test and puts the old one back.</summary>
    internal sealed class ScreenSize : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these hold the old size before it
        /// is overwritten.
        /// </summary>
        private readonly int _w = Player.ScreenWidth, _h = Player.ScreenHeight;

        public ScreenSize(int w, int h)
        {
            Player.ScreenWidth = w;
            Player.ScreenHeight = h;
        }

        public void Dispose()
        {
            Player.ScreenWidth = _w;
            Player.ScreenHeight = _h;
        }
    }

    /// <summary>
    /// Compares by distance, strictly below eps; a NaN in either point fails, as the comparison is
    /// then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
