/*
 * Checks the text mesh effects by their vertices, with no window or capture. MakeText creates a
 * text, a test adds a gradient, letter spacing or outline component to it, and the mesh is read
 * again to compare it with the plain one or with computed values. Meshes are read in two forms:
 * the VertexHelper has four vertices per character, while the stream from Stream has six, as two
 * triangles. The closing class checks that a zero-width space adds nothing to a text's measured
 * width.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.RichText;

public class TextEffectTests : ShellTestBase
{
    private static Text MakeText(string content, TextAnchor alignment = TextAnchor.UpperLeft, int size = 20)
    {
        var t = new SceneObject("text").AddComponent<Text>();
        // The box is far larger than the samples, so nothing wraps and lines break only at line
        // feeds.
        t.RectTransform.SizeDelta = new Vector2(1000, 300);
        t.FontSize = size;
        t.Alignment = alignment;
        t.Content = content;
        return t;
    }

    private static List<UIVertex> Stream(Text t) => t.GetMesh().GetUIVertexStream();

    [Fact]
    public void GradientPerCharacterColoursTopAndBottomVertices()
    {
        Text t = MakeText("WA");
        t.SceneObject.AddComponent<MyGradient>();
        VertexHelper m = t.GetMesh();
        Assert.Equal(8, m.CurrentVertCount);
        // In each quad vertices 0 and 1 are the top pair and 2 and 3 the bottom pair, so the
        // colours repeat per character: white above, black below by default.
        for (int i = 0; i < 8; i++)
            Assert.Equal(i % 4 < 2 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), m.GetUIVertex(i).Color);
    }

    [Fact]
    public void GradientAcrossLinesSpansTheWholeMesh()
    {
        Text t = MakeText("W\nW");
        var g = t.SceneObject.AddComponent<MyGradient>();
        // With MultiLine off the blend covers the height of the whole mesh and doesn't start again
        // at each character.
        g.MultiLine = false;
        g.topColor = new Color32(200, 100, 0, 255);
        g.bottomColor = new Color32(0, 50, 100, 55);
        VertexHelper m = t.GetMesh();
        // quads 0 and 2 are the glyphs; quad 1 is the line feed
        Assert.Equal(new Color32(200, 100, 0, 255), m.GetUIVertex(0).Color);
        // Vertex 10 is 2 * 4 + 2, a bottom corner of the second line's glyph and so the lowest
        // point. Vertex 3, at the bottom of the first line, must lie strictly between the two
        // colours.
        Assert.Equal(new Color32(0, 50, 100, 55), m.GetUIVertex(10).Color);
        Color32 mid = m.GetUIVertex(3).Color;
        Assert.InRange((int)mid.R, 1, 199);
        Assert.InRange((int)mid.B, 1, 99);
    }

    [Fact]
    public void GradientOnAFlatMeshTakesTheTopColour()
    {
        var o = new SceneObject("flat");
        o.AddComponent<RectTransform>();
        var g = o.AddComponent<MyGradient>();
        g.MultiLine = false;
        var vh = new VertexHelper();
        // All four vertices share y = 5, so the mesh has no height to divide the blend by; the
        // default white top colour is expected on each.
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(i, 5, 0), new Color32(1, 2, 3, 4), Vector2.Zero);
        g.ModifyMesh(vh);
        for (int i = 0; i < 4; i++) Assert.Equal(new Color32(255, 255, 255, 255), vh.GetUIVertex(i).Color);
    }

    /// <summary>
    /// At size 20 a spacing of 10 moves neighbours 2 apart. The alignment decides which letter
    /// stays put: the first for left, the middle for centre, the last for right. Centred "cde" thus
    /// gets -2, 0, 2 and "ab" gets -1, 1. Line feeds have their own entry, always 0.
    /// </summary>
    [Theory]
    [InlineData("ABCDE", TextAnchor.UpperLeft, new float[] { 0, 2, 4, 6, 8 })]
    [InlineData("ABCDE", TextAnchor.MiddleCenter, new float[] { -4, -2, 0, 2, 4 })]
    [InlineData("ABCDE", TextAnchor.LowerRight, new float[] { -8, -6, -4, -2, 0 })]
    [InlineData("ab\ncde\nf", TextAnchor.UpperCenter, new float[] { -1, 1, 0, -2, 0, 2, 0, 0 })]
    [InlineData("ab\ncde\nf", TextAnchor.UpperLeft, new float[] { 0, 2, 0, 0, 2, 4, 0, 0 })]
    public void LetterSpacingMovesEachLinesLettersByTheirOwnOffsets(string content, TextAnchor alignment, float[] expected)
    {
        Text t = MakeText(content, alignment);
        // Taken before the component is added, since the offsets are differences from the unspaced
        // mesh.
        List<UIVertex> before = Stream(t);
        var ls = t.SceneObject.AddComponent<LetterSpacing>();
        ls.spacing = 10;
        List<UIVertex> after = Stream(t);
        Assert.Equal(before.Count, after.Count);
        for (int g = 0; g < content.Length; g++)
            for (int k = 6 * g; k < 6 * g + 6; k++)
            {
                Assert.Equal(expected[g], after[k].Position.X - before[k].Position.X, 3);
                Assert.Equal(before[k].Position.Y, after[k].Position.Y);
            }
    }

    /// <summary>
    /// Growth counts the gaps and not the letters: five letters have four gaps of 2, making 8,
    /// while one letter or none has no gap.
    /// </summary>
    [Theory]
    [InlineData("ABCDE", 8)]
    [InlineData("A", 0)]
    [InlineData("", 0)]
    public void LetterSpacingGrowsThePreferredWidth(string content, float growth)
    {
        Text t = MakeText(content);
        var ls = t.SceneObject.AddComponent<LetterSpacing>();
        ls.spacing = 10;
        Assert.Equal(t.PreferredWidth + growth, ls.PreferredWidth, 3);
        Assert.Equal(t.PreferredWidth + growth, LayoutUtility.GetPreferredWidth(t.RectTransform), 3);
        Assert.Equal(t.PreferredHeight, ls.PreferredHeight);
    }

    /// <summary>
    /// Values are held between 1 and 20, so zero and negatives become 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(50, 20)]
    [InlineData(-3, 1)]
    public void BoxOutlineClampsItsHalfSampleCounts(int set, int stored)
    {
        var b = MakeText("W").SceneObject.AddComponent<BoxOutline>();
        b.halfSampleCountX = set;
        b.halfSampleCountY = set;
        Assert.Equal(stored, b.halfSampleCountX);
        Assert.Equal(stored, b.halfSampleCountY);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void BoxOutlineDrawsTheGridOfCopiesUnderTheSource(int hx, int hy)
    {
        Text t = MakeText("Wo");
        List<UIVertex> source = Stream(t);
        var b = t.SceneObject.AddComponent<BoxOutline>();
        b.halfSampleCountX = hx;
        b.halfSampleCountY = hy;
        b.EffectColor = new Color(1, 0, 0, 0.5f);
        b.EffectDistance = new Vector2(3, -2);
        List<UIVertex> all = Stream(t);
        // The grid has 2h + 1 positions per axis, less the centre, which is the source itself: 3
        // and 2 give 7 * 5 - 1 = 34 copies.
        int n = source.Count, copies = (2 * hx + 1) * (2 * hy + 1) - 1;
        Assert.Equal(n * (copies + 1), all.Count);
        // The unchanged source comes last in the stream, so it's drawn over its copies.
        Assert.Equal(source, all.GetRange(copies * n, n));
        var shifts = new HashSet<(float, float)>();
        for (int c = 0; c < copies; c++)
        {
            // The first vertex of a copy is enough to find its shift, as a copy moves as a whole.
            UIVertex v = all[c * n];
            Assert.Equal(new Color32(255, 0, 0, 128), v.Color);
            shifts.Add((MathF.Round(v.Position.X - source[0].Position.X, 3), MathF.Round(v.Position.Y - source[0].Position.Y, 3)));
        }
        var expected = new HashSet<(float, float)>();
        // The distance is split into h steps each way: with 3 and 2 the x step is 1 and the y step
        // -1. Both sides are rounded to three places so that float noise doesn't make equal shifts
        // differ in the sets.
        for (int x = -hx; x <= hx; x++)
            for (int y = -hy; y <= hy; y++)
                if (x != 0 || y != 0) expected.Add((MathF.Round(3f / hx * x, 3), MathF.Round(-2f / hy * y, 3)));
        Assert.Equal(expected, shifts);
    }
}

public class ZeroWidthSpaceTests : ShellTestBase
{
    [Fact]
    public void TheBreakInNeutralisedTagsTakesNoRoom()
    {
        var t = new SceneObject("text").AddComponent<Text>();
        t.FontSize = 20;
        // The tag with the zero-width character after its bracket must measure the same as the tag
        // without it.
        Assert.Equal(t.GetPreferredWidth("<richText"), t.GetPreferredWidth("<\u200BrichText"), 3);
    }
}
