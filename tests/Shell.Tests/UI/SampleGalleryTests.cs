/*
 * Boots the sample through its Main and drives the gallery by injected clicks, checking what the
 * scene holds afterwards. One test follows a round trip: the idle list, the Windows screen with
 * its separate host canvas, back to the list, then a second screen. The other opens nothing and
 * measures the entries' corners. Both start from BootToGallery, whose returned object is the root
 * for the path lookups.
 */
using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The sample's gallery, opened by its Main: entries that open their screens on a click, and a back button; headless at 1/60 s.</summary>
public class SampleGalleryTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public SampleGalleryTests(SignedStorage storage)
        : base(storage)
    {
    }

    /// <summary>
    /// Entries are addressed by child order, so index 0 is the top left one; the caption is the
    /// first Text found beneath it.
    /// </summary>
    private static Text Label(Transform entries, int i) => entries.GetChild(i).SceneObject.GetComponentsInChildren<Text>()[0];

    [Fact]
    public void Main_opens_the_gallery_from_the_built_in_folder_and_a_click_on_an_entry_opens_its_screen()
    {
        SceneObject gallery = BootToGallery();
        Transform entries = gallery.Transform.Find("List")!.Find("Entries")!;
        Assert.Equal("1. Windows", Label(entries, 0).Content);
        Assert.All(entries.Children, e => Assert.NotNull(e.SceneObject.GetComponent<VClick>()));
        Assert.False(LoadManager.UseResourceOnly);
        Assert.False(gallery.Transform.Find("Back")!.SceneObject.ActiveSelf);
        // Sixty frames at 1/60 s give one second in which a screen opening by itself would show
        // up.
        for (int i = 0; i < 60; i++) Host.Frame(Dt);
        Assert.Null(Under("WindowsScreen")); // nothing opens on its own

        OpenScreen("Windows");
        RunUntil(() => Under("WindowsScreen") != null && Under("WindowsHost") != null);
        Assert.False(gallery.Transform.Find("List")!.SceneObject.ActiveSelf);
        Assert.True(gallery.Transform.Find("Back")!.SceneObject.ActiveSelf);
        SceneObject screen = Under("WindowsScreen")!;
        Assert.Equal(new[] { "Badge", "Title" }, screen.Transform.Find("Slot")!.Children.Select(c => c.SceneObject.Name));
        Assert.Empty(screen.GetComponentsInChildren<UICommonObj>(true));
        Assert.True(Under("WindowsHost")!.GetComponent<Canvas>()!.SortingOrder > gallery.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(5, screen.Layer);

        PressBack();
        Host.Frame(Dt);
        Assert.Null(Under("WindowsScreen"));
        Assert.Null(Under("WindowsHost"));
        Assert.False(gallery.Transform.Find("Back")!.SceneObject.ActiveSelf);

        // the list takes clicks again, and the next screen opens in the same way
        OpenScreen("Lists");
        RunUntil(() => Under("ListsScreen") != null, 10);
        Assert.Null(Under("WindowsScreen"));
        // The pattern binds before the &&, so errors and exceptions alike fail the test unless
        // their message mentions advertising-id.
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }

    [Fact]
    public void Ten_entries_fit_the_list_in_two_columns_without_overlapping()
    {
        SceneObject gallery = BootToGallery();
        Transform entries = gallery.Transform.Find("List")!.Find("Entries")!;
        Assert.True(entries.ChildCount >= 3);
        var rects = entries.Children.Select(c => ((RectTransform)c).GetWorldCorners()).ToList();
        // Y grows upwards here: y0 is a box's bottom edge and y1 its top, so a lower row has
        // smaller values.
        var boxes = rects.Select(c => (x0: c.Min(p => p.X), y0: c.Min(p => p.Y), x1: c.Max(p => p.X), y1: c.Max(p => p.Y))).ToList();
        Assert.True(Math.Abs(boxes[0].y0 - boxes[1].y0) < 0.01f && boxes[0].x1 < boxes[1].x0, "the first two entries share a row");
        Assert.True(boxes[2].y1 < boxes[0].y0, "the third entry starts the next row");
        float rowPitch = boxes[0].y0 - boxes[2].y0;
        var list = ((RectTransform)gallery.Transform.Find("List")!).GetWorldCorners();
        // Ten entries in two columns make five rows, so the fifth row's bottom lies four pitches
        // below the first's. Computing it this way needs just three existing entries.
        Assert.True(boxes[0].y0 - 4 * rowPitch >= list.Min(p => p.Y) - 0.01f, "a fifth row still lies on the list");
    }
}
