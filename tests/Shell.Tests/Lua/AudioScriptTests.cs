/*
 * Drives AudioManager from Lua to check that scripts can play, pause and stop sounds, pass
 * callbacks and use its static volume events. Each test selects the offline backend and clears the
 * static root and handlers before it adds a manager, because that state outlives a single test.
 * Frames then moves time on, and the scripts report through journal or globals that the assertions
 * read.
 */
using Platform;

namespace Shell.Tests.LuaBridge;

public class AudioScriptTests : LuaTestBase
{
    [Fact]
    public void Scripts_play_stop_and_set_the_channels_with_their_own_callbacks_and_left_out_defaults()
    {
        AudioSystem.Backend = AudioBackend.Offline;
        AudioManager.audioRoot = null;
        AudioManager.BGMVolumeChanged = null;
        AudioManager.SEMuteChanged = null;
        var audio = new SceneObject("Audio").AddComponent<AudioManager>();
        AudioManager.BGMVolume = 0.8f;
        Frames(1);
        // 24000 mono samples at 48000 Hz last 0.5 s, which decides how many frames the voice needs
        // to end.
        Lua.SetGlobal("clip", AudioClip.FromSamples("tone", new float[24000], 1, 48000));
        Lua.DoString("""
            local am = AudioManager.Instance
            am.WeightChangeTime = 0
            music = am:PlayBGMWithClip(false, 3, clip, 0, 1, -1)
            voice = am:PlayVoiceWithClip(1, clip, 0, 1, 1, function(ok) journal('voice ' .. tostring(ok)) end)
            am:PauseBGM(3)
            subscribed = AudioManager.BGMVolumeChanged ~= nil
            AudioManager.SEMuteChanged = function(v) heard = v end
            AudioManager.SEMute = true
            AudioManager.SEMute = false
            AudioManager.BGMVolume = 0.5
            """);
        Assert.Equal("BGM__3", Eval("return music"));
        // The handler ran for both changes of SEMute, and heard holds the last one, false.
        Assert.Equal(false, Eval("return heard"));
        Assert.Equal(true, Eval("return subscribed"));
        AudioSource music = audio.audioBGM["BGM__3"].snd!;
        Assert.False(music.IsPlaying);
        Frames(1);
        // 0.25 is half of the new channel volume 0.5. With WeightChangeTime at 0 the ducking needs
        // no fade.
        Assert.Equal(0.25f, music.Volume); // ducked under the voice at once, at the new channel volume
        Frames(5); // the voice's 0.5 s
        Assert.Equal(["voice false"], Journal);
        // In Lua, music is the key "BGM__3", not the AudioSource of the same name here. The 0.2 s
        // given to the stop lets the sound play on at first, and its entry is gone three frames
        // later.
        Lua.DoString("AudioManager.Instance:ResumBGM('BGM__3'); AudioManager.Instance:StopBGMWithKey(music, 0.2)");
        Assert.True(music.IsPlaying);
        Frames(3);
        Assert.Empty(audio.audioBGM);
        Assert.Equal(-1.0, Eval("return AudioManager.Instance:GetAudioLength('')"));
        AudioManager.SEMuteChanged = null;
    }

    [Fact]
    public void Scripts_add_and_remove_listeners_of_the_volume_events()
    {
        AudioSystem.Backend = AudioBackend.Offline;
        AudioManager.audioRoot = null;
        AudioManager.BGMVolumeChanged = null;
        new SceneObject("Audio").AddComponent<AudioManager>();
        Frames(1);
        Lua.DoString("""
            heard = {}
            function listen(v) heard[#heard + 1] = v end
            AudioManager.BGMVolumeChanged = AudioManager.BGMVolumeChanged + listen
            AudioManager.BGMVolume = 0.5
            AudioManager.BGMVolumeChanged = AudioManager.BGMVolumeChanged - listen
            AudioManager.BGMVolume = 0.25
            """);
        // Only 0.5 was heard: the subtraction has to find the delegate made from the same Lua
        // function, or 0.25 would be recorded as well.
        Assert.Equal(1L, Eval("return #heard"));
        Assert.Equal(0.5, Eval("return heard[1]"));
        Assert.Single(AudioManager.BGMVolumeChanged!.GetInvocationList()); // the manager's own listener stays
        AudioManager.BGMVolumeChanged = null;
    }
}
