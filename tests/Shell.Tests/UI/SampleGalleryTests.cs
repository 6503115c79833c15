using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The sample's gallery, opened by its Main, showing the "Windows" screen in turn; headless at 1/60 s.</summary>
public class SampleGalleryTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public SampleGalleryTests(SignedStorage storage)
        : base(storage)
    {
    }

    [Fact]
    public void Main_opens_the_gallery_from_the_built_in_folder_and_the_windows_screen_follows()
    {
        BootGame();
        RunUntil(() => Under("Gallery") != null);
        SceneObject gallery = Under("Gallery")!;
        Assert.Equal("1. Windows", gallery.Transform.Find("Entries")!.GetChild(0).SceneObject.GetComponent<Text>()!.Content);
        Assert.False(LoadManager.UseResourceOnly);
        Assert.Null(Under("WindowsScreen"));

        RunUntil(() => Logged.Any(l => l.Message == "Gallery: Windows"));
        RunUntil(() => Under("WindowsScreen") != null && Under("WindowsHost") != null);
        SceneObject screen = Under("WindowsScreen")!;
        Assert.Equal(new[] { "Badge", "Title" }, screen.Transform.Find("Slot")!.Children.Select(c => c.SceneObject.Name));
        Assert.Empty(screen.GetComponentsInChildren<UICommonObj>(true));
        Assert.Equal(30000, Under("WindowsHost")!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(5, screen.Layer);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
