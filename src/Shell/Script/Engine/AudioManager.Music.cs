// The music channel.
public partial class AudioManager
{
    // ---- music ----------------------------------------------------------------------------------

    public string PlayBGM(string path, int requestId, int loopTime = -1, bool bContinue = false, float volume = 1f,
        Action<bool>? callBack = null, bool bFadeOutIn = false, float fadeTime = 0f, int ease = 1)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        // The path is part of the key, so the same path replaces itself while different paths play
        // side by side until one is stopped.
        string key = BgmPrefix + path;
        int owner = OwnerFor(requestId);
        LoadThenPlay(_bgm, key, path, owner,
            clip => PlayBGMClip(key, clip, owner, loopTime, bContinue, volume, callBack, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlayBGMWithClip(bool bContinue, int track, AudioClip? clip, int requestId, float volume, int loopTime,
        Action<bool>? callBack = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = BgmPrefix + track;
        // Drops a load still on its way under this key, so that its clip cannot replace this one
        // later.
        _bgm.Cancel(key);
        PlayBGMClip(key, clip!, requestId, loopTime, bContinue, volume, callBack, bFadeOutIn, fadeTime);
        return key;
    }

    /// <summary>
    /// Replaces whatever plays under the key, either by a fade-out or at once, and always builds a
    /// new entry. With bContinue the new clip starts at the same fraction of its length that the
    /// old one had reached.
    /// </summary>
    private void PlayBGMClip(string key, AudioClip clip, int owner, int loopTime, bool bContinue, float volume,
        Action<bool>? callBack, bool bFadeOutIn, float fadeTime)
    {
        AudioSource? previous = null;
        int previousPos = 0, previousSamples = 0;
        if (audioBGM.TryGetValue(key, out AudioInfo? old))
        {
            previous = old.snd;
            // The position must be read before the old entry is freed: freeing clears the clip,
            // and the pool may hand this very source to the new entry.
            if (!IsNone(previous) && previous!.Clip != null)
            {
                previousPos = previous.PositionSamples;
                previousSamples = previous.Clip.Samples;
            }
            if (bFadeOutIn)
            {
                __StopBGMWithKey(key, false, fadeTime);
            }
            else
            {
                audioBGM.Remove(key);
                // as the fade road does through the stop step
                releaseBGM(key, old);
                FreeSoundSource(old, false);
            }
        }

        AudioInfo entry = NewEntry(null, BGMVolume, loopTime);
        int start = 0;
        // The position carries over by proportion: sample 30000 of 120000 in the old clip becomes
        // 20000 in a new clip of 80000 samples.
        if (previous is not null && bContinue && previousSamples > 0)
            start = (int)((float)previousPos / previousSamples * clip.Samples);
        audioBGM[key] = entry;
        __SetAudioWeight();
        entry.callBack = callBack;
        entry.volume = volume;
        // Read after the weights were recomputed, so music started under a sound effect begins
        // already ducked.
        entry.weight = _toBGMWeightRatio;
        entry.co = null;
        entry.requestId = owner;
        AudioSource s = entry.snd!;
        s.Volume = volume * _toBGMWeightRatio * BGMVolume;
        s.Mute = BGMMute;
        s.Clip = clip;
        s.PositionSamples = start;
        s.Pitch = 1f;
        s.Play();
        // Only a counted play ends by itself, and it is the one case where the callback receives
        // true. The stop goes through a fade of zero length, so source and callback are dealt with
        // in a Tick rather than here.
        if (loopTime > 0)
            entry.co = StartWait(clip.Length * loopTime, () =>
            {
                entry.co = null;
                __StopBGMWithKey(key, true, 0f);
            });
        if (bFadeOutIn)
        {
            // Zeroed first because FadeAudio records the present volume as the start of the fade.
            s.Volume = 0f;
            FadeAudio(s, volume * BGMVolume, fadeTime, null);
        }
    }

    /// <summary>
    /// Gets the path back by stripping the prefix from the key and drops the reference held for the
    /// entry's owner. Call it before FreeSoundSource, which sets requestId to 0.
    /// </summary>
    private void releaseBGM(string key, AudioInfo entry)
    {
        string path = key.Replace(BgmPrefix, string.Empty, StringComparison.Ordinal);
        LoadManager.Instance?.ReleaseAssetReference(path, entry.requestId);
    }

    /// <summary>
    /// Takes the entry out of the table at once, while its source lives on in the fade list until
    /// the fade ends. From then on volume changes, mutes and ducking no longer reach it, and the
    /// key is free for new music. The callback gets the flag when the source is freed.
    /// </summary>
    private void __StopBGMWithKey(string key, bool flag, float fadeTime)
    {
        if (audioBGM.Remove(key, out AudioInfo? entry))
        {
            // A count that ran out during the fade would otherwise stop newer music under the same
            // key.
            StopEntryRoutine(entry);
            releaseBGM(key, entry);
            if (!IsNone(entry.snd)) FadeAudio(entry.snd!, 0f, fadeTime, () => FreeSoundSource(entry, flag));
            else FreeSoundSource(entry, flag);
        }
        __SetAudioWeight();
    }

    public void StopBGMWithTrack(int track, float fadeTime = 0f, int ease = 1) => StopBGMWithKey(BgmPrefix + track, fadeTime, ease);

    public void StopBGMWithKey(string key, float fadeTime = 0f, int ease = 1)
    {
        // Loads are cancelled here and not in the shared stop step, so a replacement or a finished
        // count leaves a newer load alone.
        _bgm.Cancel(key);
        __StopBGMWithKey(key, false, fadeTime);
    }

    public void PauseBGM(int track) => PauseBGM(BgmPrefix + track);

    /// <summary>
    /// Does nothing while the key is still loading or unknown. The entry stays in the table, where
    /// ResumBGM finds it again.
    /// </summary>
    public void PauseBGM(string key)
    {
        if (audioBGM.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Pause();
    }

    public void ResumBGM(int track) => ResumBGM(BgmPrefix + track);

    public void ResumBGM(string key)
    {
        if (audioBGM.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Resume();
    }

    public void StopAllBGM()
    {
        _bgm.CancelAll();
        // Emptied first, so that a callback that starts new music keeps it.
        var entries = audioBGM.ToArray();
        audioBGM.Clear();
        foreach (var (key, entry) in entries)
        {
            // The release reads the owner id that the next call resets.
            releaseBGM(key, entry);
            FreeSoundSource(entry, false);
        }
        __SetAudioWeight();
    }
}
