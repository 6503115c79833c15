/*
 * Checks what the bootstrap component sets up, and two users of the asset load path: the sprite
 * atlas loader and the font cache. The base class builds the scene before each test. Tests that
 * need packaged content write it with Source, then call Publish to build and serve it, then Update
 * to download it, in that order. Loads run under an owner id, and Refs shows whether that owner
 * still holds the resource. The service locator and the font dictionary are static, so the base
 * class resets them around each test.
 */
using Platform;

namespace Shell.Tests.AssetFramework;

public class BootstrapAndFontTests : FacadeTestBase
{
    /// <summary>
    /// Full path as the package stores it, which Refs needs. Callers of loadFont pass only
    /// "fonts/body.ttf".
    /// </summary>
    private const string FontPath = "assets/rawresources/fonts/body.ttf";
    private const string AtlasPath = "assets/rawresources/spriteatlas/ui.spriteatlasv2";

    private sealed class Owner : ScriptComponent;

    /// <summary>
    /// Gives a fresh owner id, so that ReleaseRes on it drops only what this test loaded.
    /// </summary>
    private int NewOwner() => Owners.RegisterLuaComponent(new SceneObject("owner").AddComponent<Owner>());

    [Fact]
    public void The_bootstrap_builds_its_pieces_in_order_and_publishes_them()
    {
        Assert.Equal(0, Engine.Routines.Count); // no LRU check routine was started
        var kinds = Boot.SceneObject.Components.Select(c => c.GetType()).ToList();
        // The order of this array is part of the check: components are compared in the order they
        // sit on the object, with the Transform filtered out.
        Assert.Equal(
            new[] { typeof(GameBootstrapper), typeof(CoroutineHelper), typeof(SpriteAtlasLoader), typeof(ResourceSystem), typeof(GlobalResourceManager), typeof(ObjectLivenessChecker) },
            kinds.Where(t => t != typeof(Transform)).ToArray());
        ResourceSystem system = Boot.GetComponent<ResourceSystem>()!;
        Assert.Equal((50, 30f, true), (system.maxCacheCount, system.cacheCheckInterval, system.enableLRUCache));
        Assert.Same(system, ResourceSystem.Instance);
        Assert.Same(Boot.GetComponent<CoroutineHelper>(), CoroutineHelper.Instance);
        Assert.Same(Boot.GetComponent<GlobalResourceManager>(), ServiceLocator.globalResourceManager);
        Assert.NotNull(ServiceLocator.resLoader);
        Assert.True(Engine.IsPersistent(Boot.SceneObject));

        // The update service loads through the loader that the locator holds.
        var builtin = new TestProvider();
        builtin.Add("Origin/DownLoad");
        ServiceLocator.resLoader!.AddProvider("packageResource", builtin, false);
        Assert.NotNull(ServiceLocator.updateService!.LoadResource<EngineObject>("Origin/DownLoad"));
    }

    [Fact]
    public void A_second_bootstrap_replaces_what_the_locator_holds()
    {
        ResourceLoader first = ServiceLocator.resLoader!;
        UpdateService service = ServiceLocator.updateService!;
        // The first bootstrap is still alive here, so the locator must take the newest one's
        // services rather than keep those it has.
        new SceneObject("Bootstrap2").AddComponent<GameBootstrapper>();
        Assert.NotSame(first, ServiceLocator.resLoader);
        Assert.NotSame(service, ServiceLocator.updateService);
    }

    [Fact]
    public void Atlases_load_by_name_under_the_loaders_owner_id_which_its_destruction_keeps()
    {
        // An 8x4 texture with one sprite over 4x4 of it, which is why SpriteCount is 1 below.
        Source("packages/packageRes/atlas/assets/rawresources/spriteatlas/ui.png", new Texture2D(8, 4).EncodeToPNG());
        Source("packages/packageRes/atlas/" + AtlasPath,
            """{"texture":{"asset":"assets/rawresources/spriteatlas/ui.png"},"sprites":[{"name":"a","rect":[0,0,4,4]}]}""");
        Publish();
        Update();
        SpriteAtlasLoader atlases = Boot.GetComponent<SpriteAtlasLoader>()!;
        int id = atlases._registeredRequestId;
        Assert.True(id > 0 && Owners.HasRegister(id));

        SpriteAtlas? got = null;
        atlases.RequestAtlas("ui", a => got = a);
        // The short name "ui" has been expanded to a folder and extension before the load starts.
        Assert.Contains(Logged, l => l.Message == "atlasName spriteAtlas/ui.spriteatlasv2");
        StepUntil(() => got != null);
        Assert.Equal(1, got!.SpriteCount);
        Assert.Contains(Logged, l => l.Message == "atlasName " + got);
        Assert.Equal(1, Refs(AtlasPath));

        // Destroying the loader releases nothing: the id stays registered and the count stays 1
        // until ReleaseRes(id) takes it to 0.
        EngineObject.DestroyImmediate(atlases);
        Assert.True(Owners.HasRegister(id));
        Assert.Equal(1, Refs(AtlasPath));
        Owners.ReleaseRes(id);
        Assert.Equal(0, Refs(AtlasPath));
    }

    [Fact]
    public void A_missing_atlas_reaches_the_callback_as_none()
    {
        // Unrelated content, so that packageRes is published but holds no atlas.
        Source("packages/packageRes/ui/assets/rawresources/ui/note.txt", "note");
        Publish();
        Update();
        // Needed because a null result alone could also mean that the callback never ran.
        bool called = false;
        SpriteAtlas? got = null;
        Boot.GetComponent<SpriteAtlasLoader>()!.RequestAtlas("none", a => { called = true; got = a; });
        StepUntil(() => called);
        Assert.Null(got);
    }

    [Fact]
    public void System_fonts_are_cached_by_name_and_size_and_made_again_once_destroyed()
    {
        Font a = FontResMgr.loadFont("DejaVu Sans", 14, 0)!;
        Assert.Same(a, FontResMgr.loadFont("DejaVu Sans", 14, 0));
        // System fonts are keyed by name and size together, here "DejaVu Sans_14".
        Assert.Equal(new[] { "DejaVu Sans_14" }, FontResMgr.fontDict.Keys);
        EngineObject.DestroyImmediate(a);
        Font b = FontResMgr.loadFont("DejaVu Sans", 14, 0)!;
        Assert.True(b != null);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Font_paths_load_through_the_facade_for_the_owner_and_a_failed_path_stays_cached_as_none()
    {
        string ttf = Font.DefaultFontFiles.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("no font file on this machine");
        Source("packages/packageRes/fonts/" + FontPath, File.ReadAllBytes(ttf));
        Publish();
        Update();
        int owner = NewOwner();
        Font? font = FontResMgr.loadFont("fonts/body.ttf", 20, owner);
        Assert.True(font != null);
        // Unlike system fonts, a path is cached without its size: 30 returns the font loaded at
        // 20, and the count stays 1.
        Assert.Same(font, FontResMgr.loadFont("fonts/body.ttf", 30, owner));
        Assert.Equal(1, Refs(FontPath));
        Owners.ReleaseRes(owner);
        Assert.Equal(0, Refs(FontPath));
        Assert.Same(font, FontResMgr.loadFont("fonts/body.ttf", 20, owner)); // the cache keeps it

        Assert.Null(FontResMgr.loadFont("fonts/none.ttf", 20, owner));
        // Errors are counted before the repeat; an equal count afterwards shows that the cached
        // null answered it without another load.
        int failures = Logged.Count(l => l.Kind == LogKind.Error);
        Assert.Null(FontResMgr.loadFont("fonts/none.ttf", 20, owner));
        Assert.Equal(failures, Logged.Count(l => l.Kind == LogKind.Error)); // not tried again
        Assert.True(FontResMgr.fontDict.ContainsKey("fonts/none.ttf"));
        Assert.Null(FontResMgr.FontLoad(null, owner));
    }
}
