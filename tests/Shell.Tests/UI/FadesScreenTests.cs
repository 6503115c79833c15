using System.Numerics;
using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The gallery's "Fades" screen, opened by a click on its entry; headless at 1/60 s.</summary>
public class FadesScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public FadesScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    private int Said(string what) => Logged.Count(l => l.Message == "Fades: " + what);

    /// <summary>The corners in the screen's own units, whatever the canvas's place in the world.</summary>
    private static Vector3[] Corners(Transform t) =>
        ((RectTransform)t).GetWorldCorners().Select(c => Under("FadesScreen")!.Transform.InverseTransformPoint(c)).ToArray();

    [Fact]
    public void The_fades_screen_fades_blinks_types_slides_and_repivots_in_place()
    {
        BootToGallery();
        OpenScreen("Fades");
        RunUntil(() => Under("FadesScreen") != null, 60);
        Transform screen = Under("FadesScreen")!.Transform;
        Transform panel = screen.Find("FadePanel")!;
        Image panelImage = panel.SceneObject.GetComponent<Image>()!;
        Image kept = panel.Find("Kept")!.Find("KeptFace")!.SceneObject.GetComponent<Image>()!;
        Image capped = panel.Find("Capped")!.SceneObject.GetComponent<Image>()!;
        Text blink = screen.Find("Blink")!.SceneObject.GetComponent<Text>()!;
        Text typed = screen.Find("Typed")!.SceneObject.GetComponent<Text>()!;
        var slider = (RectTransform)screen.Find("Slider")!;
        Transform pivoted = screen.Find("PivotArea")!.Find("Pivoted")!;
        const float sliderStart = 0; // where the template places it
        Vector3[] placed = Corners(pivoted);

        var blinkAlphas = new List<float>();
        float sliderFarthest = 0;
        void Until(Func<bool> condition, int frames) => RunUntil(() =>
        {
            blinkAlphas.Add(blink.RendererAlpha);
            sliderFarthest = MathF.Max(sliderFarthest, slider.AnchoredPosition.X - sliderStart);
            return condition();
        }, frames);

        // the blink runs on the label's renderer alpha, apart from its colour
        Until(() => Said("faded out") == 1, 120);
        Assert.Equal(0f, panelImage.Color.A);
        Assert.Equal(0f, capped.Color.A);
        Assert.Equal(1f, kept.Color.A);
        Assert.True(blinkAlphas.Min() < 0.2f && blinkAlphas.Max() > 0.9f, string.Join(" ", blinkAlphas));
        Assert.Equal(1f, blink.Color.A);

        Until(() => Said("faded in") == 1, 120);
        Assert.Equal(1f, panelImage.Color.A);
        Assert.Equal(0.5f, capped.Color.A);
        Assert.Equal(1f, kept.Color.A);

        Until(() => Said("pivot 1") == 1, 120);
        Assert.Equal(new Vector2(0, 0), ((RectTransform)pivoted).Pivot);
        AssertSamePlace(placed, Corners(pivoted));
        Until(() => Said("typed") == 1, 120);
        Assert.Equal("<color=#ffcc33>Fades</color> type in, <b>tags</b> whole", typed.Content);
        Until(() => Said("pivot 2") == 1, 150);
        Assert.Equal(new Vector2(1, 1), ((RectTransform)pivoted).Pivot);
        Assert.Equal(new Vector2(0.4f, 0.1f), ((RectTransform)pivoted).AnchorMin);
        AssertSamePlace(placed, Corners(pivoted));
        // the box went its 200 units out and is on its way back
        Assert.InRange(sliderFarthest, 199f, 201f); // whole pixels of the local position
        Assert.True(slider.AnchoredPosition.X - sliderStart < 200);

        PressBack();
        Host.Frame(Dt);
        Assert.Null(Under("FadesScreen"));
        for (int i = 0; i < 180; i++) Host.Frame(Dt);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }

    // whole-pixel snapping may shift an edge by up to half a canvas unit per change
    private static void AssertSamePlace(Vector3[] before, Vector3[] after)
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(after[i].X - before[i].X, -1f, 1f);
            Assert.InRange(after[i].Y - before[i].Y, -1f, 1f);
        }
    }
}
