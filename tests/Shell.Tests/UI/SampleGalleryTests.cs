using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The sample's gallery, opened by its Main, showing the "Windows" screen in turn; headless at 1/60 s.</summary>
public class SampleGalleryTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private const float Dt = 1f / 60;
    private readonly BuiltContent _content;
    private GameHost? _host;

    public SampleGalleryTests(SignedStorage storage)
    {
        _content = new BuiltContent(storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        UIManagerTests.ResetStatics();
    }

    public override void Dispose()
    {
        _content.Dispose();
        UIManagerTests.ResetStatics();
        base.Dispose();
    }

    private void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int frames = 0; !condition(); frames++)
        {
            Assert.True(frames < maxFrames, "condition not reached: " + string.Join("\n", Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning).Select(l => l.Message)));
            _host!.Frame(Dt);
        }
    }

    private static SceneObject? Under(string name)
    {
        Transform? root = UIManager.GetUIRoot();
        return root?.Find(name)?.SceneObject;
    }

    [Fact]
    public void Main_opens_the_gallery_from_the_built_in_folder_and_the_windows_screen_follows()
    {
        _host = new GameHost(new GameOptions { Headless = true, Content = _content.Folder, DataRoot = Dir.Path });
        _host.Boot(Clock);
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
