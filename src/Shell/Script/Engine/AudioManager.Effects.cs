// The sound-effect and voice channels.
public partial class AudioManager
{
    // ---- sound effects and voices ---------------------------------------------------------------

    private string KeyFor(string prefix, SceneObject? obj, int track) =>
        $"{prefix}_{(IsNone(obj) ? Root().InstanceId : obj!.InstanceId)}_{track}";

    public string PlaySound(int track, string path, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        // An empty path leaves the key's current sound and its pending load as they are.
        if (string.IsNullOrEmpty(path)) return string.Empty;
        string key = KeyFor("Sound", Obj, track);
        int owner = OwnerFor(requestId);
        // The key is returned before the clip has arrived; until then the sound already under that
        // key plays on, and only an older load of the key is cancelled.
        LoadThenPlay(_se, key, path, owner,
            clip => PlayClip(false, key, clip, owner, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlaySoundWithClip(int track, AudioClip? clip, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = KeyFor("Sound", Obj, track);
        // Without this, a clip still loading for the key would arrive later and replace the sound
        // started here.
        _se.Cancel(key);
        PlayClip(false, key, clip!, requestId, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime);
        return key;
    }

    /// <summary>
    /// Takes a new track number for each call, so the keys differ and UI sounds overlap instead of
    /// cutting one another off. The count of 1 makes the entry leave the table after one clip
    /// length.
    /// </summary>
    public string PlayUIAudio(AudioClip? clip, int requestId, float volume)
    {
        int track = soundTrack;
        soundTrack++;
        return PlaySoundWithClip(track, clip, requestId, volume, 1, null, null, true, 0f);
    }

    public string PlayVoice(int track, string path, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        string key = KeyFor("Voice", Obj, track);
        int owner = OwnerFor(requestId);
        LoadThenPlay(_voice, key, path, owner,
            clip => PlayClip(true, key, clip, owner, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlayVoiceWithClip(int track, AudioClip? clip, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = KeyFor("Voice", Obj, track);
        _voice.Cancel(key);
        PlayClip(true, key, clip!, requestId, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime);
        return key;
    }

    /// <summary>
    /// Starts a clip under the key in one of two ways. With bFadeOutIn the old entry leaves the
    /// table, fades out on its own source, and a new entry takes another source. Without it the old
    /// entry and its source are reused in place, and the old callback hears false at once. The clip
    /// must already be checked by the caller.
    /// </summary>
    private void PlayClip(bool voice, string key, AudioClip clip, int owner, float volume, int loopTime, Action<bool>? callBack,
        SceneObject? obj, bool bFadeOutIn, float fadeTime)
    {
        Channel channel = voice ? _voice : _se;
        Dictionary<string, AudioInfo> table = channel.Table;
        float channelVolume = channel.Volume;
        if (bFadeOutIn && table.Remove(key, out AudioInfo? old))
        {
            // The old count must end here: it stops by key, so running out during the fade it
            // would stop the new sound.
            StopEntryRoutine(old);
            if (!IsNone(old.snd))
            {
                AudioSource oldSource = old.snd!;
                // The replaced sound hears of its end as music does, when its fade-out ends.
                FadeAudio(oldSource, 0f, fadeTime, () => FreeSoundSource(old, false));
            }
            else
            {
                FreeSoundSource(old, false);
            }
        }

        if (table.TryGetValue(key, out AudioInfo? entry))
        {
            StopEntryRoutine(entry);
            // A source that died with its target cannot play again: take a new one.
            if (IsNone(entry.snd))
            {
                AudioSource fresh = CreateSoundObject(obj);
                fresh.Volume = channelVolume;
                fresh.Loop = Loops(loopTime);
                fresh.Rolloff = AudioRolloffMode.Linear;
                entry.snd = fresh;
            }
            // Cleared before the call, so that a stop made from inside the old callback cannot
            // invoke it a second time.
            Action<bool>? oldCallBack = entry.callBack;
            entry.callBack = null;
            oldCallBack?.Invoke(false);
        }
        else
        {
            entry = NewEntry(obj, channelVolume, loopTime);
        }
        // The entry must be in the table before the weights are computed, because a channel
        // dominates by having entries. The ratio read below then already counts this sound.
        table[key] = entry;
        __SetAudioWeight();
        float ratio = voice ? _toVoiceWeightRatio : _toSoundWeightRatio;
        entry.callBack = callBack;
        entry.volume = volume;
        // The sound starts at its target weight instead of gliding there, so Duck finds no gap to
        // close for it.
        entry.weight = ratio;
        entry.co = null;
        entry.requestId = owner;
        AudioSource s = entry.snd!;
        s.SpatialBlend = IsNone(obj) ? 0f : 1f;
        // For a volume of 0.5 while a voice plays, with default weights and an effects channel at
        // 1, the ratio is 80 / 100 = 0.8 and the result 0.4.
        s.Volume = volume * ratio * channelVolume;
        s.Mute = channel.Mute;
        s.Clip = clip;
        s.PositionSamples = 0;
        s.Pitch = voice ? 1f : soundSpeed;
        s.Play();
        // A 2-second clip with a loopTime of 3 is stopped after 6 seconds. With zero or a negative
        // value no wait starts, and the entry stays until it is stopped, released or replaced.
        if (loopTime > 0)
        {
            AudioInfo current = entry;
            entry.co = StartWait(clip.Length * loopTime, () =>
            {
                // This runs inside the wait itself; with co cleared, the stop below does not try
                // to stop the routine it is called from.
                current.co = null;
                // the end of a count leaves a newer play of the key, still loading, alone
                StopIn(channel, key, cancelLoad: false);
            });
        }
        if (bFadeOutIn)
        {
            // FadeAudio takes the source's present volume as its starting point, so it must be
            // zero before the call.
            s.Volume = 0f;
            FadeAudio(s, volume * channelVolume, fadeTime, null);
        }
    }

    public void StopSE(string key) => StopIn(_se, key, cancelLoad: true);

    public void StopVoice(string key) => StopIn(_voice, key, cancelLoad: true);

    /// <summary>
    /// Ends one sound and gives its callback false, also when a count has run out. The entry leaves
    /// the table first, so a callback that starts a new sound under the same key keeps it.
    /// </summary>
    private void StopIn(Channel channel, string key, bool cancelLoad)
    {
        if (cancelLoad) channel.Cancel(key);
        if (channel.Table.Remove(key, out AudioInfo? entry)) FreeSoundSource(entry, false);
        __SetAudioWeight();
    }

    public void StopAllSE() => StopAllIn(_se);

    public void StopAllVoice() => StopAllIn(_voice);

    private void StopAllIn(Channel channel)
    {
        channel.CancelAll();
        // Copied and cleared before anything is freed, because the callbacks may start new sounds
        // that must neither disturb the loop nor be wiped by it.
        AudioInfo[] entries = channel.Table.Values.ToArray();
        channel.Table.Clear();
        foreach (AudioInfo e in entries) FreeSoundSource(e, false);
        __SetAudioWeight();
    }

    /// <summary>
    /// Frees the sound-effect and then the voice entries charged to the owner, and cancels their loads
    /// still on the way; music is not touched.
    /// </summary>
    public virtual void ReleaseAudio(int requestId)
    {
        ReleaseIn(_se, requestId);
        ReleaseIn(_voice, requestId);
        __SetAudioWeight();
    }

    /// <summary>
    /// Matches the id stored with the play. A play by path with an id of zero or less was stored
    /// under the manager's own id, so only that id finds it.
    /// </summary>
    private void ReleaseIn(Channel channel, int requestId)
    {
        Dictionary<string, AudioInfo> table = channel.Table;
        foreach (var (key, p) in channel.Pending.ToArray())
            if (p.Owner == requestId) channel.Cancel(key);
        // Walks a copy of the keys and looks each one up again, since a callback run by an earlier
        // free may have removed or replaced later entries.
        foreach (string key in table.Keys.ToArray())
            if (table.TryGetValue(key, out AudioInfo? e) && e.requestId == requestId && table.Remove(key))
                FreeSoundSource(e, false);
    }

    /// <summary>
    /// Gives the clip's length, or -1 for an empty path, a missing loader or a clip that did not
    /// load. The load is synchronous and charged to the manager's own id.
    /// </summary>
    public float GetAudioLength(string path)
    {
        if (string.IsNullOrEmpty(path)) return -1f;
        AudioClip? clip = Loader(path)?.LoadSync<AudioClip>(path, _registeredRequestId, false);
        return IsNone(clip) ? -1f : clip!.Length;
    }
}
