using System.Numerics;
using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Transition" screen, reached through the sample's Main: its buttons, clicked by injected
/// mouse input, change scenes behind the progress bar, the blinds and the fade; headless at 1/60 s.
/// </summary>
public class TransitionScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public TransitionScreenTests(SignedStorage storage)
        : base(storage)
    {
        SMTransition.waitLoad = SMTransition.isLoading = false;
    }

    public override void Dispose()
    {
        SMTransition.waitLoad = SMTransition.isLoading = false;
        SMTransition.actionSceneLoading = SMTransition.actionSceneLoaded = null;
        base.Dispose();
    }

    private void Click(SceneObject o) => ClickAt(PixelOf(o));

    private static string? SceneMark() =>
        Engine.FindObject("SceneMark")?.Transform.Find("Band")?.Find("Name")?.SceneObject.GetComponent<Text>()?.Content;

    [Fact]
    public void The_screen_goes_to_the_second_scene_holds_until_continue_and_comes_back_behind_the_blinds_and_the_fade()
    {
        BootToGallery();
        OpenScreen("Transition");
        SceneObject screen = Under("TransitionScreen")!;
        Text scene = screen.Transform.Find("Scene")!.SceneObject.GetComponent<Text>()!;
        Text state = screen.Transform.Find("State")!.SceneObject.GetComponent<Text>()!;
        SceneObject Button(string name) => screen.Transform.Find(name)!.SceneObject;
        Host.Frame(Dt);
        Assert.Equal("Scene: StartMain", scene.Content);
        Assert.Equal("Transition: none", state.Content);

        // behind the progress bar to the second scene, held there
        Click(Button("SecondButton"));
        SMProgressBar bar = Engine.FindComponent<SMProgressBar>()!;
        Assert.Equal("Transition: covering", state.Content);
        RunUntil(() => state.Content == "Transition: holding: loading GallerySecond", 60);
        RunUntil(() => state.Content == "Transition: holding: press Continue", 300);
        Assert.Equal("GallerySecond", SceneLoader.ActiveScene.Name);
        Assert.Equal("Second sample scene", SceneMark());
        Assert.Equal("Scene: GallerySecond", scene.Content);
        for (int i = 0; i < 30; i++) Host.Frame(Dt);
        Assert.Equal(SMTransitionState.Hold, bar.state);
        Assert.Equal(1f, bar.loadProgress);
        Assert.True(SMTransition.isLoading);
        Assert.NotNull(Under("Gallery")); // the persistent UI canvas kept the gallery and this screen
        Click(Button("BackButton")); // refused while one runs
        Assert.Single(Engine.FindComponents<SMTransition>());

        Click(Button("ContinueButton"));
        RunUntil(() => state.Content == "Transition: uncovering", 10);
        Assert.Equal(0f, bar.loadProgress);
        RunUntil(() => state.Content == "Transition: none", 120);
        Assert.False(SMTransition.isLoading);

        // back to the first scene behind the blinds
        Click(Button("BackButton"));
        SMBlindsTransition blinds = Engine.FindComponent<SMBlindsTransition>()!;
        Assert.NotNull(blinds);
        RunUntil(() => SceneMark() == "First sample scene", 300);
        Assert.Equal("GalleryFirst", SceneLoader.ActiveScene.Name);
        RunUntil(() => state.Content == "Transition: none", 300);
        Assert.True(blinds.IsDestroyed);
        Assert.Equal("Scene: GalleryFirst", scene.Content);

        // and across to the other scene with the fade, which ends as the others do
        Click(Button("FadeButton"));
        Assert.NotNull(Engine.FindComponent<SMFadeTransition>());
        RunUntil(() => SceneMark() == "Second sample scene", 300);
        RunUntil(() => state.Content == "Transition: none", 300);
        Assert.Equal("Scene: GallerySecond", scene.Content);
        Assert.False(SMTransition.isLoading);
        Assert.NotNull(LoadManager.Instance); // the scene brought its own
        Assert.NotNull(Under("Gallery"));

        // a cover still held when the player leaves is let go
        Click(Button("SecondButton"));
        RunUntil(() => state.Content == "Transition: holding: press Continue", 300);
        PressBack();
        Assert.Null(Under("TransitionScreen"));
        Assert.False(SMTransition.waitLoad);
        RunUntil(() => !SMTransition.isLoading, 120);
        Assert.Empty(Engine.FindComponents<SMTransition>());
        OpenScreen("Lists"); // the gallery goes on in the scene the sample left it in
        Assert.NotNull(Under("ListsScreen"));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
