// Channel volumes, ducking and fades.
public partial class AudioManager
{
    // ---- volumes, ducking and fades -------------------------------------------------------------

    public void FadeAudio(AudioSource source, float to, float time, Action? complete) =>
        fadeAudios.Add(new AudioFadeInfo { snd = source, from = source.Volume, to = to, fadeTime = time, complete = complete });

    /// <summary>
    /// Sets the ratios the channels should reach; Duck moves them there. The highest channel with
    /// entries sets the divisor: with default weights and a voice playing, music goes to 50 / 100 =
    /// 0.5 and effects to 0.8. With effects alone, music goes to 50 / 80 = 0.625.
    /// </summary>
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
        // Each call restarts the full change time, even when the targets stay the same.
        _currBGMWeightLeftTime = _currSoundWeightLeftTime = _currVoiceWeightLeftTime = WeightChangeTime;
    }

    public void OnBGMVolumeChanged(float val) => _bgm.SetVolumes(val);

    public void OnSEVolumeChanged(float val) => _se.SetVolumes(val);

    public void OnVoiceVolumeChanged(float val) => _voice.SetVolumes(val);

    public void OnBGMMuteChanged(bool val) => _bgm.SetMutes(val);

    public void OnSEMuteChanged(bool val) => _se.SetMutes(val);

    public void OnVoiceMuteChanged(bool val) => _voice.SetMutes(val);

    /// <summary>One frame of fades and ducking over <paramref name="d"/> seconds of game time.</summary>
    internal void Tick(float d)
    {
        if (fadeAudios.Count > 0)
        {
            foreach (AudioFadeInfo f in fadeAudios)
            {
                f.passTime += d;
                // Clamping makes a finished fade land exactly on its target and lets the
                // completion test below recognise it.
                if (f.passTime > f.fadeTime) f.passTime = f.fadeTime;
                // A fade without duration jumps to its end in this frame. Otherwise, 0.5 seconds
                // into a 2-second fade from 0.8 to 0, t is 0.25 and the volume 0.6.
                float t = f.fadeTime > 0f ? f.passTime / f.fadeTime : 1f;
                t = Math.Min(t, 1f);
                if (!IsNone(f.snd)) f.snd!.Volume = f.from + t * (f.to - f.from);
            }
            // A completion may add or remove fades, so the scan starts again from the front after
            // each one.
            bool found = true;
            while (found)
            {
                found = false;
                for (int i = 0; i < fadeAudios.Count; i++)
                {
                    AudioFadeInfo f = fadeAudios[i];
                    if (f.passTime < f.fadeTime) continue;
                    // Removed before its completion runs, or the next scan would run it again.
                    fadeAudios.RemoveAt(i);
                    f.complete?.Invoke();
                    found = true;
                    break;
                }
            }
        }
        // With 0.5 seconds left and frames of 0.1, a ratio going from 1 to 0.5 moves a fifth of
        // the gap to 0.9, then a quarter of the rest to 0.8, which makes an even glide. Sounds
        // fading out have left the tables and are not touched.
        _bgm.Duck(d, _toBGMWeightRatio, ref _currBGMWeightRatio, ref _currBGMWeightLeftTime);
        _se.Duck(d, _toSoundWeightRatio, ref _currSoundWeightRatio, ref _currSoundWeightLeftTime);
        _voice.Duck(d, _toVoiceWeightRatio, ref _currVoiceWeightRatio, ref _currVoiceWeightLeftTime);
    }
}
