using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Scene" screen, reached through the sample's Main and opened by a click: the scene-mode
/// view with head bars, damage numbers, shakes, the moving objects and the thumbnail; headless at 1/60 s.
/// </summary>
public class SceneScreenTests(SignedStorage storage) : GalleryTestBase(storage), IClassFixture<SignedStorage>
{
    private bool Said(string step) => Logged.Any(l => l.Message == "Scene: " + step);

    private SceneObject Stage => Engine.AllSceneObjects().Single(o => o.Name == "SceneStage");

    private void Press(string button)
    {
        SceneObject b = Under("SceneScreen")!.Transform.Find(button)!.SceneObject;
        ClickAt(PixelOf(b));
    }

    [Fact]
    public void The_scene_screen_shows_bars_numbers_shakes_and_moving_objects_and_leaves_ui_mode_on_back()
    {
        BootToGallery();
        OpenScreen("Scene");
        RunUntil(() => Said("ready"), 120);
        Transform stage = Stage.Transform;
        Transform holder = stage.Find("CameraHolder")!;
        Assert.Same(holder.Find("MainCamera")!.SceneObject.GetComponent<Camera>(), UIManager.sceneCamera);
        Assert.Same(holder.Find("HUDCamera")!.SceneObject.GetComponent<Camera>(), UIManager.hudCamera);

        // a bar over each target, ordered by depth: the far third target's bar first
        Transform bars = UIManager.sceneRoot!.Transform.Find("HeadBars")!;
        Assert.NotNull(bars.SceneObject.GetComponent<UIZOrderForSiblingIndex>());
        Host.Frame(Dt);
        Assert.Equal(["Bar3", "Bar1", "Bar2"], bars.Children.Select(c => c.SceneObject.Name));
        var bar1 = (RectTransform)bars.Find("Bar1")!;
        var bar2 = (RectTransform)bars.Find("Bar2")!;
        Assert.True(bar1.AnchoredPosition.X < 0 && bar2.AnchoredPosition.X > 0, $"{bar1.AnchoredPosition} {bar2.AnchoredPosition}");
        Assert.True(bar1.AnchoredPosition.Y > 0, "the bar sits above the target's centre");

        // a hit drops the first bar and floats its number over the first target
        Press("Hit");
        Assert.True(Said("hit 1"));
        Assert.Equal(0.75f, bar1.SceneObject.GetComponent<UHeadUIEntry>()!.hp!.FillAmount);
        Transform texts = UIManager.sceneRoot.Transform.Find("HudTexts")!.Find("Target1")!;
        UHudTextEntry number = texts.GetChild(0).SceneObject.GetComponent<UHudTextEntry>()!;
        Assert.Equal("17", number.text!.Content);
        Assert.True(number.obj!.LocalPosition.Y > 0);
        RunUntil(() => !number.obj.SceneObject.ActiveSelf, 90);

        // the shake puts a node above the camera's holder for its time
        Press("Shake");
        Assert.Equal("shakeNode", holder.Parent!.SceneObject.Name);
        RunUntil(() => holder.Parent == stage, 60);

        // the quake shakes the main camera and fades
        Press("Quake");
        RunUntil(() => CameraShaker.Instance is { } s && s.Shakes.Count == 1, 10);
        RunUntil(() => CameraShaker.Instance!.Shakes.Count == 0, 120);

        // the turning object, the scrolling texture, the parallax layer and the panning camera
        Transform spinner = stage.Find("Spinner")!, hills = stage.Find("Hills")!;
        float angle = spinner.LocalEulerAngles.Z;
        Vector2 offset = stage.Find("Water")!.SceneObject.GetComponent<MeshRenderer>()!.InstanceMaterial.GetTextureOffset("_MainTex");
        Host.Frame(Dt);
        Host.Frame(Dt);
        Assert.NotEqual(angle, spinner.LocalEulerAngles.Z);
        Assert.True(stage.Find("Water")!.SceneObject.GetComponent<MeshRenderer>()!.InstanceMaterial.GetTextureOffset("_MainTex").X > offset.X);
        Assert.NotEqual(0, holder.LocalPosition.X);
        Assert.Equal(holder.Position.X * 0.25f, hills.Position.X, 3);

        // the thumbnail and the frame rate
        var thumb = Under("SceneScreen")!.Transform.Find("Thumb")!.SceneObject.GetComponent<RawImage>()!;
        Assert.Equal((128, 128), (thumb.Texture!.Width, thumb.Texture.Height));
        Assert.IsType<RenderTexture>(thumb.Texture);
        Assert.NotNull(stage.Find("Fps")!.SceneObject.GetComponent<HUDFPS>());

        // back in the gallery: the stage and the scene canvas are gone, the UI mode is back
        SceneObject sceneCanvas = UIManager.sceneRoot;
        PressBack();
        Host.Frame(Dt);
        Assert.True(sceneCanvas.IsDestroyed);
        Assert.DoesNotContain(Engine.AllSceneObjects(), o => o.Name == "SceneStage");
        Assert.Null(UIManager.sceneCamera);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
