using System.Numerics;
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
        : this(storage.Server.Host)
    {
    }

    /// <summary>Content naming a storage at <paramref name="storageHost"/>, for tests that need no storage running.</summary>
    protected GalleryTestBase(string storageHost)
    {
        _content = new BuiltContent(storageHost, SignedStorage.Id, SignedStorage.Key);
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

    /// <summary>Runs <paramref name="n"/> frames of the booted game.</summary>
    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Dt);
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames)
            {
                // Other threads may log meanwhile: read the log under its lock, and only to report.
                lock (Logged)
                    Assert.Fail("condition not reached: " + string.Join("\n", Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning).Select(l => l.Message)));
            }
            Host.Frame(Dt);
        }
    }

    protected internal static SceneObject? Under(string name) => UIManager.GetUIRoot()?.Find(name)?.SceneObject;

    /// <summary>The screen pixel of a point of an element's rectangle, (0.5, 0.5) its centre, through the canvas scaler and the UI camera.</summary>
    protected internal static Vector2 PixelOf(SceneObject element, float fx = 0.5f, float fy = 0.5f)
    {
        var rt = (RectTransform)element.Transform;
        Rect r = rt.Rect;
        Vector3 world = rt.TransformPoint(new Vector3(r.X + r.Width * fx, r.Y + r.Height * fy, 0));
        return RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, world);
    }

    /// <summary>A mouse click injected at <paramref name="pixel"/>: pressed for one frame, released the next.</summary>
    protected void ClickAt(Vector2 pixel)
    {
        InputInjection.MoveMouse(pixel);
        InputInjection.PressMouse(0);
        Host.Frame(Dt);
        InputInjection.ReleaseMouse(0);
        Host.Frame(Dt);
    }

    /// <summary>Boots the game and waits for the gallery's list.</summary>
    protected SceneObject BootToGallery()
    {
        BootGame();
        RunUntil(() => Under("Gallery") is { } g && g.Transform.Find("List")!.Find("Entries")!.ChildCount > 0);
        Host.Frame(Dt);
        return Under("Gallery")!;
    }

    /// <summary>Opens a screen of the gallery by a click on its entry, and waits until the gallery reports it open.</summary>
    protected void OpenScreen(string name)
    {
        Transform entries = Under("Gallery")!.Transform.Find("List")!.Find("Entries")!;
        SceneObject? entry = entries.Children.Select(c => c.SceneObject)
            .FirstOrDefault(e => e.GetComponentsInChildren<Text>(true).FirstOrDefault()?.Content.EndsWith(". " + name, StringComparison.Ordinal) == true);
        Assert.True(entry != null, $"no gallery entry named {name}");
        Assert.True(entry!.ActiveInHierarchy, "the gallery's list is hidden");
        int said = Logged.Count(l => l.Message == "Gallery: " + name);
        ClickAt(PixelOf(entry));
        RunUntil(() => Logged.Count(l => l.Message == "Gallery: " + name) > said, 10);
    }

    /// <summary>Presses the back button of the open screen, and waits until the gallery's list is back.</summary>
    protected void PressBack()
    {
        SceneObject back = Under("Gallery")!.Transform.Find("Back")!.SceneObject;
        Assert.True(back.ActiveInHierarchy, "no screen is open");
        int said = Logged.Count(l => l.Message.StartsWith("Gallery: back from ", StringComparison.Ordinal));
        ClickAt(PixelOf(back));
        RunUntil(() => Logged.Count(l => l.Message.StartsWith("Gallery: back from ", StringComparison.Ordinal)) > said, 10);
        Assert.True(Under("Gallery")!.Transform.Find("List")!.SceneObject.ActiveSelf);
    }
}
