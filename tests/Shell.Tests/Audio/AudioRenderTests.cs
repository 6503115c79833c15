/*
 * Renders the manager's output in 10 ms frames and measures it per 10 ms window, so frame f of a
 * Render callback lines up with window f of the envelope. The callback runs before the engine
 * step, which lets a change made in frame f already show in window f. The tones of 500, 1000 and
 * 1500 Hz fit 5, 10 and 15 whole periods into a window, so ToneEnvelope can read each one out of
 * the mix without picking up the others.
 */
using Platform;

namespace Shell.Tests.Audio;

/// <summary>What the manager's channels sound like, rendered offline and read per 10 ms window.</summary>
public class AudioRenderTests : AudioManagerTestBase
{
    private static readonly string Out = Path.Combine(System.IO.Path.GetTempPath(), "shell-audio");

    private static void Save(string name, float[] stereo)
    {
        Directory.CreateDirectory(Out);
        File.WriteAllBytes(Path.Combine(Out, name), StereoWav(stereo));
    }

    private static byte[] StereoWav(float[] stereo)
    {
        // one channel is enough to listen to
        var left = new float[stereo.Length / 2];
        // Samples are interleaved left and right, so the left channel has the even indexes.
        for (int i = 0; i < left.Length; i++) left[i] = stereo[i * 2];
        return Wav(left);
    }

    [Fact]
    public void Music_falls_linearly_to_half_under_a_voice_and_recovers_after_it()
    {
        Audio.PlayBGMWithClip(false, 1, Tone(500, 4), 0, 1f, -1, null, false);
        string voice = "";
        float[] mix = Render(2, f =>
        {
            if (f == 20) voice = Audio.PlayVoiceWithClip(1, Tone(1000, 4), 0, 1f, -1, null, null, false);
            if (f == 120) Audio.StopVoice(voice);
        });
        Save("ducking.wav", mix);
        double[] music = ToneEnvelope(mix, 500), speech = ToneEnvelope(mix, 1000);
        // Tone amplitude 0.5 times the default music volume 0.8 gives 0.4. Ducking to half takes
        // 50 frames: window 20 reads 0.4 × 0.99 = 0.396, window 69 reaches 0.2, and Math.Min holds
        // it there. The way back from window 120 mirrors this.
        double full = 0.5 * 0.8;
        Assert.Equal(full, music[10], 3);
        // the frame that starts the voice already takes the first step
        for (int w = 20; w <= 70; w++) Assert.Equal(full * (1 - 0.5 * Math.Min(1, (w - 19) / 50.0)), music[w], 3);
        Assert.Equal(full / 2, music[100], 3);
        for (int w = 120; w <= 170; w++) Assert.Equal(full * (0.5 + 0.5 * Math.Min(1, (w - 119) / 50.0)), music[w], 3);
        Assert.Equal(full, music[190], 3);
        Assert.Equal(0.5, speech[60], 3);
        Assert.Equal(0, speech[150], 3);
    }

    [Fact]
    public void A_two_second_cross_fade_crosses_at_one_second()
    {
        Audio.PlayBGMWithClip(false, 1, Tone(500, 4), 0, 1f, -1, null, false);
        float[] mix = Render(2.5, f =>
        {
            if (f == 0) Audio.PlayBGMWithClip(false, 1, Tone(1000, 4), 0, 1f, -1, null, true, 2f);
        });
        Save("crossfade.wav", mix);
        double[] a = ToneEnvelope(mix, 500), b = ToneEnvelope(mix, 1000);
        // The fade spans 200 frames and starts in frame 0, so window 99 has taken step 100 and
        // both tones stand at half of 0.4.
        int cross = Enumerable.Range(0, a.Length).First(w => b[w] >= a[w]);
        Assert.InRange(cross, 98, 100);
        Assert.Equal(0.2, a[99], 2);
        Assert.Equal(0.2, b[99], 2);
        Assert.Equal(0, a[210], 4);
        Assert.Equal(0.4, b[210], 3);
    }

    [Fact]
    public void A_ui_click_sounds_for_one_clip_length()
    {
        float[] mix = Render(0.6, f =>
        {
            if (f == 10) Audio.PlayUIAudio(Tone(1000, 0.2), 0, 1f);
        });
        double[] e = Envelope(mix);
        int first = Array.FindIndex(e, v => v > 0.01), last = Array.FindLastIndex(e, v => v > 0.01);
        Assert.Equal(10, first); // asked for between frames: silent until the next update, which comes before the next block
        Assert.InRange(last - 10, 19, 20); // the clip's 0.2 s from its start
        // The RMS of a sine is its amplitude divided by the square root of 2, here about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), e[20], 3);
    }

    [Theory]
    [InlineData("BGM")]
    [InlineData("SE")]
    [InlineData("Voice")]
    public void A_mute_silences_its_channel_from_the_next_block(string channel)
    {
        Audio.PlayBGMWithClip(false, 1, Tone(500, 4), 0, 1f, -1, null, false);
        Audio.PlaySoundWithClip(1, Tone(1000, 4), 0, 1f, -1, null, null, false);
        Audio.PlayVoiceWithClip(1, Tone(1500, 4), 0, 1f, -1, null, null, false);
        // One second lets the ducking under the voice settle before the capture. Music is then the
        // quietest at 0.5 × 0.8 × 0.5 = 0.2, still above the 0.1 asked for below.
        Frames(10);
        float[] mix = Render(0.3, f =>
        {
            if (f != 10) return;
            if (channel == "BGM") AudioManager.BGMMute = true;
            else if (channel == "SE") AudioManager.SEMute = true;
            else AudioManager.VoiceMute = true;
        });
        double hz = channel switch { "BGM" => 500, "SE" => 1000, _ => 1500 };
        // The comparison tone must come from a channel that is not muted: the voice, or the music
        // when the voice is the muted one.
        double[] muted = ToneEnvelope(mix, hz), other = ToneEnvelope(mix, channel == "Voice" ? 500 : 1500);
        Assert.True(muted[9] > 0.1);
        Assert.All(muted[10..], v => Assert.Equal(0, v, 6));
        Assert.True(other[20] > 0.1);
    }
}
