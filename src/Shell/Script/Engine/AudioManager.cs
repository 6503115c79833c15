using System.Collections;
using Velmora;

/// <summary>
/// The game's sounds in three channels: background music, sound effects and voices. Each playing sound is
/// an entry in its channel's table under a key that the play call returns. Sources come from a pool under
/// the persistent "AudioRoot", or from an "audio" child of a target object. Clips by path load through the
/// load facade and are charged to the caller's owner id. Music ducks under sound effects, and sound effects
/// under voices; fades are linear and run in the per-frame update. Main thread only.
/// </summary>
public class AudioManager : ComponentSingleton<AudioManager>, IClear
{
    /// <summary>One sound of a channel table.</summary>
    public class AudioInfo
    {
        public AudioSource? snd;
        public Action<bool>? callBack;
        public float volume;
        public float weight;
        public Routine? co;
        public int requestId;
    }

    /// <summary>A linear volume fade of one source.</summary>
    public class AudioFadeInfo
    {
        public AudioSource? snd;
        public float passTime;
        public float fadeTime;
        public float from;
        public float to;
        public Action? complete;
    }

    // A play by path waiting for its clip; a stop, a release or a newer play of its key cancels it.
    private sealed class PendingPlay(string path, int owner)
    {
        public readonly string Path = path;
        public readonly int Owner = owner;
        public bool Cancelled;
    }

    private const string BgmPrefix = "BGM__";

    public float spatialBlend = 1f;
    public float maxDistanceSE = 40f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;

    public int _registeredRequestId;

    public Dictionary<string, AudioInfo> audioBGM = new();
    public Dictionary<string, AudioInfo> audioSE = new();
    public Dictionary<string, AudioInfo> audioVoice = new();
    public List<AudioFadeInfo> fadeAudios = new();

    public int bgmTrack = 1;
    public int soundTrack = 1;
    public int voiceTrack = 1;

    public float BGM_Weight = 50f;
    public float Sound_Weight = 80f;
    public float Voice_Weight = 100f;
    public float WeightChangeTime = 0.5f;

    public float _currBGMWeightRatio = 1f, _currBGMWeightLeftTime, _toBGMWeightRatio = 1f;
    public float _currSoundWeightRatio = 1f, _currSoundWeightLeftTime, _toSoundWeightRatio = 1f;
    public float _currVoiceWeightRatio = 1f, _currVoiceWeightLeftTime, _toVoiceWeightRatio = 1f;

    public LinkedList<AudioSource> activeAudioSource = new();
    public List<AudioSource> freeAudioSource = new();

    private readonly Dictionary<string, PendingPlay> _pendingBGM = new();
    private readonly Dictionary<string, PendingPlay> _pendingSE = new();
    private readonly Dictionary<string, PendingPlay> _pendingVoice = new();
    private bool _subscribed;

    public static SceneObject? audioRoot;

    /// <summary>The pitch given to every sound effect.</summary>
    public static float soundSpeed = 1f;

    // ---- channel volumes and mutes --------------------------------------------------------------

    private static float defaultBGMVolume = 0.8f;
    private static bool defaultBGMMute;
    private static float defaultSceneVolume = 1f;
    private static bool defaultSceneMute;
    private static float defaultVoiceVolume = 1f;
    private static bool defaultVoiceMute;

    public static Action<float>? SEVolumeChanged;
    public static Action<bool>? SEMuteChanged;
    public static Action<float>? BGMVolumeChanged;
    public static Action<bool>? BGMMuteChanged;
    public static Action<float>? VoiceVolumeChanged;
    public static Action<bool>? VoiceMuteChanged;

    public static float BGMVolume
    {
        get => defaultBGMVolume;
        set
        {
            defaultBGMVolume = value;
            BGMVolumeChanged?.Invoke(value);
        }
    }

    public static bool BGMMute
    {
        get => defaultBGMMute;
        set
        {
            defaultBGMMute = value;
            BGMMuteChanged?.Invoke(value);
        }
    }

    public static float SEVolume
    {
        get => defaultSceneVolume;
        set
        {
            defaultSceneVolume = value;
            SEVolumeChanged?.Invoke(value);
        }
    }

    public static bool SEMute
    {
        get => defaultSceneMute;
        set
        {
            defaultSceneMute = value;
            SEMuteChanged?.Invoke(value);
        }
    }

    public static float VoiceVolume
    {
        get => defaultVoiceVolume;
        set
        {
            defaultVoiceVolume = value;
            VoiceVolumeChanged?.Invoke(value);
        }
    }

    public static bool VoiceMute
    {
        get => defaultVoiceMute;
        set
        {
            defaultVoiceMute = value;
            VoiceMuteChanged?.Invoke(value);
        }
    }

    // ---- life cycle -----------------------------------------------------------------------------

    public override void Awake()
    {
        if (IsNone(audioRoot))
        {
            audioRoot = new SceneObject("AudioRoot");
            Engine.MarkPersistent(audioRoot);
        }
        SEVolumeChanged += OnSEVolumeChanged;
        SEMuteChanged += OnSEMuteChanged;
        BGMVolumeChanged += OnBGMVolumeChanged;
        BGMMuteChanged += OnBGMMuteChanged;
        VoiceVolumeChanged += OnVoiceVolumeChanged;
        VoiceMuteChanged += OnVoiceMuteChanged;
        _subscribed = true;
    }

    public override void Start()
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (IsNone(owners))
        {
            Log.Error("AudioManager: no GlobalResourceManager is registered");
            return;
        }
        _registeredRequestId = owners!.RegisterLuaComponent(this);
    }

    public override void OnDestroy()
    {
        // Clips still on their way find no manager to play them.
        CancelAll(_pendingBGM);
        CancelAll(_pendingSE);
        CancelAll(_pendingVoice);
        if (_subscribed)
        {
            // The events live for the process: a destroyed manager must not keep hearing them.
            SEVolumeChanged -= OnSEVolumeChanged;
            SEMuteChanged -= OnSEMuteChanged;
            BGMVolumeChanged -= OnBGMVolumeChanged;
            BGMMuteChanged -= OnBGMMuteChanged;
            VoiceVolumeChanged -= OnVoiceVolumeChanged;
            VoiceMuteChanged -= OnVoiceMuteChanged;
            _subscribed = false;
        }
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (!IsNone(owners))
        {
            owners!.ReleaseRes(_registeredRequestId);
            owners.UnregisterLuaComponent(_registeredRequestId);
        }
    }

    public override void Update() => Tick(GameTime.DeltaTime);

    /// <summary>Clears the manager; the object is not read.</summary>
    public virtual void OnClear(SceneObject obj) => clear();

    public virtual void clear()
    {
        soundSpeed = 1f;
        StopAllBGM();
        StopAllSE();
        StopAllVoice();
        // Nothing finds the idle sources again once the lists are emptied.
        foreach (AudioSource s in freeAudioSource)
            if (!IsNone(s)) Destroy(s.SceneObject);
        freeAudioSource.Clear();
        activeAudioSource.Clear();
    }

    // ---- sources --------------------------------------------------------------------------------

    private static SceneObject Root()
    {
        if (IsNone(audioRoot))
        {
            audioRoot = new SceneObject("AudioRoot");
            Engine.MarkPersistent(audioRoot);
        }
        return audioRoot!;
    }

    private AudioSource CreateSoundObject(SceneObject? target)
    {
        SceneObject root = Root();
        SceneObject holder;
        if (IsNone(target))
        {
            holder = root;
            while (freeAudioSource.Count > 0)
            {
                AudioSource s = freeAudioSource[^1];
                freeAudioSource.RemoveAt(freeAudioSource.Count - 1);
                if (IsNone(s)) continue;
                s.SceneObject.SetActive(true);
                activeAudioSource.AddLast(s);
                return s;
            }
        }
        else
        {
            Transform? child = target!.Transform.Find("audio");
            if (child == null)
            {
                child = new SceneObject("audio").Transform;
                child.SetParent(target.Transform, false);
            }
            holder = child.SceneObject;
            foreach (AudioSource s in holder.GetComponentsInChildren<AudioSource>(true))
            {
                if (s.SceneObject.ActiveSelf) continue;
                s.SceneObject.SetActive(true);
                return s;
            }
        }
        var o = new SceneObject();
        o.Transform.SetParent(holder.Transform, false);
        AudioSource source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        if (ReferenceEquals(holder, root)) activeAudioSource.AddLast(source);
        return source;
    }

    private static bool Loops(int loopTime) => loopTime == -1 || loopTime > 1;

    private AudioInfo NewEntry(SceneObject? target, float channelVolume, int loopTime)
    {
        AudioSource s = CreateSoundObject(target);
        s.Volume = channelVolume;
        s.Loop = Loops(loopTime);
        s.Rolloff = AudioRolloffMode.Linear;
        return new AudioInfo { snd = s };
    }

    private void FreeSoundSource(AudioSource? source)
    {
        if (!IsNone(source))
        {
            if (!IsNone(audioRoot) && ReferenceEquals(source!.Transform.Parent, audioRoot!.Transform) && !freeAudioSource.Contains(source))
            {
                activeAudioSource.Remove(source);
                freeAudioSource.Add(source);
            }
            source!.Stop();
            source.SceneObject.SetActive(false);
            source.Clip = null;
        }
        for (int i = fadeAudios.Count - 1; i >= 0; i--)
            if (ReferenceEquals(fadeAudios[i].snd, source)) fadeAudios.RemoveAt(i);
    }

    private void FreeSoundSource(AudioInfo entry, bool flag)
    {
        // Always: a routine left running would later stop whatever plays under the key by then.
        StopEntryRoutine(entry);
        if (!IsNone(entry.snd)) FreeSoundSource(entry.snd);
        Action<bool>? cb = entry.callBack;
        entry.requestId = 0;
        entry.snd = null;
        entry.callBack = null;
        cb?.Invoke(flag);
    }

    private void StopEntryRoutine(AudioInfo entry)
    {
        Routine? co = entry.co;
        entry.co = null;
        if (co != null) StopRoutine(co);
    }

    private Routine StartWait(float seconds, Action then) => StartRoutine(Wait(seconds, then));

    private static IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    // ---- pending loads --------------------------------------------------------------------------

    private static void Cancel(Dictionary<string, PendingPlay> pending, string key)
    {
        if (pending.Remove(key, out PendingPlay? p)) p.Cancelled = true;
    }

    private static void CancelAll(Dictionary<string, PendingPlay> pending)
    {
        foreach (PendingPlay p in pending.Values) p.Cancelled = true;
        pending.Clear();
    }

    private static LoadManager? Loader(string path)
    {
        LoadManager? loader = LoadManager.Instance;
        if (loader == null) Log.Error("AudioManager: no LoadManager for " + path);
        return loader;
    }

    // Loads the clip and runs the play when it arrives, unless the record was cancelled meanwhile.
    private void LoadThenPlay(Dictionary<string, PendingPlay> pending, string key, string path, int owner, Action<AudioClip> play)
    {
        Cancel(pending, key);
        LoadManager? loader = Loader(path);
        if (loader == null) return;
        var record = new PendingPlay(path, owner);
        pending[key] = record;
        loader.LoadAsync<AudioClip>(path, clip =>
        {
            if (!record.Cancelled && pending.TryGetValue(key, out PendingPlay? now) && ReferenceEquals(now, record)) pending.Remove(key);
            else record.Cancelled = true;
            if (IsNone(clip)) return;
            if (record.Cancelled || IsDestroyed)
            {
                LoadManager.Instance?.ReleaseAssetReference(record.Path, record.Owner);
                return;
            }
            play(clip!);
        }, owner, false);
    }

    private int OwnerFor(int requestId) => requestId > 0 ? requestId : _registeredRequestId;

    // ---- music ----------------------------------------------------------------------------------

    public string PlayBGM(string path, int requestId, int loopTime = -1, bool bContinue = false, float volume = 1f,
        Action<bool>? callBack = null, bool bFadeOutIn = false, float fadeTime = 0f, int ease = 1)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        string key = BgmPrefix + path;
        int owner = OwnerFor(requestId);
        LoadThenPlay(_pendingBGM, key, path, owner,
            clip => PlayBGMClip(key, clip, owner, loopTime, bContinue, volume, callBack, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlayBGMWithClip(bool bContinue, int track, AudioClip? clip, int requestId, float volume, int loopTime,
        Action<bool>? callBack = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = BgmPrefix + track;
        Cancel(_pendingBGM, key);
        PlayBGMClip(key, clip!, requestId, loopTime, bContinue, volume, callBack, bFadeOutIn, fadeTime);
        return key;
    }

    private void PlayBGMClip(string key, AudioClip clip, int owner, int loopTime, bool bContinue, float volume,
        Action<bool>? callBack, bool bFadeOutIn, float fadeTime)
    {
        AudioSource? previous = null;
        int previousPos = 0, previousSamples = 0;
        if (audioBGM.TryGetValue(key, out AudioInfo? old))
        {
            previous = old.snd;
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
        if (previous is not null && bContinue && previousSamples > 0)
            start = (int)((float)previousPos / previousSamples * clip.Samples);
        audioBGM[key] = entry;
        __SetAudioWeight();
        entry.callBack = callBack;
        entry.volume = volume;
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
        if (loopTime > 0)
            entry.co = StartWait(clip.Length * loopTime, () =>
            {
                entry.co = null;
                __StopBGMWithKey(key, true, 0f);
            });
        if (bFadeOutIn)
        {
            s.Volume = 0f;
            FadeAudio(s, volume * BGMVolume, fadeTime, null);
        }
    }

    private void releaseBGM(string key, AudioInfo entry)
    {
        string path = key.Replace(BgmPrefix, string.Empty, StringComparison.Ordinal);
        LoadManager.Instance?.ReleaseAssetReference(path, entry.requestId);
    }

    private void __StopBGMWithKey(string key, bool flag, float fadeTime)
    {
        if (audioBGM.Remove(key, out AudioInfo? entry))
        {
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
        Cancel(_pendingBGM, key);
        __StopBGMWithKey(key, false, fadeTime);
    }

    public void PauseBGM(int track) => PauseBGM(BgmPrefix + track);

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
        CancelAll(_pendingBGM);
        // Emptied first, so that a callback that starts new music keeps it.
        var entries = audioBGM.ToArray();
        audioBGM.Clear();
        foreach (var (key, entry) in entries)
        {
            releaseBGM(key, entry);
            FreeSoundSource(entry, false);
        }
        __SetAudioWeight();
    }

    // ---- sound effects and voices ---------------------------------------------------------------

    private string KeyFor(string prefix, SceneObject? obj, int track) =>
        $"{prefix}_{(IsNone(obj) ? Root().InstanceId : obj!.InstanceId)}_{track}";

    public string PlaySound(int track, string path, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        string key = KeyFor("Sound", Obj, track);
        int owner = OwnerFor(requestId);
        LoadThenPlay(_pendingSE, key, path, owner,
            clip => PlayClip(false, key, clip, owner, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlaySoundWithClip(int track, AudioClip? clip, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = KeyFor("Sound", Obj, track);
        Cancel(_pendingSE, key);
        PlayClip(false, key, clip!, requestId, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime);
        return key;
    }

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
        LoadThenPlay(_pendingVoice, key, path, owner,
            clip => PlayClip(true, key, clip, owner, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime));
        return key;
    }

    public string PlayVoiceWithClip(int track, AudioClip? clip, int requestId, float volume, int loopTime, Action<bool>? callBack = null,
        SceneObject? Obj = null, bool bFadeOutIn = true, float fadeTime = 0f, int ease = 1)
    {
        if (IsNone(clip)) return string.Empty;
        string key = KeyFor("Voice", Obj, track);
        Cancel(_pendingVoice, key);
        PlayClip(true, key, clip!, requestId, volume, loopTime, callBack, Obj, bFadeOutIn, fadeTime);
        return key;
    }

    private void PlayClip(bool voice, string key, AudioClip clip, int owner, float volume, int loopTime, Action<bool>? callBack,
        SceneObject? obj, bool bFadeOutIn, float fadeTime)
    {
        Dictionary<string, AudioInfo> table = voice ? audioVoice : audioSE;
        float channelVolume = voice ? VoiceVolume : SEVolume;
        if (bFadeOutIn && table.Remove(key, out AudioInfo? old))
        {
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
            Action<bool>? oldCallBack = entry.callBack;
            entry.callBack = null;
            oldCallBack?.Invoke(false);
        }
        else
        {
            entry = NewEntry(obj, channelVolume, loopTime);
        }
        table[key] = entry;
        __SetAudioWeight();
        float ratio = voice ? _toVoiceWeightRatio : _toSoundWeightRatio;
        entry.callBack = callBack;
        entry.volume = volume;
        entry.weight = ratio;
        entry.co = null;
        entry.requestId = owner;
        AudioSource s = entry.snd!;
        s.SpatialBlend = IsNone(obj) ? 0f : 1f;
        s.Volume = volume * ratio * channelVolume;
        s.Mute = voice ? VoiceMute : SEMute;
        s.Clip = clip;
        s.PositionSamples = 0;
        s.Pitch = voice ? 1f : soundSpeed;
        s.Play();
        if (loopTime > 0)
        {
            AudioInfo current = entry;
            entry.co = StartWait(clip.Length * loopTime, () =>
            {
                current.co = null;
                // the end of a count leaves a newer play of the key, still loading, alone
                if (voice) StopIn(audioVoice, null, key);
                else StopIn(audioSE, null, key);
            });
        }
        if (bFadeOutIn)
        {
            s.Volume = 0f;
            FadeAudio(s, volume * channelVolume, fadeTime, null);
        }
    }

    public void StopSE(string key) => StopIn(audioSE, _pendingSE, key);

    public void StopVoice(string key) => StopIn(audioVoice, _pendingVoice, key);

    private void StopIn(Dictionary<string, AudioInfo> table, Dictionary<string, PendingPlay>? pending, string key)
    {
        if (pending != null) Cancel(pending, key);
        if (table.Remove(key, out AudioInfo? entry)) FreeSoundSource(entry, false);
        __SetAudioWeight();
    }

    public void StopAllSE() => StopAllIn(audioSE, _pendingSE);

    public void StopAllVoice() => StopAllIn(audioVoice, _pendingVoice);

    private void StopAllIn(Dictionary<string, AudioInfo> table, Dictionary<string, PendingPlay> pending)
    {
        CancelAll(pending);
        AudioInfo[] entries = table.Values.ToArray();
        table.Clear();
        foreach (AudioInfo e in entries) FreeSoundSource(e, false);
        __SetAudioWeight();
    }

    /// <summary>
    /// Frees the sound-effect and then the voice entries charged to the owner, and cancels their loads
    /// still on the way; music is not touched.
    /// </summary>
    public virtual void ReleaseAudio(int requestId)
    {
        ReleaseIn(audioSE, _pendingSE, requestId);
        ReleaseIn(audioVoice, _pendingVoice, requestId);
        __SetAudioWeight();
    }

    private void ReleaseIn(Dictionary<string, AudioInfo> table, Dictionary<string, PendingPlay> pending, int requestId)
    {
        foreach (var (key, p) in pending.ToArray())
            if (p.Owner == requestId) Cancel(pending, key);
        foreach (string key in table.Keys.ToArray())
            if (table.TryGetValue(key, out AudioInfo? e) && e.requestId == requestId && table.Remove(key))
                FreeSoundSource(e, false);
    }

    public float GetAudioLength(string path)
    {
        if (string.IsNullOrEmpty(path)) return -1f;
        AudioClip? clip = Loader(path)?.LoadSync<AudioClip>(path, _registeredRequestId, false);
        return IsNone(clip) ? -1f : clip!.Length;
    }

    // ---- volumes, ducking and fades -------------------------------------------------------------

    public void FadeAudio(AudioSource source, float to, float time, Action? complete) =>
        fadeAudios.Add(new AudioFadeInfo { snd = source, from = source.Volume, to = to, fadeTime = time, complete = complete });

    internal void __SetAudioWeight()
    {
        float dominant = audioVoice.Count > 0 ? Voice_Weight : audioSE.Count > 0 ? Sound_Weight : BGM_Weight;
        if (dominant > 0f)
        {
            _toBGMWeightRatio = BGM_Weight / dominant;
            _toSoundWeightRatio = Sound_Weight / dominant;
            _toVoiceWeightRatio = Voice_Weight / dominant;
        }
        else
        {
            // no channel stands above a weight of nothing
            _toBGMWeightRatio = _toSoundWeightRatio = _toVoiceWeightRatio = 1f;
        }
        _currBGMWeightLeftTime = _currSoundWeightLeftTime = _currVoiceWeightLeftTime = WeightChangeTime;
    }

    public void OnBGMVolumeChanged(float val) => SetVolumes(audioBGM, val);

    public void OnSEVolumeChanged(float val) => SetVolumes(audioSE, val);

    public void OnVoiceVolumeChanged(float val) => SetVolumes(audioVoice, val);

    public void OnBGMMuteChanged(bool val) => SetMutes(audioBGM, val);

    public void OnSEMuteChanged(bool val) => SetMutes(audioSE, val);

    public void OnVoiceMuteChanged(bool val) => SetMutes(audioVoice, val);

    private static void SetVolumes(Dictionary<string, AudioInfo> table, float channelVolume)
    {
        foreach (string key in table.Keys.ToArray())
        {
            if (table.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Volume = channelVolume * e.volume * e.weight;
            else table.Remove(key);
        }
    }

    private static void SetMutes(Dictionary<string, AudioInfo> table, bool mute)
    {
        foreach (string key in table.Keys.ToArray())
        {
            if (table.TryGetValue(key, out AudioInfo? e) && !IsNone(e.snd)) e.snd!.Mute = mute;
            else table.Remove(key);
        }
    }

    /// <summary>One frame of fades and ducking over <paramref name="d"/> seconds of game time.</summary>
    internal void Tick(float d)
    {
        if (fadeAudios.Count > 0)
        {
            foreach (AudioFadeInfo f in fadeAudios)
            {
                f.passTime += d;
                if (f.passTime > f.fadeTime) f.passTime = f.fadeTime;
                float t = f.fadeTime > 0f ? f.passTime / f.fadeTime : 1f;
                t = Math.Min(t, 1f);
                if (!IsNone(f.snd)) f.snd!.Volume = f.from + t * (f.to - f.from);
            }
            bool found = true;
            while (found)
            {
                found = false;
                for (int i = 0; i < fadeAudios.Count; i++)
                {
                    AudioFadeInfo f = fadeAudios[i];
                    if (f.passTime < f.fadeTime) continue;
                    fadeAudios.RemoveAt(i);
                    f.complete?.Invoke();
                    found = true;
                    break;
                }
            }
        }
        Duck(audioBGM, BGMVolume, d, _toBGMWeightRatio, ref _currBGMWeightRatio, ref _currBGMWeightLeftTime);
        Duck(audioSE, SEVolume, d, _toSoundWeightRatio, ref _currSoundWeightRatio, ref _currSoundWeightLeftTime);
        Duck(audioVoice, VoiceVolume, d, _toVoiceWeightRatio, ref _currVoiceWeightRatio, ref _currVoiceWeightLeftTime);
    }

    private static void Duck(Dictionary<string, AudioInfo> table, float channelVolume, float d, float target, ref float current, ref float leftTime)
    {
        if (current == target) return;
        float step = leftTime <= 0f ? 1f : Math.Min(d / leftTime, 1f);
        foreach (AudioInfo e in table.Values)
        {
            e.weight += step * (target - e.weight);
            // a source gone with its target waits for the channel's next volume or mute change to drop it
            if (!IsNone(e.snd)) e.snd!.Volume = e.volume * e.weight * channelVolume;
        }
        leftTime = Math.Max(leftTime - d, 0f);
        current += step * (target - current);
    }
}
