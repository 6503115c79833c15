/*
 * Checks how a source's volume is made up: the channel volume times the sound's own volume times a
 * weight that ducking lowers while a voice plays. Starting or stopping a voice sets the target
 * ratios, and the updates move the weights towards them over WeightChangeTime. Changes to the
 * static channel volumes and mutes reach the sources at once through the change events, without a
 * frame in between. The last test holds game time still to separate what needs time from what only
 * needs an update.
 */
using Platform;

namespace Shell.Tests.Audio;

public class AudioVolumeTests : AudioManagerTestBase
{
    private AudioSource Music(out string key)
    {
        key = Audio.PlayBGMWithClip(false, 1, Tone(500, 4), 0, 1f, -1, null, false);
        return SourceOf(Audio.audioBGM, key);
    }

    [Fact]
    public void Music_ducks_linearly_under_a_voice_and_comes_back_after_it_stops()
    {
        AudioSource music = Music(out _);
        Frames(1);
        Assert.Equal(0.8f, music.Volume);
        string voice = Audio.PlayVoiceWithClip(1, Tone(1000, 4), 0, 1f, -1, null, null, false);
        // The targets change inside the play call, while the volume follows frame by frame. The
        // ratio falls by 0.1 per 0.1 s frame, so the music goes from 0.8 to 0.8 × 0.9 = 0.72 and
        // so on to 0.40 in the fifth frame, where the sixth leaves it.
        Assert.Equal((0.5f, 0.8f, 1f), (Audio._toBGMWeightRatio, Audio._toSoundWeightRatio, Audio._toVoiceWeightRatio));
        var down = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Engine.Step(0.1f);
            down.Add(music.Volume);
        }
        Assert.Equal([0.72f, 0.64f, 0.56f, 0.48f, 0.40f, 0.40f], down.Select(v => MathF.Round(v, 4)));
        Audio.StopVoice(voice);
        var up = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Engine.Step(0.1f);
            up.Add(music.Volume);
        }
        Assert.Equal([0.48f, 0.56f, 0.64f, 0.72f, 0.80f], up.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, Audio._currBGMWeightRatio, 5);
    }

    [Theory]
    [InlineData(50, 80, 100, 0.5f, 0.8f, 1f)]
    [InlineData(50, 80, 0, 1f, 1f, 1f)] // a dominant weight of nothing
    [InlineData(50, 80, -10, 1f, 1f, 1f)]
    [InlineData(0, 0, 0, 1f, 1f, 1f)]
    public void Ducking_ratios_under_a_voice(float bgm, float sound, float voice, float toBgm, float toSound, float toVoice)
    {
        AudioSource music = Music(out _);
        // The weights are set before the voice starts because the play call works out the ratios:
        // each weight over the voice's, so 50 / 100 = 0.5 and 80 / 100 = 0.8. A voice weight of 0
        // or less gives 1 for all three, which also keeps 0 / 0 from putting NaN into a volume.
        Audio.BGM_Weight = bgm;
        Audio.Sound_Weight = sound;
        Audio.Voice_Weight = voice;
        Audio.WeightChangeTime = 0f;
        Audio.PlayVoiceWithClip(1, Tone(1000, 4), 0, 1f, -1, null, null, false);
        Assert.Equal((toBgm, toSound, toVoice), (Audio._toBGMWeightRatio, Audio._toSoundWeightRatio, Audio._toVoiceWeightRatio));
        Frames(1); // a change time of 0 lands on the target at once
        AudioManager.AudioInfo entry = Audio.audioBGM.Values.Single();
        Assert.True(float.IsFinite(entry.weight));
        Assert.Equal(toBgm, entry.weight);
        Assert.Equal(toBgm * 0.8f, music.Volume, 5);
    }

    [Fact]
    public void Channel_volume_and_mute_handlers_set_every_source_and_drop_dead_entries_without_a_callback()
    {
        AudioSource a = Music(out string ka);
        string kb = Audio.PlayBGMWithClip(false, 2, Tone(700, 4), 0, 0.6f, -1, null, false);
        AudioSource b = SourceOf(Audio.audioBGM, kb);
        Audio.audioBGM[kb].weight = 0.5f;
        AudioManager.BGMVolume = 0.5f;
        // For a this is 0.5 × 1 × 1, for b 0.5 × 0.6 × 0.5 = 0.15.
        Assert.Equal((0.5f, 0.15f), (a.Volume, b.Volume));

        var target = new SceneObject("hero");
        bool called = false;
        string dying = Audio.PlaySoundWithClip(1, Tone(500, 4), 0, 1f, -1, _ => called = true, target, false);
        string alive = Audio.PlaySoundWithClip(2, Tone(500, 4), 0, 1f, -1, null, null, false);
        // The source sits below the target and dies with it, but its entry stays in the table
        // until the mute handler walks over it and drops it.
        EngineObject.DestroyImmediate(target);
        // Stays 0 if the added listener is not called, so 1 proves both the call and its value.
        float heard = 0;
        AudioManager.SEMuteChanged += v => heard = v ? 1 : -1; // scripts may add to the events
        AudioManager.SEMute = true;
        Assert.Equal(1, heard);
        Assert.True(AudioManager.SEMute);
        Assert.False(Audio.audioSE.ContainsKey(dying));
        Assert.False(called);
        Assert.True(SourceOf(Audio.audioSE, alive).Mute);
        string later = Audio.PlaySoundWithClip(3, Tone(500, 4), 0, 1f, -1);
        Assert.True(SourceOf(Audio.audioSE, later).Mute);
        Assert.False(a.Mute);
        AudioManager.SEVolume = 0.25f; // volumes keep changing underneath
        Assert.Equal(0.25f, SourceOf(Audio.audioSE, alive).Volume);
        AudioManager.SEMute = false;
        Assert.False(SourceOf(Audio.audioSE, later).Mute);
    }

    [Fact]
    public void At_a_time_scale_of_0_fades_and_ducking_stand_still_but_a_fade_of_time_0_completes()
    {
        AudioSource music = Music(out string key);
        Frames(1);
        // The time scale is process-wide, so the finally block must put it back or later tests
        // would stand still too.
        float before = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
        try
        {
            string voice = Audio.PlayVoiceWithClip(1, Tone(1000, 4), 0, 1f, -1, null, null, true, 1f);
            AudioSource v = SourceOf(Audio.audioVoice, voice);
            Frames(5);
            Assert.Equal(0.8f, music.Volume);
            // The voice has set the music's target to 0.5, but with no time passing the weight
            // stays where it was.
            Assert.Equal(1f, Audio.audioBGM[key].weight);
            Assert.Equal(0f, Audio.fadeAudios.Single(f => f.snd == v).passTime);
            bool? done = null;
            Audio.PlayBGMWithClip(false, 2, Tone(700, 4), 0, 1f, 1, f => done = f);
            Audio.StopBGMWithKey(key);
            // The stop has only queued a fade of time 0. The next update completes it although
            // game time has not moved.
            Assert.True(music.IsPlaying);
            Frames(1);
            Assert.False(music.IsPlaying);
            Assert.Single(Audio.fadeAudios); // the voice's fade-in waits
        }
        finally
        {
            GameTime.TimeScale = before;
        }
    }
}
