/*
 * Holds the sound entries, the source pool, the channel settings and the life cycle behind all
 * playing, stopping and mixing. A play by path waits in LoadThenPlay as a cancellable record until
 * its clip arrives; a play by clip cancels that record and starts at once. Either way
 * CreateSoundObject supplies the source, and FreeSoundSource later stops it, makes it reusable and
 * informs the callback. The static volume and mute setters reach playing sounds through events
 * that Awake joins and OnDestroy leaves. Start obtains the manager's own owner id, which plays by
 * path without an id need, and Update drives fades and ducking.
 */
using System.Collections;
using Velmora;

/// <summary>
/// The game's sounds in three channels: background music, sound effects and voices. Each playing sound is
/// an entry in its channel's table under a key that the play call returns. Sources come from a pool under
/// the persistent "AudioRoot", or from an "audio" child of a target object. Clips by path load through the
/// load facade and are charged to the caller's owner id. Music ducks under sound effects, and sound effects
/// under voices; fades are linear and run in the per-frame update. Main thread only.
/// </summary>
public partial class AudioManager : ComponentSingleton<AudioManager>, IClear
{
    /// <summary>One sound of a channel table.</summary>
    public class AudioInfo
    {
        /// <summary>
        /// Null once the entry is freed, and it can also be a source destroyed together with its
        /// target, so test it with IsNone.
        /// </summary>
        public AudioSource? snd;
        /// <summary>
        /// Cleared before it is invoked, so it runs at most once per play. It receives true only
        /// when counted music runs to its end, and false otherwise.
        /// </summary>
        public Action<bool>? callBack;
        /// <summary>
        /// The volume the caller asked for, kept apart from channel volume and weight so that
        /// either can change and the product be rebuilt.
        /// </summary>
        public float volume;
        /// <summary>
        /// The ducking factor of this sound, which Duck moves toward the channel's target ratio.
        /// </summary>
        public float weight;
        /// <summary>
        /// The wait that ends a counted play; null when the play has no count or the wait is over.
        /// </summary>
        public Routine? co;
        public int requestId;
    }

    /// <summary>A linear volume fade of one source.</summary>
    public class AudioFadeInfo
    {
        public AudioSource? snd;
        public float passTime;
        public float fadeTime;
        /// <summary>
        /// Taken from the source when the fade is queued, so set the source's volume before
        /// queueing.
        /// </summary>
        public float from;
        public float to;
        public Action? complete;
    }

    private const string BgmPrefix = "BGM__";

    public float spatialBlend = 1f;
    public float maxDistanceSE = 40f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;

    /// <summary>
    /// Remains 0 until Start registers the manager; afterwards it stands in as owner for plays by
    /// path that bring no positive id.
    /// </summary>
    public int _registeredRequestId;

    /// <summary>
    /// The constructor hands these three dictionaries to the channels. Change their contents but do
    /// not assign new ones, or the channel and the code using the field would work on different
    /// tables.
    /// </summary>
    public Dictionary<string, AudioInfo> audioBGM = new();
    public Dictionary<string, AudioInfo> audioSE = new();
    public Dictionary<string, AudioInfo> audioVoice = new();
    public List<AudioFadeInfo> fadeAudios = new();

    public int bgmTrack = 1;
    public int soundTrack = 1;
    public int voiceTrack = 1;

    /// <summary>
    /// Only the proportions between these weights matter, since each is divided by the dominant
    /// one.
    /// </summary>
    public float BGM_Weight = 50f;
    public float Sound_Weight = 80f;
    public float Voice_Weight = 100f;
    public float WeightChangeTime = 0.5f;

    /// <summary>
    /// For each channel: the ratio now, the seconds left to change it, and the ratio aimed at.
    /// </summary>
    public float _currBGMWeightRatio = 1f, _currBGMWeightLeftTime, _toBGMWeightRatio = 1f;
    public float _currSoundWeightRatio = 1f, _currSoundWeightLeftTime, _toSoundWeightRatio = 1f;
    public float _currVoiceWeightRatio = 1f, _currVoiceWeightLeftTime, _toVoiceWeightRatio = 1f;

    /// <summary>
    /// Holds only sources directly under the audio root; sources under a target object enter
    /// neither this list nor the free one.
    /// </summary>
    public LinkedList<AudioSource> activeAudioSource = new();
    /// <summary>
    /// Used as a stack: the source freed last is handed out first.
    /// </summary>
    public List<AudioSource> freeAudioSource = new();

    private readonly Channel _bgm, _se, _voice;
    private bool _subscribed;

    /// <summary>
    /// Static, so a later manager finds and reuses the same root.
    /// </summary>
    public static SceneObject? audioRoot;

    /// <summary>The pitch given to every sound effect.</summary>
    public static float soundSpeed = 1f;

    public AudioManager()
    {
        // The channels get functions instead of values, so each read sees the current static
        // setting.
        _bgm = new Channel(audioBGM, static () => BGMVolume, static () => BGMMute);
        _se = new Channel(audioSE, static () => SEVolume, static () => SEMute);
        _voice = new Channel(audioVoice, static () => VoiceVolume, static () => VoiceMute);
    }

    // ---- channel volumes and mutes --------------------------------------------------------------

    private static float defaultBGMVolume = 0.8f;
    private static bool defaultBGMMute;
    /// <summary>
    /// Despite the name, this and the mute below back the sound-effect channel.
    /// </summary>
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

    /// <summary>
    /// The value is stored before the event is raised, so listeners that read the property see the
    /// new one. The event is raised even when the value is unchanged; the other five setters work
    /// the same way.
    /// </summary>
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
        // Without a registry the id stays 0 and sounds can still be played.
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
        _bgm.CancelAll();
        _se.CancelAll();
        _voice.CancelAll();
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
            // Gives back what was loaded under the manager's own id before that id is given up.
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
        // The three stops must come before the pool is destroyed, because they put their root
        // sources into the free list that is emptied below.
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
        // Repeats the creation done in Awake, so a play still gets a parent when the root has been
        // destroyed since.
        if (IsNone(audioRoot))
        {
            audioRoot = new SceneObject("AudioRoot");
            Engine.MarkPersistent(audioRoot);
        }
        return audioRoot!;
    }

    /// <summary>
    /// Returns an active source, reused if possible. The caller must set volume, looping, clip and
    /// blend, since a reused source keeps its earlier settings.
    /// </summary>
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
                // A pooled source may have been destroyed meanwhile; it is dropped and the next
                // one tried.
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
                // An inactive object marks a source as idle, because freeing deactivates it. The
                // target's own "audio" child thus serves as a small pool without any list.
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

    /// <summary>
    /// -1 loops without end. Above 1 the source also loops, and the caller's wait stops it after
    /// that many clip lengths; 1, 0 and other negative values play once.
    /// </summary>
    private static bool Loops(int loopTime) => loopTime == -1 || loopTime > 1;

    /// <summary>
    /// Fills in only the source. The caller sets the other fields and puts the entry into its
    /// table.
    /// </summary>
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
            // Only children of the root go back to the pool. The Contains test keeps a source
            // freed twice from being listed twice, which would give one source to two sounds.
            if (!IsNone(audioRoot) && ReferenceEquals(source!.Transform.Parent, audioRoot!.Transform) && !freeAudioSource.Contains(source))
            {
                activeAudioSource.Remove(source);
                freeAudioSource.Add(source);
            }
            source!.Stop();
            source.SceneObject.SetActive(false);
            source.Clip = null;
        }
        // A leftover fade would go on changing the volume after the source is reused. Their
        // completions do not run; the walk goes backwards so that removals skip nothing.
        for (int i = fadeAudios.Count - 1; i >= 0; i--)
            if (ReferenceEquals(fadeAudios[i].snd, source)) fadeAudios.RemoveAt(i);
    }

    /// <summary>
    /// Ends an entry for good. The callback comes last, when the source is back in the pool and the
    /// entry is empty, so it can start a new sound at once.
    /// </summary>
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

    /// <summary>
    /// The action runs inside the routine, so actions that stop their own entry clear its co first.
    /// </summary>
    private static IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    // ---- pending loads --------------------------------------------------------------------------

    private static LoadManager? Loader(string path)
    {
        LoadManager? loader = LoadManager.Instance;
        // Callers treat null as a play that does not happen, or as an unknown length.
        if (loader == null) Log.Error("AudioManager: no LoadManager for " + path);
        return loader;
    }

    // Loads the clip and runs the play when it arrives, unless the record was cancelled meanwhile.
    private void LoadThenPlay(Channel channel, string key, string path, int owner, Action<AudioClip> play)
    {
        // The older load is cancelled even when no loader is found below.
        channel.Cancel(key);
        Dictionary<string, PendingPlay> pending = channel.Pending;
        LoadManager? loader = Loader(path);
        if (loader == null) return;
        var record = new PendingPlay(path, owner);
        // Stored before the load is asked for, so that a clip delivered at once still finds its
        // record.
        pending[key] = record;
        loader.LoadAsync<AudioClip>(path, clip =>
        {
            // Compared by reference, because a newer play of the key may have put its own record
            // here; that one must stay.
            if (!record.Cancelled && pending.TryGetValue(key, out PendingPlay? now) && ReferenceEquals(now, record)) pending.Remove(key);
            else record.Cancelled = true;
            if (IsNone(clip)) return;
            if (record.Cancelled || IsDestroyed)
            {
                // A clip that arrives for a cancelled play is still charged to its owner, so the
                // reference is returned under the same path and id.
                LoadManager.Instance?.ReleaseAssetReference(record.Path, record.Owner);
                return;
            }
            play(clip!);
        }, owner, false);
    }

    /// <summary>
    /// An id of 7 stays 7, while 0 or a negative id becomes the manager's own.
    /// </summary>
    private int OwnerFor(int requestId) => requestId > 0 ? requestId : _registeredRequestId;
}
