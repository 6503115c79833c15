/*
 * Checks which audio source a play call gets, how a sound ends by loop count, stop, replacement or
 * clear, and what its callback hears. A test calls a Play method, finds the source behind the
 * returned key with SourceOf, steps the engine and reads the channel tables and the free and
 * active sources. Frames advances 0.1 s per frame, so an expected frame number is a duration
 * divided by 0.1 and rounded up. The base constructor makes a new manager and resets the static
 * volumes and speed for each test.
 */
using Platform;

namespace Shell.Tests.Audio;

public class AudioChannelTests : AudioManagerTestBase
{
    [Fact]
    public void Ui_sounds_take_their_own_tracks_start_silent_and_go_back_to_the_pool_after_their_length()
    {
        AudioManager.SEVolume = 0.5f;
        AudioClip click = Tone(1000, 0.25);
        // Both values go into the key: the root's id stands where a target's id would, and
        // soundTrack is the number the next UI sound gets. Each play raises it by one, so one clip
        // played twice gets two keys and two sources.
        int track = Audio.soundTrack, root = AudioManager.audioRoot!.InstanceId;
        string a = Audio.PlayUIAudio(click, 0, 0.8f), b = Audio.PlayUIAudio(click, 0, 0.8f);
        Assert.Equal(($"Sound_{root}_{track}", $"Sound_{root}_{track + 1}"), (a, b));
        Assert.Equal(track + 2, Audio.soundTrack);
        AudioSource sa = SourceOf(Audio.audioSE, a), sb = SourceOf(Audio.audioSE, b);
        Assert.Equal((0f, 0f), (sa.Volume, sb.Volume));
        Assert.True(sa.IsPlaying && sb.IsPlaying);
        Assert.Same(AudioManager.audioRoot!.Transform, sa.Transform.Parent);
        Assert.Equal(0f, sa.SpatialBlend);
        // The play call leaves the volume at 0 and the next update sets it: channel volume 0.5
        // times the sound's own 0.8 is 0.4.
        Frames(1);
        Assert.Equal((0.4f, 0.4f), (sa.Volume, sb.Volume));
        Frames(1);
        Assert.Equal(2, Audio.audioSE.Count);
        Frames(1); // 0.3 s > the clip's 0.25 s
        Assert.Empty(Audio.audioSE);
        Assert.Equal([sa, sb], Audio.freeAudioSource);
        Assert.False(sa.SceneObject.ActiveSelf);
        Assert.Null(sa.Clip);

        // after warm-up the pool serves: no new scene object, last freed first
        int objects = Engine.AllSceneObjects().Count;
        string c = Audio.PlayUIAudio(click, 0, 1f);
        Assert.Same(sb, SourceOf(Audio.audioSE, c)); // the one pushed last
        Audio.PlayUIAudio(click, 0, 1f);
        Assert.Equal(objects, Engine.AllSceneObjects().Count);
        Assert.Empty(Audio.freeAudioSource);
        Assert.Equal(2, Audio.activeAudioSource.Count);
    }

    [Fact]
    public void A_sound_for_a_target_sounds_from_its_audio_child_and_an_inactive_one_there_is_reused()
    {
        var target = new SceneObject("hero");
        AudioClip clip = Tone(500, 0.25);
        string key = Audio.PlaySoundWithClip(7, clip, 0, 1f, 1, null, target);
        Assert.Equal($"Sound_{target.InstanceId}_7", key);
        // With a target the source sits on a child object named audio and is fully spatial (blend
        // 1), where a UI sound is flat (0). It stays with the target instead of the pool, so it is
        // neither listed as active here nor as free after the stop.
        AudioSource s = SourceOf(Audio.audioSE, key);
        Assert.Equal("audio", s.Transform.Parent!.SceneObject.Name);
        Assert.Same(target.Transform, s.Transform.Parent.Parent);
        Assert.Equal(1f, s.SpatialBlend);
        Assert.DoesNotContain(s, Audio.activeAudioSource);
        Audio.StopSE(key);
        Assert.False(s.SceneObject.ActiveSelf);
        Assert.Empty(Audio.freeAudioSource);
        // The inactive source on that child is taken again even though this play is for another
        // channel, track and key.
        string again = Audio.PlayVoiceWithClip(1, clip, 0, 1f, 1, null, target);
        Assert.Equal($"Voice_{target.InstanceId}_1", again);
        Assert.Same(s, SourceOf(Audio.audioVoice, again));
    }

    [Theory]
    [InlineData("BGM", -1, true, -1, false)]
    [InlineData("BGM", 0, false, -1, false)]
    [InlineData("BGM", -2, false, -1, false)]
    [InlineData("BGM", 1, false, 4, true)] // the count is reached at frame 3, the zero fade ends at the next update
    [InlineData("BGM", 3, true, 9, true)]
    [InlineData("SE", -1, true, -1, false)]
    [InlineData("SE", 0, false, -1, false)]
    [InlineData("SE", 1, false, 3, false)]
    [InlineData("SE", 3, true, 8, false)]
    [InlineData("Voice", 3, true, 8, false)]
    public void Loop_counts(string channel, int loopTime, bool loops, int endsAtFrame, bool flag)
    {
        // The clip lasts 0.25 s, so a count of 1 is over in frame 3 (0.3 s) and a count of 3,
        // which needs 0.75 s, in frame 8. Music calls back one frame later, in 4 and 9, with true;
        // the other channels pass false. Of the rows, -1 and 3 set Loop, while 0 and -2 play once
        // and keep their entry without a callback.
        AudioClip clip = Tone(500, 0.25);
        int frame = 0;
        var calls = new List<(int, bool)>();
        // The lambda captures the variable itself, and the loop below counts with it, so a call is
        // recorded with the frame it came in.
        Action<bool> done = f => calls.Add((frame, f));
        (string key, Dictionary<string, AudioManager.AudioInfo> table) = channel switch
        {
            "BGM" => (Audio.PlayBGMWithClip(false, 1, clip, 0, 1f, loopTime, done), Audio.audioBGM),
            "SE" => (Audio.PlaySoundWithClip(1, clip, 0, 1f, loopTime, done), Audio.audioSE),
            _ => (Audio.PlayVoiceWithClip(1, clip, 0, 1f, loopTime, done), Audio.audioVoice),
        };
        AudioSource s = SourceOf(table, key);
        Assert.Equal(loops, s.Loop);
        for (frame = 1; frame <= 12; frame++) Engine.Step(0.1f);
        if (endsAtFrame < 0)
        {
            Assert.Empty(calls);
            Assert.True(table.ContainsKey(key));
            Assert.Equal(loops, s.IsPlaying); // a clip that does not loop has ended, its entry stays
            return;
        }
        Assert.Equal([(endsAtFrame, flag)], calls);
        Assert.False(table.ContainsKey(key));
        Assert.False(s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Counted_loops_wait_game_time_through_a_pause_and_ignore_the_pitch()
    {
        // At pitch 2 three passes would sound for only 0.375 s and end in frame 4. The count waits
        // 3 × 0.25 = 0.75 s of game time instead, so both entries are there after 7 frames and
        // gone after 8.
        AudioManager.soundSpeed = 2f;
        AudioClip clip = Tone(500, 0.25);
        string se = Audio.PlaySoundWithClip(1, clip, 0, 1f, 3);
        string bgm = Audio.PlayBGMWithClip(false, 1, clip, 0, 1f, 3);
        Assert.Equal(2f, SourceOf(Audio.audioSE, se).Pitch);
        // Pausing goes by track, resuming by key. The seven paused frames still count towards the
        // music's end.
        Audio.PauseBGM(1);
        Assert.False(SourceOf(Audio.audioBGM, bgm).IsPlaying);
        Frames(7);
        Assert.True(Audio.audioSE.ContainsKey(se) && Audio.audioBGM.ContainsKey(bgm));
        Audio.ResumBGM(bgm);
        Assert.True(SourceOf(Audio.audioBGM, bgm).IsPlaying);
        Frames(1);
        Assert.Empty(Audio.audioSE);
        // The music's entry leaves the table when the count is reached, one frame before its
        // callback would be heard.
        Assert.Empty(Audio.audioBGM);
    }

    /// <summary>
    /// Each row names an action for the switch below and the frame in which the callback is due: 0
    /// is inside the call itself, 3 is a 0.3 s fade at 0.1 s per frame. The test also searches the
    /// name for words that pick the channel, so a new row must contain music or BGM, or voice or
    /// Voice; the rest, clear included, start a sound effect.
    /// </summary>
    public static TheoryData<string, int> CallbackRows => new()
    {
        { "music stopped by key with a fade", 3 },
        { "music stopped by track with a fade", 3 },
        { "music replaced with a fade", 3 },
        { "music replaced without a fade", 0 },
        { "StopAllBGM", 0 },
        { "clear", 0 },
        { "sound stopped", 0 },
        { "StopAllSE", 0 },
        { "sound released by owner", 0 },
        { "sound replaced without a fade", 0 },
        { "sound replaced with a fade", 3 },
        { "voice stopped", 0 },
        { "StopAllVoice", 0 },
        { "voice replaced with a fade", 3 },
    };

    [Theory]
    [MemberData(nameof(CallbackRows))]
    public void Callbacks_hear_false_at_once_or_when_the_fade_out_ends(string how, int atFrame)
    {
        AudioClip clip = Tone(500, 1), other = Tone(700, 1);
        int frame = 0;
        var calls = new List<(int, bool)>();
        var later = new List<bool>();
        Action<bool> done = f => calls.Add((frame, f));
        bool music = how.Contains("music") || how.Contains("BGM");
        bool voice = how.Contains("voice") || how.Contains("Voice");
        string key = music ? Audio.PlayBGMWithClip(false, 1, clip, 42, 1f, -1, done)
            : voice ? Audio.PlayVoiceWithClip(1, clip, 42, 1f, -1, done)
            : Audio.PlaySoundWithClip(1, clip, 42, 1f, -1, done);
        // Taken before the action, because a replacement puts another entry under the same key.
        AudioSource old = (music ? Audio.audioBGM : voice ? Audio.audioVoice : Audio.audioSE)[key].snd!;
        switch (how)
        {
            case "music stopped by key with a fade": Audio.StopBGMWithKey(key, 0.3f); break;
            case "music stopped by track with a fade": Audio.StopBGMWithTrack(1, 0.3f); break;
            case "music replaced with a fade": Audio.PlayBGMWithClip(false, 1, other, 42, 1f, -1, later.Add, true, 0.3f); break;
            case "music replaced without a fade": Audio.PlayBGMWithClip(false, 1, other, 42, 1f, -1, later.Add, false); break;
            case "StopAllBGM": Audio.StopAllBGM(); break;
            case "clear": Audio.clear(); break;
            case "sound stopped": Audio.StopSE(key); break;
            case "StopAllSE": Audio.StopAllSE(); break;
            case "sound released by owner": Audio.ReleaseAudio(42); break;
            case "sound replaced without a fade": Audio.PlaySoundWithClip(1, other, 42, 1f, -1, later.Add, null, false); break;
            case "sound replaced with a fade": Audio.PlaySoundWithClip(1, other, 42, 1f, -1, later.Add, null, true, 0.3f); break;
            case "voice stopped": Audio.StopVoice(key); break;
            case "StopAllVoice": Audio.StopAllVoice(); break;
            case "voice replaced with a fade": Audio.PlayVoiceWithClip(1, other, 42, 1f, -1, later.Add, null, true, 0.3f); break;
        }
        if (atFrame > 0)
        {
            Assert.Empty(calls);
            Assert.True(old.IsPlaying); // still fading out
        }
        for (frame = 1; frame <= 5; frame++) Engine.Step(0.1f);
        Assert.Equal([(atFrame, false)], calls);
        // A replacement ends only the old sound, so the new one's callback must not have been
        // heard.
        Assert.Empty(later);
        if (!how.EndsWith("without a fade", StringComparison.Ordinal)) Assert.False(old.IsPlaying); // those reuse the source at once
    }

    [Fact]
    public void A_cross_fade_moves_both_musics_linearly_over_the_fade_time()
    {
        AudioClip a = Tone(500, 4), b = Tone(1000, 4);
        string key = Audio.PlayBGMWithClip(false, 1, a, 0, 1f, -1, null, false);
        AudioSource first = SourceOf(Audio.audioBGM, key);
        Frames(1);
        // Taking over the key does not cut the old music: it falls from 0.8 to 0 on its own source
        // while the new one rises from 0 to 0.8 on another. After 10 of the 20 frames both stand
        // at 0.4.
        Audio.PlayBGMWithClip(false, 1, b, 0, 1f, -1, null, true, 2f);
        AudioSource second = SourceOf(Audio.audioBGM, key);
        Assert.NotSame(first, second);
        Assert.Equal((0.8f, 0f), (first.Volume, second.Volume));
        Frames(10);
        Assert.Equal(0.4f, first.Volume, 4);
        Assert.Equal(0.4f, second.Volume, 4);
        Frames(10);
        // This makes 2.1 s in all, just past the fade time, so the old source has been stopped and
        // pooled.
        Frames(1);
        Assert.Equal((0f, 0.8f), (first.Volume, second.Volume));
        Assert.False(first.IsPlaying);
        Assert.Contains(first, Audio.freeAudioSource);
    }

    [Theory]
    [InlineData(12000, 48000, 30000, 7500)]
    [InlineData(4799, 48000, 44100, 4409)] // single precision, truncated toward zero
    [InlineData(0, 48000, 30000, 0)]
    public void Continuing_music_starts_the_new_clip_at_the_old_relative_position(int at, int oldSamples, int newSamples, int expected)
    {
        AudioClip a = AudioClip.FromSamples("a", Sine(500, oldSamples / (double)Rate), 1, Rate);
        AudioClip b = AudioClip.FromSamples("b", Sine(500, newSamples / (double)Rate), 1, Rate);
        string key = Audio.PlayBGMWithClip(false, 1, a, 0, 1f, -1, null, false);
        AudioSource old = SourceOf(Audio.audioBGM, key);
        old.PositionSamples = at;
        Assert.Equal(at, old.PositionSamples);
        // The first argument carries the position over: 12000 of 48000 samples is a quarter, and a
        // quarter of 30000 is 7500. With false, as in the last play below, the clip starts at 0.
        Audio.PlayBGMWithClip(true, 1, b, 0, 1f, -1, null, false);
        AudioSource now = SourceOf(Audio.audioBGM, key);
        Assert.Equal(expected, now.PositionSamples);
        Assert.Equal((int)((float)at / oldSamples * newSamples), expected);
        Audio.PlayBGMWithClip(false, 1, a, 0, 1f, -1, null, false);
        Assert.Equal(0, SourceOf(Audio.audioBGM, key).PositionSamples);
    }

    [Fact]
    public void Playing_again_under_a_key_whose_source_died_takes_a_new_source()
    {
        var target = new SceneObject("hero");
        AudioClip clip = Tone(500, 1);
        Audio.PlayVoiceWithClip(1, clip, 0, 1f, -1); // so that the sound-effect channel ducks
        // Nullable, so that Assert.False below fails on true and also on a callback that never
        // came.
        bool? first = null;
        string key = Audio.PlaySoundWithClip(3, clip, 0, 1f, -1, f => first = f, target, false);
        AudioSource dead = SourceOf(Audio.audioSE, key);
        // Only the child with the source is destroyed; the target lives on and can carry a new
        // one. The table entry stays and points at the dead source.
        EngineObject.DestroyImmediate(target.Transform.Find("audio")!.SceneObject);
        Frames(1); // the ducking passes over the dead source
        Assert.True(Audio.audioSE.ContainsKey(key));

        string again = Audio.PlaySoundWithClip(3, clip, 0, 1f, -1, null, target, false);
        Assert.Equal(key, again);
        AudioSource fresh = SourceOf(Audio.audioSE, key);
        Assert.NotSame(dead, fresh);
        Assert.True(fresh.IsPlaying);
        Assert.False(first); // the replaced entry's callback, as for any replacement
    }

    [Fact]
    public void Clear_stops_every_channel_and_destroys_the_idle_pooled_sources()
    {
        AudioClip clip = Tone(500, 1);
        AudioSource idle = SourceOf(Audio.audioSE, Audio.PlayUIAudio(clip, 0, 1f));
        // Music and voice start before StopAllSE, as a play after it would take the idle source
        // back out of the pool.
        string bgm = Audio.PlayBGMWithClip(false, 1, clip, 0, 1f, -1);
        AudioSource fading = SourceOf(Audio.audioBGM, bgm);
        string voice = Audio.PlayVoiceWithClip(1, clip, 0, 1f, -1);
        AudioSource v = SourceOf(Audio.audioVoice, voice);
        Audio.StopAllSE();
        Assert.Contains(idle, Audio.freeAudioSource);
        // Puts this source in the middle of a fade when clear runs. It plays on until the 0.3 s
        // are over, then goes into the pool that clear has emptied.
        Audio.StopBGMWithKey(bgm, 0.3f);
        AudioManager.soundSpeed = 1.5f;
        Audio.clear();
        Assert.Equal(1f, AudioManager.soundSpeed);
        Assert.Empty(Audio.audioVoice);
        Assert.False(v.IsPlaying);
        Assert.Empty(Audio.freeAudioSource);
        Assert.Empty(Audio.activeAudioSource);
        Frames(1);
        Assert.True(idle.IsDestroyed);
        Assert.True(v.IsDestroyed);
        Assert.True(fading.IsPlaying); // its fade was not dropped
        Frames(3);
        Assert.Equal([fading], Audio.freeAudioSource); // freed into the emptied pool
        Assert.Equal(-1f, Audio.GetAudioLength(""));
    }
}
