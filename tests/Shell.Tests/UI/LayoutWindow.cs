using Platform;

namespace Shell.Tests.UI;

/// <summary>One real window for the screen-layout captures, resized per case.</summary>
public sealed class LayoutWindowFixture : IDisposable
{
    public GameWindow Window { get; } = GameWindow.Open(360, 640, "windows");

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition("LayoutWindow")]
public sealed class LayoutWindowCollection : ICollectionFixture<LayoutWindowFixture>;

internal static class LayoutWindow
{
    /// <summary>
    /// Resizes the window and draws until the engine reports the new size: the window layer reports it once
    /// the X server has applied it. Callers that need the size assert it themselves.
    /// </summary>
    public static void ResizeAndWait(this GameWindow window, int w, int h)
    {
        window.Resize(w, h);
        for (int i = 0; i < 200 && (Player.ScreenWidth != w || Player.ScreenHeight != h); i++)
        {
            window.Render();
            Thread.Sleep(5);
        }
    }

    /// <summary>A camera that clears to black and an overlay canvas in front of it, for drawings built in code.</summary>
    public static SceneObject BlackCanvas()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        var canvasObj = new SceneObject("canvas");
        canvasObj.AddComponent<Canvas>();
        return canvasObj;
    }
}

/// <summary>
/// The sample's windows read from the repository's built-in folder, as the window tests load them; made in
/// a test's constructor, disposed in its Dispose, which puts the loading switches back.
/// </summary>
internal sealed class BuiltinScreens : IDisposable
{
    private const float Dt = 0.1f;
    private readonly string _oldBuiltin = BuiltinResources.Root;
    private readonly bool _oldNewResource = EngineGlobal.useNewResource;

    public BuiltinScreens()
    {
        TypeRegistry.RegisterAssembly(typeof(UIManager).Assembly);
        UIManagerTests.ResetStatics();
    }

    /// <summary>Switches loading to the built-in folder and makes the load and UI managers; one frame starts them.</summary>
    public (LoadManager Loader, UIManager UI) Start()
    {
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
        EngineGlobal.useNewResource = false;
        LoadManager.UseResourceOnly = true;
        LoadManager lm = new SceneObject("LoadManager").AddComponent<LoadManager>();
        UIManager ui = new SceneObject("UIManager").AddComponent<UIManager>();
        Engine.Step(Dt);
        return (lm, ui);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, a hundred at the most.</summary>
    public static void FramesUntil(Func<bool> done)
    {
        for (int i = 0; i < 100 && !done(); i++) Engine.Step(Dt);
    }

    /// <summary>Starts the managers and loads one window; null if it did not arrive.</summary>
    public SceneObject? LoadWindow(string path)
    {
        UIManager ui = Start().UI;
        SceneObject? screen = null;
        ui.LoadUI(path, o => screen = o);
        FramesUntil(() => screen != null);
        return screen;
    }

    public void Dispose()
    {
        LoadManager.UseResourceOnly = false;
        EngineGlobal.useNewResource = _oldNewResource;
        BuiltinResources.Root = _oldBuiltin;
        UIManagerTests.ResetStatics();
    }
}
