/*
 * Plays a published WAV file by its path and checks what happens between the play call and the
 * arrival of the clip, and who holds the package reference. A play returns its key at once, but
 * its table entry appears only when the load is done, so the tests step the engine until then.
 * Refs(Package) shows how many references are left after a stop, a replacement or a release of the
 * owner.
 */
using Platform;

namespace Shell.Tests.Audio;

/// <summary>Clips by path through the load facade, from published packages.</summary>
public class AudioLoadTests : AudioManagerTestBase
{
    /// <summary>
    /// Path is what the play calls are given, Package the name under which Refs counts the same
    /// file.
    /// </summary>
    private const string Path = "audio/music.wav";
    private const string Package = "assets/rawresources/audio/music.wav";

    private sealed class Owner : ScriptComponent;

    public AudioLoadTests()
    {
        Source("packages/packageRes/audio/" + Package, Wav(Sine(500, 0.5)));
        Publish();
        Update();
    }

    private int NewOwner() => Owners.RegisterLuaComponent(new SceneObject("owner").AddComponent<Owner>());

    // A load of the same path after the manager's: once it arrives, the manager's has arrived too.
    private void SettleLoads()
    {
        AudioClip? probe = null;
        // A separate owner id, so that the release at the end gives back the probe's reference and
        // not one taken by a play call. If the probe kept it, the counts checked afterwards would
        // be too high.
        int owner = NewOwner();
        Facade.LoadAsync<AudioClip>(Path, c => probe = c, owner, false);
        StepUntil(() => probe != null);
        Frames(3);
        Facade.ReleaseAssetReference(Path, owner);
    }

    [Theory]
    [InlineData("BGM", "stop by key")]
    [InlineData("BGM", "stop all")]
    [InlineData("BGM", "clear")]
    [InlineData("BGM", "play again")]
    [InlineData("SE", "stop by key")]
    [InlineData("SE", "stop all")]
    [InlineData("SE", "release the owner")]
    [InlineData("SE", "clear")]
    [InlineData("SE", "play a clip under the key")]
    [InlineData("Voice", "stop by key")]
    [InlineData("Voice", "stop all")]
    [InlineData("Voice", "release the owner")]
    public void A_stop_before_the_clip_arrives_cancels_the_play_and_gives_the_reference_back(string channel, string how)
    {
        int owner = NewOwner();
        var calls = new List<bool>();
        (string key, Dictionary<string, AudioManager.AudioInfo> table) = channel switch
        {
            "BGM" => (Audio.PlayBGM(Path, owner, -1, false, 1f, calls.Add), Audio.audioBGM),
            "SE" => (Audio.PlaySound(1, Path, owner, 1f, -1, calls.Add), Audio.audioSE),
            _ => (Audio.PlayVoice(1, Path, owner, 1f, -1, calls.Add), Audio.audioVoice),
        };
        bool replaced = how is "play again" or "play a clip under the key";
        switch (how)
        {
            case "stop by key" when channel == "BGM": Audio.StopBGMWithKey(key); break;
            case "stop by key" when channel == "SE": Audio.StopSE(key); break;
            case "stop by key": Audio.StopVoice(key); break;
            case "stop all" when channel == "BGM": Audio.StopAllBGM(); break;
            case "stop all" when channel == "SE": Audio.StopAllSE(); break;
            case "stop all": Audio.StopAllVoice(); break;
            case "clear": Audio.clear(); break;
            case "release the owner": Audio.ReleaseAudio(owner); break;
            case "play again": Assert.Equal(key, Audio.PlayBGM(Path, owner)); break;
            case "play a clip under the key": Assert.Equal(key, Audio.PlaySoundWithClip(1, Tone(700, 1), owner, 1f, -1)); break;
        }
        // A clip handed over directly needs no load, so its entry is there at once; a play by
        // path, even a repeated one, has none yet.
        Assert.Equal(how == "play a clip under the key" ? 1 : 0, table.Count);
        SettleLoads();
        // A play cancelled before its clip arrives does not call back, not even with false.
        Assert.Empty(calls);
        if (!replaced)
        {
            Assert.Empty(table);
            Assert.Empty(AudioSystem.PlayingSources);
            Assert.Equal(0, Refs(Package));
            Assert.All(Envelope(Render(0.1)), v => Assert.Equal(0, v));
            return;
        }
        // one sound under the key, never two
        Assert.Single(table);
        Assert.Single(AudioSystem.PlayingSources);
        // Repeated music holds the one reference of its second play. The clip made in code holds
        // none, and the cancelled load has given its own back.
        Assert.Equal(channel == "BGM" ? 1 : 0, Refs(Package));
    }

    [Fact]
    public void Music_by_path_is_charged_to_its_owner_and_a_replacement_without_a_fade_gives_the_old_reference_back()
    {
        int owner = NewOwner();
        string key = Audio.PlayBGM(Path, owner);
        Assert.Equal("BGM__" + Path, key);
        Assert.Empty(Audio.audioBGM); // until the clip arrives
        StepUntil(() => Audio.audioBGM.ContainsKey(key));
        Assert.Equal(owner, Audio.audioBGM[key].requestId);
        Assert.Equal(1, Refs(Package));

        Audio.StopBGMWithTrack(1); // a track's key is not the path's
        Assert.True(Audio.audioBGM.ContainsKey(key));

        AudioManager.AudioInfo first = Audio.audioBGM[key];
        Audio.PlayBGM(Path, owner, -1, true);
        // The key stays the same through the replacement, so the wait looks for a different entry
        // object under it.
        StepUntil(() => Audio.audioBGM.TryGetValue(key, out var e) && e != first);
        Assert.Single(Audio.audioBGM);
        Assert.Equal(1, Refs(Package));

        Audio.StopBGMWithKey(key);
        // Music stopped without a fade time still ends in the next update, so the checks wait one
        // frame.
        Frames(1);
        Assert.Equal(0, Refs(Package));
        Assert.Empty(AudioSystem.PlayingSources);
    }

    [Fact]
    public void Sounds_by_path_fall_back_to_the_managers_own_id_and_lengths_are_read_at_once()
    {
        // Owner 0 makes the manager charge the load to its own id. The loop count of 0 keeps the
        // entry in the table until StopSE.
        string key = Audio.PlaySound(2, Path, 0, 1f, 0);
        StepUntil(() => Audio.audioSE.ContainsKey(key));
        Assert.Equal(Audio._registeredRequestId, Audio.audioSE[key].requestId);
        Audio.StopSE(key);
        Assert.Equal(1, Refs(Package)); // sound effects give theirs back with their owner's resources
        Assert.Equal(0.5f, Audio.GetAudioLength(Path), 4);
        Assert.Equal(-1f, Audio.GetAudioLength("audio/missing.wav"));
        Owners.ReleaseRes(Audio._registeredRequestId);
        Assert.Equal(0, Refs(Package));

        var calls = new List<bool>();
        // The key is built from the path alone, so a missing file still gets one, but no entry and
        // no callback follow. An empty path or a null clip is turned down at once with an empty
        // key.
        string missing = Audio.PlayBGM("audio/missing.wav", 0, -1, false, 1f, calls.Add);
        Assert.Equal("BGM__audio/missing.wav", missing);
        Assert.Equal(string.Empty, Audio.PlayBGM("", 0));
        Assert.Equal(string.Empty, Audio.PlaySound(1, "", 0, 1f, 1));
        Assert.Equal(string.Empty, Audio.PlayVoiceWithClip(1, null, 0, 1f, 1));
        Frames(20);
        Assert.Empty(Audio.audioBGM);
        Assert.Empty(calls);
    }
}
