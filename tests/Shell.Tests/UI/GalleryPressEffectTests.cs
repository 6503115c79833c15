using System.Numerics;
using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The press effects on the sample gallery's buttons, the switch that greys an entry out and back, and the
/// touch effect over the whole screen; headless at 1/60 s.
/// </summary>
public class GalleryPressEffectTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public GalleryPressEffectTests(SignedStorage storage)
        : base(storage)
    {
    }

    private static SceneObject Entry(SceneObject gallery, int i) => gallery.Transform.Find("List")!.Find("Entries")!.GetChild(i).SceneObject;

    [Fact]
    public void Every_button_shrinks_some_flash_one_bursts_and_the_touch_effect_follows_a_press_on_the_screen()
    {
        SceneObject gallery = BootToGallery();
        Transform entries = gallery.Transform.Find("List")!.Find("Entries")!;
        SceneObject back = gallery.Transform.Find("Back")!.SceneObject;
        Assert.All(entries.Children.Append(back.Transform), e => Assert.NotNull(e.SceneObject.GetComponent<Scaling>()));
        Assert.NotNull(Entry(gallery, 1).GetComponent<ColorContrast>());
        Assert.NotNull(back.GetComponent<ColorContrast>());
        Assert.Null(Entry(gallery, 2).GetComponent<ColorContrast>());
        var burst = Entry(gallery, 0).GetComponent<UIEffectParticle>()!;

        var touch = gallery.Transform.Find("TouchEffect")!.SceneObject.GetComponent<UIClickEffect>()!;
        RunUntil(() => EngineObject.IsAlive(touch.effectGo), 10);
        Frames(2);
        Assert.False(LoadManager.UseResourceOnly); // the built-in folder is off again

        // a press on an empty spot of the screen: the touch effect follows it
        Vector2 empty = new(Player.ScreenWidth * 0.5f, Player.ScreenHeight * 0.2f);
        InputInjection.MoveMouse(empty);
        InputInjection.PressMouse(0);
        Frames(1);
        SceneObject copy = touch.dragObj!;
        Assert.NotNull(copy);
        Assert.True(copy.ActiveInHierarchy);
        Vector3 before = copy.Transform.Position;
        InputInjection.MoveMouse(empty + new Vector2(40, 30));
        Frames(1);
        Assert.NotEqual(before, copy.Transform.Position);
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Null(touch.dragObj);

        // a press on the bursting entry shrinks it and shows its burst
        SceneObject first = Entry(gallery, 0);
        Vector3 rest = first.Transform.LocalScale;
        InputInjection.MoveMouse(PixelOf(first));
        InputInjection.PressMouse(0);
        Frames(6);
        Assert.Equal(new Vector3(rest.X * 0.95f, rest.Y * 0.95f, 0), first.Transform.LocalScale);
        Assert.True(burst.PicParentOnDown!.ActiveSelf);
        Assert.True(burst.PicParentOnDown.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.NotNull(touch.dragObj); // the touch effect shows over the buttons too
        InputInjection.ReleaseMouse(0);
        RunUntil(() => Under("WindowsScreen") != null, 30);
        Assert.False(burst.PicParentOnDown.ActiveInHierarchy); // hidden with the list
        PressBack();
        Frames(40); // its timer runs down again once the list is back
        Assert.False(burst.PicParentOnDown.ActiveSelf);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }

    [Fact]
    public void The_switch_greys_the_second_entry_out_so_it_refuses_clicks_and_brings_it_back()
    {
        SceneObject gallery = BootToGallery();
        SceneObject second = Entry(gallery, 1);
        SceneObject toggle = gallery.Transform.Find("List")!.Find("Switch")!.SceneObject;
        Material own = second.GetComponent<Image>()!.Material;
        Assert.Same(Shader.UIGray, own.Shader);

        ClickAt(PixelOf(toggle));
        Frames(1);
        Assert.False(second.GetComponent<VClick>()!.interactable);
        Assert.Equal(1f, second.GetComponent<Image>()!.Material.GetFloat("_ShowGray"));
        Assert.Equal(0f, Entry(gallery, 3).GetComponent<Image>()!.Material.GetFloat("_ShowGray")); // its own copy only
        ClickAt(PixelOf(second));
        Frames(20);
        Assert.Null(Under("ListsScreen"));

        ClickAt(PixelOf(toggle));
        Frames(1);
        Assert.True(second.GetComponent<VClick>()!.interactable);
        Assert.Equal(0f, second.GetComponent<Image>()!.Material.GetFloat("_ShowGray"));
        OpenScreen("Lists");
        RunUntil(() => Under("ListsScreen") != null, 10);
    }
}
