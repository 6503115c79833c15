using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The sample content built for a signed storage, booted headless through its Main at 1/60 s.</summary>
public abstract class GalleryTestBase : StartupTestBase
{
    protected const float Dt = 1f / 60;
    private readonly BuiltContent _content;
    private GameHost? _host;

    protected GalleryTestBase(SignedStorage storage)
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

    protected GameHost Host => _host ?? throw new InvalidOperationException("boot the game first");

    protected void BootGame()
    {
        _host = new GameHost(new GameOptions { Headless = true, Content = _content.Folder, DataRoot = Dir.Path });
        _host.Boot(Clock);
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int frames = 0; !condition(); frames++)
        {
            Assert.True(frames < maxFrames, "condition not reached: " + string.Join("\n", Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning).Select(l => l.Message)));
            Host.Frame(Dt);
        }
    }

    protected static SceneObject? Under(string name) => UIManager.GetUIRoot()?.Find(name)?.SceneObject;
}
