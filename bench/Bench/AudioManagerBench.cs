using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The audio manager's per-frame update over 32 playing entries (12 music, 12 sound effects, 8 voices,
/// the music and the sound effects ducking) with 8 running fades, beside a loop that writes the same 32
/// source volumes directly. Also one UI click taken from the warm pool and stopped, with the frame that follows.
/// </summary>
[MemoryDiagnoser]
public class AudioManagerBench
{
    private AudioManager _audio = null!;
    private AudioSource[] _sources = [];
    private float[] _weights = [];
    private AudioClip _click = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        AudioSystem.Backend = AudioBackend.Offline;
        AudioManager.audioRoot = null;
        _audio = new SceneObject("Audio").AddComponent<AudioManager>();
        _audio.WeightChangeTime = 1e9f; // the ratios keep moving for the whole run
        AudioClip clip = AudioClip.FromSamples("tone", new float[48000], 1, 48000);
        for (int i = 0; i < 12; i++)
        {
            _audio.PlayBGMWithClip(false, i, clip, 0, 1f, -1, null, false);
            _audio.PlaySoundWithClip(100 + i, clip, 0, 1f, -1, null, null, false); // clear of the UI clicks' tracks
        }
        for (int i = 0; i < 8; i++) _audio.PlayVoiceWithClip(i, clip, 0, 1f, -1, null, null, true, 1e9f);
        _click = AudioClip.FromSamples("click", new float[4800], 1, 48000);
        // warm the pool: these go back to it
        foreach (string key in Enumerable.Range(0, 4).Select(_ => _audio.PlayUIAudio(_click, 0, 1f)).ToArray()) _audio.StopSE(key);
        _sources = _audio.audioBGM.Values.Concat(_audio.audioSE.Values).Concat(_audio.audioVoice.Values).Select(e => e.snd!).ToArray();
        _weights = _sources.Select((_, i) => 0.5f + i / 64f).ToArray();
        if (_sources.Length != 32 || _audio.fadeAudios.Count != 8) throw new InvalidOperationException("bench set-up");
    }

    [Benchmark(Baseline = true)]
    public float WriteVolumesDirectly()
    {
        float channel = AudioManager.BGMVolume;
        for (int i = 0; i < _sources.Length; i++)
        {
            _weights[i] += 1e-9f * (0.5f - _weights[i]);
            _sources[i].Volume = _weights[i] * channel;
        }
        return _sources[0].Volume;
    }

    [Benchmark]
    public float ManagerUpdate()
    {
        _audio.Tick(1 / 60f);
        return _sources[0].Volume;
    }

    [Benchmark]
    public int UiClickFromThePool()
    {
        string key = _audio.PlayUIAudio(_click, 0, 1f);
        _audio.StopSE(key);
        Engine.Step(0f); // the stopped wait leaves the routine scheduler at the next frame
        return _audio.freeAudioSource.Count;
    }
}
