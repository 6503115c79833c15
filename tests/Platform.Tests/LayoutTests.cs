/*
 * Lays out small trees of RectTransforms and compares the resulting boxes, preferred sizes and
 * rebuild counts with worked-out values. Ui and Element build the nodes; Box and Boxes turn
 * positions into short strings measured from the parent's top left, which the theories compare
 * with their expected text. Changes to texts, sizes or children only mark a layout root, and the
 * layout pass in the next frame does the work, so tests call Frames before reading boxes.
 * LayoutUtility and Text compute preferred sizes on request, without a frame. LayoutRebuilder's
 * static PendingCount and RootsLaidOut show how much work was queued and done.
 */
using System.Numerics;

namespace Platform.Tests;

public class LayoutTests : EngineTestBase
{
    /// <summary>
    /// A null parent makes the node a layout root. Passing false to SetParent keeps the local
    /// values as they are instead of preserving the world position.
    /// </summary>
    private static RectTransform Ui(string name, Transform? parent, float w = 100, float h = 100)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child's box in its parent: distance from the parent's left and top edges, width, height.</summary>
    private static string Box(RectTransform child)
    {
        // Rect is relative to its own pivot and LocalPosition places the child's pivot in the
        // parent's space, so the sum is taken before the parent's edge comes off. With centred
        // pivots, a 100 × 50 child at (-140, 245) in a 400 × 600 parent gives left -140 - 50 + 200
        // = 10 and top 300 - (245 + 25) = 30.
        Rect pr = ((RectTransform)child.Parent!).Rect, r = child.Rect;
        Vector3 p = child.LocalPosition;
        float x = p.X + r.XMin - pr.XMin, top = pr.YMax - (p.Y + r.YMax);
        return $"{x:0.##},{top:0.##},{r.Width:0.##},{r.Height:0.##}";
    }

    /// <summary>
    /// Inactive children are left out because a group gives them no place and their old boxes would
    /// be stale.
    /// </summary>
    private static string Boxes(RectTransform group) => string.Join(" ", group.Children.Cast<RectTransform>().Where(c => c.SceneObject.ActiveSelf).Select(Box));

    /// <summary>
    /// The node starts at 80 × 40, unlike its preferred size, so a box shows whether the group took
    /// control of the size or only of the position.
    /// </summary>
    private static RectTransform Element(RectTransform parent, float w, float h)
    {
        RectTransform c = Ui("c", parent, 80, 40);
        var e = c.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = w;
        e.PreferredHeight = h;
        return c;
    }

    /// <summary>
    /// In the vertical rows the children need 50 + 60 + 70 and two gaps of 5, 190 of the 530 units
    /// inside the padding. That leaves 340: centring starts at 30 + 170 = 200, lower alignment at
    /// 30 + 340 = 370, and forced expansion adds a third, 113.33, to each child. In the horizontal
    /// rows 30 of 370 units are left, so centring starts at 10 + 15 = 25 and expansion adds 10 to
    /// each width.
    /// </summary>
    [Theory]
    // kind, alignment, control, expand width, expand height: boxes as left,top,width,height in a 400 x 600 group
    [InlineData("vertical", TextAnchor.UpperLeft, true, false, false, "10,30,100,50 10,85,110,60 10,150,120,70")]
    [InlineData("vertical", TextAnchor.MiddleCenter, true, false, false, "145,200,100,50 140,255,110,60 135,320,120,70")]
    [InlineData("vertical", TextAnchor.LowerRight, true, false, false, "280,370,100,50 270,425,110,60 260,490,120,70")]
    [InlineData("vertical", TextAnchor.UpperLeft, true, true, true, "10,30,370,163.33 10,198.33,370,173.33 10,376.67,370,183.33")]
    [InlineData("vertical", TextAnchor.UpperLeft, false, false, false, "10,30,80,40 10,75,80,40 10,120,80,40")]
    [InlineData("vertical", TextAnchor.UpperCenter, false, false, false, "155,30,80,40 155,75,80,40 155,120,80,40")]
    [InlineData("horizontal", TextAnchor.UpperLeft, true, false, false, "10,30,100,50 115,30,110,60 230,30,120,70")]
    [InlineData("horizontal", TextAnchor.LowerCenter, true, false, false, "25,510,100,50 130,500,110,60 245,490,120,70")]
    [InlineData("horizontal", TextAnchor.UpperLeft, true, true, true, "10,30,110,530 125,30,120,530 250,30,130,530")]
    public void GroupsPlaceTheirChildrenWithPaddingSpacingAlignmentAndExpansion(string kind, TextAnchor alignment, bool control, bool expandW, bool expandH, string expected)
    {
        RectTransform root = Ui("group", null, 400, 600);
        HorizontalOrVerticalLayoutGroup g = kind == "vertical"
            ? root.SceneObject.AddComponent<VerticalLayoutGroup>()
            : root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The order is left, right, top, bottom, which leaves 370 × 530 of the group for its
        // children.
        g.Padding = new RectOffset(10, 20, 30, 40);
        g.Spacing = 5;
        g.ChildAlignment = alignment;
        g.ChildControlWidth = g.ChildControlHeight = control;
        g.ChildForceExpandWidth = expandW;
        g.ChildForceExpandHeight = expandH;
        Element(root, 100, 50);
        Element(root, 110, 60);
        Element(root, 120, 70);
        Frames(1);
        Assert.Equal(expected, Boxes(root));

        // the same group out of a template lays out the same
        SceneObject copy = Templates.Instantiate(ObjectTemplate.Parse(ObjectTemplate.FromObject(root.SceneObject).ToJson()));
        // The copy needs a layout pass of its own. Matching the same string shows that the group's
        // and the elements' settings survive the trip through JSON.
        Frames(1);
        Assert.Equal(expected, Boxes((RectTransform)copy.Transform));
    }

    /// <summary>
    /// Cells step by 60 across and 45 down. The corner and axis change only the order of filling:
    /// with LowerRight the first cell goes to 60,90, yet the block of cells still sits at the
    /// grid's upper left. Flexible ignores the count and takes as many columns as fit: three need 3
    /// × 50 + 2 × 10 = 170 of 200, a fourth would need 230.
    /// </summary>
    [Theory]
    // constraint, count, corner, axis: five 50 x 40 cells, spacing 10 x 5, in a 200 x 200 grid
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0 60,0 0,45 60,45 0,90")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, "60,90 0,90 60,45 0,45 60,0")]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, "0,0 0,45 60,0 60,45 120,0")]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 1, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, "120,0 60,0 0,0 120,45 60,45")]
    public void GridFillsCellsFromItsCornerAlongItsAxisWithinItsConstraint(GridLayoutGroup.Constraint constraint, int count,
        GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, string expected)
    {
        RectTransform root = Ui("grid", null, 200, 200);
        var g = root.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.ConstraintKind = constraint;
        g.ConstraintCount = count;
        g.StartCorner = corner;
        g.StartAxis = axis;
        // The cells are created 100 × 100, so finding them at 50 × 40 below proves that the grid
        // sets their size.
        for (int i = 0; i < 5; i++) Ui("cell" + i, root);
        Frames(1);
        string got = string.Join(" ", root.Children.Cast<RectTransform>().Select(c => string.Join(",", Box(c).Split(',').Take(2))));
        Assert.Equal(expected, got);
        Assert.All(root.Children.Cast<RectTransform>(), c => Assert.Equal(new Vector2(50, 40), c.Rect.Size));
        // Two columns make 2 × 50 + 10 = 110; five cells then need three rows, 3 × 40 + 2 × 5 =
        // 130.
        if (constraint == GridLayoutGroup.Constraint.FixedColumnCount)
            Assert.Equal((110f, 130f), (LayoutUtility.GetPreferredWidth(root), LayoutUtility.GetPreferredHeight(root)));
    }

    /// <summary>
    /// The text takes part at priority 0. An element below that loses even with 500, one above it
    /// wins even with 1, and a value of -1 is passed over whatever its priority.
    /// </summary>
    [Theory]
    // what the layout element sets (-1: nothing) and at which priority; the text's own width is W
    [InlineData(-1f, 1, "W")]
    [InlineData(500f, 1, "500")]
    [InlineData(500f, -1, "W")]
    [InlineData(500f, 0, "500")]   // equal priority: the larger wins, as a letter-spacing effect needs
    [InlineData(1f, 0, "W")]
    [InlineData(1f, 5, "1")]
    public void TheHighestPrioritySettingAValueWinsAndTheLargestAmongEquals(float preferred, int priority, string expected)
    {
        RectTransform rt = Ui("t", null);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = "hello world";
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = preferred;
        e.LayoutPriority = priority;
        float w = text.PreferredWidth;
        // Guards the rows that set 1, which tell the two sources apart only if the text is clearly
        // wider.
        Assert.True(w > 20);
        Assert.Equal(expected == "W" ? w : float.Parse(expected), LayoutUtility.GetPreferredWidth(rt));
        // A disabled element stops counting at once, with no frame in between.
        e.Enabled = false;
        Assert.Equal(w, LayoutUtility.GetPreferredWidth(rt));
    }

    [Fact]
    public void ImagesAskForTheirSpritesSizeAndSlicedOnesForTheirBordersAtLeast()
    {
        var tex = new Texture2D(64, 32);
        // The border vector adds up in pairs: 4 + 6 = 10 across and 3 + 5 = 8 up and down, the
        // minimum sizes expected once the image is sliced. A plain image has a minimum of 0.
        Sprite s = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 3, 6, 5));
        RectTransform rt = Ui("i", null);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = s;
        Assert.Equal((0f, 64f, 0f, 32f), (LayoutUtility.GetMinWidth(rt), LayoutUtility.GetPreferredWidth(rt), LayoutUtility.GetMinHeight(rt), LayoutUtility.GetPreferredHeight(rt)));
        img.Type = Image.ImageType.Sliced;
        Assert.Equal((10f, 64f, 8f, 32f), (LayoutUtility.GetMinWidth(rt), LayoutUtility.GetPreferredWidth(rt), LayoutUtility.GetMinHeight(rt), LayoutUtility.GetPreferredHeight(rt)));
    }

    [Fact]
    public void FitterSizesATextToItsPreferredSizeAndFollowsItsChanges()
    {
        RectTransform rt = Ui("t", null, 10, 10);
        var text = rt.SceneObject.AddComponent<Text>();
        // Without wrapping the text stays on one line, so a longer content must show up as a
        // larger width.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "hello";
        var fit = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frames(1);
        Assert.Equal(new Vector2(text.PreferredWidth, text.PreferredHeight), rt.SizeDelta);
        float before = rt.SizeDelta.X;

        text.Content = "hello hello";
        Assert.Equal(before, rt.SizeDelta.X);            // laid out in the frame's layout pass, not at once
        Frames(1);
        Assert.True(rt.SizeDelta.X > before * 1.5f);

        rt.SceneObject.AddComponent<LayoutElement>().MinWidth = 7;
        // The minimum width comes from the element's 7, while an unconstrained axis keeps the
        // height of 3 set by hand. The forced rebuild applies this without a frame.
        fit.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        fit.VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        rt.SizeDelta = rt.SizeDelta with { Y = 3 };
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(new Vector2(7, 3), rt.SizeDelta);
    }

    [Fact]
    public void ChangesMarkOnlyTheirOwnLayoutRootAndThePassClearsTheMarks()
    {
        RectTransform a = Ui("a", null, 300, 600), b = Ui("b", null, 300, 600);
        a.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        b.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var texts = new List<Text>();
        foreach (RectTransform g in new[] { a, b })
            for (int i = 0; i < 3; i++)
            {
                RectTransform row = Ui("row", g);
                // a nested group does not make a root of its own
                row.SceneObject.AddComponent<HorizontalLayoutGroup>();
                var t = Ui("text", row).SceneObject.AddComponent<Text>();
                t.Content = "line " + i;
                texts.Add(t);
            }
        // Building the trees has marked both roots; this pass clears the marks so that the counts
        // below start from zero.
        Frames(1);
        Assert.Equal(0, LayoutRebuilder.PendingCount);
        string laidOut = Boxes(a);

        long before = LayoutRebuilder.RootsLaidOut;
        // Texts 0 to 2 sit under a and 3 to 5 under b. Both changes fall under a, so they must
        // merge into one pending root and leave b alone.
        texts[1].Content = "a much longer line than before";
        texts[2].FontSize = 40;
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        Frames(1);
        Assert.Equal(1, LayoutRebuilder.RootsLaidOut - before);
        Assert.NotEqual(laidOut, Boxes(a));
        Assert.Equal(0, LayoutRebuilder.PendingCount);    // the pass's own size changes mark nothing

        // children that go inactive, come back or leave take their place out of the column
        RectTransform first = (RectTransform)a.GetChild(0);
        // Taken while the first row still holds its place, to compare with once that row is active
        // again.
        float secondTop = float.Parse(Box((RectTransform)a.GetChild(1)).Split(',')[1]);
        first.SceneObject.SetActive(false);
        Frames(1);
        Assert.Equal("0", Box((RectTransform)a.GetChild(1)).Split(',')[1]);
        first.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal(secondTop, float.Parse(Box((RectTransform)a.GetChild(1)).Split(',')[1]));
        // The child is gone at once, so the former second row is now child 0, and after the pass
        // it must sit at the top.
        EngineObject.DestroyImmediate(first.SceneObject);
        Frames(1);
        Assert.Equal("0", Box((RectTransform)a.GetChild(0)).Split(',')[1]);
    }

    [Fact]
    public void IgnoringLayoutTakesAChildOutOfItsGroup()
    {
        RectTransform root = Ui("g", null, 200, 400);
        var g = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        // Both children ask for 50 × 50. If the ignored one counted, the other would start at 50
        // and the group would prefer a height of 100.
        RectTransform free = Element(root, 50, 50);
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(33, 44);
        RectTransform kept = Element(root, 50, 50);
        Frames(1);
        Assert.Equal(new Vector2(33, 44), free.AnchoredPosition);
        Assert.Equal("0,0,50,50", Box(kept));
        Assert.Equal(50, LayoutUtility.GetPreferredHeight(root));
    }

    [Fact]
    public void PreferredSizesAreReadableAtOnceAndTheirCacheFollowsEachSetting()
    {
        var text = Ui("t", null, 50, 10).SceneObject.AddComponent<Text>();
        text.Content = "aaa bbb ccc";
        // No frame has run: reading the property computes the size.
        float w = text.PreferredWidth, h = text.PreferredHeight;
        Assert.True(h > text.FontSize * 2, "wrapped at 50 units: several lines");
        // Only the width changes here, so a cached height must be dropped when the rect is
        // resized, not just when the text's own settings change.
        text.RectTransform.SizeDelta = new Vector2(1000, 10);
        Assert.True(text.PreferredHeight < h, "the wrapped height follows the width");
        text.FontSize = 28;
        Assert.True(text.PreferredWidth > w);
        text.FontStyle = FontStyle.Bold;
        float bold = text.PreferredWidth;
        // Going back to normal must bring the narrower width back, so the cached bold width may
        // not linger.
        text.FontStyle = FontStyle.Normal;
        Assert.True(bold > text.PreferredWidth);
        text.Content = "aaa";
        Assert.True(text.PreferredWidth < bold / 2);
    }
    [Fact]
    public void ManyObjectsDestroyedWithoutFramesKeepQueueNamesAndSearchesRight()
    {
        RectTransform keep = Ui("keep", null);
        keep.SceneObject.AddComponent<ContentSizeFitter>();
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        int made = 0;
        // No frame runs between the rounds, so the count climbs to 3001, 6001 and 9001, with keep
        // as the odd one.
        for (int round = 0; round < 3; round++)
        {
            var batch = new List<SceneObject>();
            for (int i = 0; i < 3000; i++)
            {
                RectTransform rt = Ui("gone", null);
                rt.SceneObject.AddComponent<ContentSizeFitter>();
                rt.SceneObject.AddComponent<Text>().Content = "x";
                // Renaming after creation makes the name lookup follow the change, and seven names
                // shared by 3000 objects put over 400 on each.
                rt.SceneObject.Name = "gone" + (i % 7);
                batch.Add(rt.SceneObject);
            }
            made += batch.Count;
            // destroyed roots stay counted until the pass, as if they still waited in the queue
            Assert.Equal(1 + made, LayoutRebuilder.PendingCount);
            foreach (SceneObject o in batch) EngineObject.DestroyImmediate(o);
            Assert.Equal(1 + made, LayoutRebuilder.PendingCount);
        }
        // Reuses a name that destroyed objects carried, so the search must skip those and return
        // the live one.
        RectTransform late = Ui("gone3", null);
        late.SceneObject.AddComponent<ContentSizeFitter>();
        Assert.Same(late.SceneObject, Engine.FindObject("gone3"));
        Assert.Same(keep.SceneObject, Engine.FindObject("keep"));
        // The components come back in creation order, and the destroyed ones are absent.
        Assert.Equal([keep.SceneObject, late.SceneObject], Engine.FindComponents<ContentSizeFitter>().Select(f => f.SceneObject));
        Assert.Empty(Engine.FindComponents<Text>(includeInactive: true));
        Assert.Equal(2, Engine.AllSceneObjects().Count);
        // One pass must empty the queue, including the entries whose objects no longer exist.
        Frames(1);
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }
}
