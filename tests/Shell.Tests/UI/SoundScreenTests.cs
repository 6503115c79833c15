using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Sound" screen, opened by a click on its entry: its scripted sequence plays the built-in
/// clips through the audio manager; headless on the offline backend at 1/60 s.
/// </summary>
public class SoundScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    private const string MusicA = "BGM__Audio/MusicA.wav", MusicB = "BGM__Audio/MusicB.wav";

    public SoundScreenTests(SignedStorage storage)
        : base(storage)
    {
        AudioSystem.Backend = AudioBackend.Offline;
        ResetChannels();
    }

    public override void Dispose()
    {
        ResetChannels();
        base.Dispose();
    }

    private static void ResetChannels()
    {
        Audio.AudioManagerTestBase.ClearChannelEvents();
        Audio.AudioManagerTestBase.DefaultChannelSettings();
    }

    private static IEnumerable<string> Ancestors(Transform t)
    {
        for (Transform? p = t.Parent; p != null; p = p.Parent) yield return p.SceneObject.Name;
    }

    private bool Said(string step) => Logged.Any(l => l.Message == "Sound: " + step);

    [Fact]
    public void The_sound_screen_plays_its_sequence_through_the_audio_manager_and_leaves_the_channels_quiet()
    {
        BootToGallery();
        OpenScreen("Sound");
        AudioManager am = AudioManager.Instance!;
        SceneObject screen = UIManager.GetUIRoot()!.Find("SoundScreen")!.SceneObject;
        Text now = screen.Transform.Find("Now")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(screen.Layer, now.SceneObject.Layer);

        // the first music loops from the built-in folder
        RunUntil(() => am.audioBGM.TryGetValue(MusicA, out var e) && e.snd!.IsPlaying, 60);
        AudioSource a = am.audioBGM[MusicA].snd!;
        Assert.True(a.Loop);
        Assert.Equal("music A loops", now.Content);

        // the second music takes its place over 2 s: the two volumes cross half-way
        RunUntil(() => am.audioBGM.ContainsKey(MusicB), 120);
        Assert.Equal("music B cross-fades in over 2 s", now.Content);
        Assert.DoesNotContain(MusicA, am.audioBGM.Keys);
        AudioSource b = am.audioBGM[MusicB].snd!;
        Assert.NotSame(a, b);
        Frames(60);
        Assert.InRange(a.Volume, 0.3f, 0.5f);
        Assert.InRange(b.Volume, 0.3f, 0.5f);
        RunUntil(() => !a.IsPlaying && b.Volume > 0.79f, 70); // the fades end a few frames after their 2 s
        Assert.True(b.IsPlaying);

        // the voice ducks the music, which comes back once the voice has ended
        RunUntil(() => am.audioVoice.Count == 1, 60);
        RunUntil(() => b.Volume < 0.45f, 40);
        RunUntil(() => am.audioVoice.Count == 0, 60);

        // the effect sounds from the speaker in the scene; the click from the root, flat
        RunUntil(() => Said("an effect sounds from the speaker") && am.audioSE.Count == 1, 60);
        AudioSource effect = am.audioSE.Values.Single().snd!;
        Assert.Contains("Speaker", Ancestors(effect.SceneObject.Transform));
        Assert.Equal(1f, effect.SpatialBlend);
        RunUntil(() => Said("a UI click"), 60);
        AudioSource click = am.audioSE.Values.Select(e => e.snd!).Single(s => s != effect);
        Assert.True(click.IsPlaying);
        Assert.Equal(0f, click.SpatialBlend);
        Assert.Equal("Click", click.Clip!.Name);

        // a mute per channel reaches the sources playing in it
        RunUntil(() => Said("music muted"), 60);
        Assert.True(b.Mute);
        RunUntil(() => Said("effects muted") && am.audioSE.Count > 0, 60);
        Assert.All(am.audioSE.Values, e => Assert.True(e.snd!.Mute));
        RunUntil(() => Said("voices muted") && am.audioVoice.Count == 1, 60);
        Assert.True(am.audioVoice.Values.Single().snd!.Mute);
        Assert.True(b.Mute && b.IsPlaying);

        // back in the gallery, nothing plays and nothing is muted
        PressBack();
        Assert.Null(UIManager.GetUIRoot()!.Find("SoundScreen"));
        Assert.Empty(am.audioBGM);
        Assert.Empty(am.audioSE);
        Assert.Empty(am.audioVoice);
        Assert.False(AudioManager.BGMMute || AudioManager.SEMute || AudioManager.VoiceMute);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }

    [Fact]
    public void After_its_opening_run_each_step_has_a_button_and_each_channel_a_mute_and_a_volume_slider()
    {
        BootToGallery();
        OpenScreen("Sound");
        AudioManager am = AudioManager.Instance!;
        Transform screen = UIManager.GetUIRoot()!.Find("SoundScreen")!;
        RunUntil(() => Logged.Any(l => l.Message.StartsWith("Sound: every channel heard again", StringComparison.Ordinal)), 600);
        Assert.False(AudioManager.BGMMute || AudioManager.SEMute || AudioManager.VoiceMute);
        void Press(string name) => ClickAt(PixelOf(screen.Find(name)!.SceneObject));
        string Label(string name) => screen.Find(name)!.SceneObject.GetComponentsInChildren<Text>()[0].Content;

        Assert.Equal(["Music A", "Cross-fade", "Voice ducks", "Effect", "UI click"],
            new[] { "MusicButton", "FadeButton", "VoiceButton", "EffectButton", "ClickButton" }.Select(Label));
        Press("MusicButton");
        Assert.Equal([MusicA], am.audioBGM.Keys);
        Press("FadeButton");
        Assert.Contains(MusicB, am.audioBGM.Keys);
        RunUntil(() => am.audioBGM.Count == 1, 200);
        Press("FadeButton"); // and back to the first
        RunUntil(() => am.audioBGM.Keys.SequenceEqual([MusicA]), 200);
        Press("VoiceButton");
        Assert.Single(am.audioVoice);
        int effects = am.audioSE.Count;
        Press("EffectButton");
        Assert.Equal(effects + 1, am.audioSE.Count);
        Press("ClickButton");
        Assert.Contains(am.audioSE.Values, e => e.snd!.Clip!.Name == "Click");
        Assert.Contains(Logged, l => l.Message == "Sound: UI click");

        // a mute per channel, its toggle showing it
        Press("EffectsMute");
        Assert.True(AudioManager.SEMute);
        Assert.True(screen.Find("EffectsMute")!.SceneObject.GetComponent<Toggle>()!.IsOn);
        Press("EffectsMute");
        Assert.False(AudioManager.SEMute);

        // a press a quarter of the way along the music's slider sets its volume there
        float before = AudioManager.BGMVolume;
        ClickAt(PixelOf(screen.Find("MusicVolume")!.SceneObject, 0.25f, 0.5f));
        Assert.Equal(0.25f, AudioManager.BGMVolume, 0.03f);
        Assert.Equal("25%", screen.Find("MusicValue")!.SceneObject.GetComponent<Text>()!.Content);

        PressBack();
        Assert.Equal(before, AudioManager.BGMVolume);
        Assert.False(AudioManager.BGMMute || AudioManager.SEMute || AudioManager.VoiceMute);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
