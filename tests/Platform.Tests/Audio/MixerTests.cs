/*
 * Checks levels, playback state, looping, fades and allocation in the mixer by playing known tones
 * and comparing the result with worked figures. A full-scale sine has an RMS of 0.707, or 0.354 at
 * half volume, and 0.1 s of output is 4800 frames. Most tests hear the mix through Render; others
 * step the engine or pump blocks themselves. Calling Play only starts a source, and its position
 * moves on as blocks are mixed.
 */
using System.Numerics;
using static Platform.Tests.Audio.AudioKit;

namespace Platform.Tests.Audio;

public class LevelTests : AudioTestBase
{
    [Theory]
    [InlineData(16, 1, 1, 48000)]
    [InlineData(8, 1, 1, 48000)]
    [InlineData(24, 1, 1, 48000)]
    [InlineData(32, 1, 1, 48000)]
    [InlineData(32, 3, 1, 48000)]
    [InlineData(16, 1, 2, 48000)]
    [InlineData(16, 1, 6, 48000)]
    [InlineData(16, 1, 1, 44100)]
    [InlineData(16, 1, 2, 22050)]
    public void A_full_scale_sine_at_half_volume_has_an_rms_of_0354_on_both_channels(int bits, int tag, int channels, int rate)
    {
        // Each channel carries the same sine, so the six-channel case reaches 0.354 only if
        // folding to stereo keeps the level instead of adding the channels up.
        AudioClip clip = AudioClip.FromBytes("sine.wav", Wav(Sine(440, 1, rate, 1f, channels), channels, rate, bits, tag));
        AudioSource s = Source(clip, volume: 0.5f);
        s.Play();
        float[] out_ = Render(0.5);
        Assert.Equal(0.354, Rms(out_, 0, 0, out_.Length / 2), 0.005); // 8-bit peaks at 127/128
        Assert.Equal(0.354, Rms(out_, 1, 0, out_.Length / 2), 0.005); // 8-bit peaks at 127/128
        Assert.InRange(Pitch(out_, 2, 0, out_.Length / 2, Rate), 436, 444);
        Assert.False(clip.DecodeFailed);
        Assert.Equal(0, Count(LogKind.Error) + Count(LogKind.Warning));
    }

    [Fact]
    public void Stereo_keeps_its_sides_and_loud_sums_clip_at_one()
    {
        float[] left = Sine(440, 1, channels: 2);
        // Odd indices are the right side of interleaved stereo.
        for (int i = 1; i < left.Length; i += 2) left[i] = 0;
        Source(Clip(left, 2)).Play();
        float[] out_ = Render(0.2);
        Assert.Equal(0.707, Rms(out_, 0, 0, 9600), 0.003);
        Assert.Equal(0, Rms(out_, 1, 0, 9600));
        // The first source is still playing, and 0.2 s is 88 whole periods of 440 Hz, so all four
        // tones are in phase. Unclipped, the left side would peak at 4 and the right at 3.
        for (int i = 0; i < 3; i++) Source(Clip(Sine(440, 1))).Play();
        out_ = Render(0.2);
        Assert.Equal((1f, -1f), (out_.Max(), out_.Min()));
    }

    [Fact]
    public void Mute_is_silent_while_the_position_advances()
    {
        AudioSource s = Source(Clip(Sine(440, 1)));
        s.Mute = true;
        s.Play();
        float[] out_ = Render(0.5);
        Assert.All(out_, v => Assert.Equal(0f, v));
        // 0.5 s at 48000: muting silences the output but does not hold the position.
        Assert.Equal(24000, s.PositionSamples);
        Assert.True(s.IsPlaying);
        s.Mute = false;
        Assert.Equal(0.707, Rms(Render(0.1), 0, 0, 4800), 0.003);
    }

    [Fact]
    public void Pause_and_resume_and_stop_and_play_leave_the_gap_where_it_belongs()
    {
        // 500 Hz fits 5 whole periods into a 10 ms window, so every sounding window measures
        // 0.707, above the 0.7 threshold.
        AudioSource s = Source(Clip(Sine(500, 1)));
        double[] e = Envelope(Render(0.6, frame =>
        {
            if (frame == 0) s.Play();
            if (frame == 10) s.Pause();
            if (frame == 20) s.Resume();
            if (frame == 30) s.Stop();
            if (frame == 40) s.Play();
        }));
        // Silent windows must be exactly 0, so a pause or stop takes effect at the frame boundary
        // with no tail.
        for (int w = 0; w < 60; w++)
            Assert.True(w is >= 10 and < 20 or >= 30 and < 40 ? e[w] == 0 : e[w] > 0.7, $"window {w}: {e[w]}");
        // paused 10 frames: 20 frames heard; the play after the stop starts again from 0
        Assert.Equal(20 * Window, s.PositionSamples);
        Assert.False(new SceneObject().AddComponent<AudioSource>().IsPlaying);
    }

    [Fact]
    public void Pause_is_not_playing_and_resume_goes_on_from_the_held_position()
    {
        AudioSource s = Source(Clip(Sine(500, 1)));
        s.Play();
        Render(0.1);
        s.Pause();
        Render(0.1);
        Assert.False(s.IsPlaying);
        // A paused source leaves the playing list but keeps its position.
        Assert.Empty(AudioSystem.PlayingSources);
        Assert.Equal(4800, s.PositionSamples);
        s.Resume();
        Render(0.1);
        Assert.Equal(9600, s.PositionSamples);
    }

    [Theory]
    [InlineData(1f, false, 1)]
    [InlineData(1.2f, false, 1)]
    [InlineData(1.2f, false, 2)]
    [InlineData(1f, true, 1)]
    [InlineData(0.7f, true, 2)]
    public void A_loop_wraps_without_a_click_at_the_seam(float pitch, bool streamed, int channels)
    {
        // whole periods in the clip, so the tone runs on across the seam; 11 s clips stream
        int rate = streamed ? 8000 : Rate;
        double seconds = streamed ? 11 : 0.1;
        AudioClip clip = AudioClip.FromBytes("loop.wav", Wav(Sine(400, seconds, rate, 1f, channels), channels, rate, 32, 3));
        Assert.Equal(streamed, clip.Streams);
        AudioSource s = Source(clip);
        s.Loop = true;
        s.Pitch = pitch;
        // Starts 50 ms before the end, so the seam falls early in the 0.3 s rendered at each
        // tested pitch.
        s.PositionSamples = clip.Samples - rate / 20;
        s.Play();
        float[] out_ = Render(0.3);
        // At pitch 1 this is about 0.052. A jump at the seam in either channel would exceed it,
        // and the 2% allowance covers rounding.
        double ownStep = 2 * Math.PI * 400 * pitch / Rate; // the sine's largest step per output frame
        for (int i = 1; i < out_.Length / 2; i++)
            for (int c = 0; c < 2; c++)
                Assert.True(Math.Abs(out_[i * 2 + c] - out_[i * 2 - 2 + c]) <= ownStep * 1.02, $"step at frame {i}");
        Assert.True(s.IsPlaying);
        // The short clip at pitch 1 plays 0.25 s past the first seam, wraps twice more and ends at
        // 0.05 s, exactly half its length.
        Assert.InRange(s.PositionSamples, 0, clip.Samples / 2);
        Assert.InRange(Rms(out_, 0, 0, out_.Length / 2), 0.69, 0.715); // linear interpolation of 8 kHz dulls a little
    }

    [Fact]
    public void Sound_goes_on_at_a_time_scale_of_0()
    {
        AudioSource s = Source(Clip(Sine(440, 1)));
        s.Play();
        GameTime.TimeScale = 0;
        Frames(25, 0.02f);
        // 25 steps of 0.02 s are 0.5 s of sound, so the audio follows the unscaled step.
        Assert.Equal(24000, s.PositionSamples);
    }

    [Fact]
    public void Volume_and_pitch_are_stored_clamped()
    {
        var s = new SceneObject().AddComponent<AudioSource>();
        (s.Volume, s.Pitch) = (2f, 5f);
        // Volume is kept within 0 to 1 and pitch within 0 to 3.
        Assert.Equal((1f, 3f), (s.Volume, s.Pitch));
        (s.Volume, s.Pitch) = (-1f, -1f);
        Assert.Equal((0f, 0f), (s.Volume, s.Pitch));
        s.Volume = 0.3f;
        Assert.Equal(0.3f, s.Volume);
    }

    [Fact]
    public void A_cross_fade_of_two_tones_crosses_at_one_second()
    {
        AudioSource a = Source(Clip(Sine(500, 1))), b = Source(Clip(Sine(1000, 1)));
        // The clips last 1 s and the fade 2 s, so both have to loop.
        a.Loop = b.Loop = true;
        b.Volume = 0;
        a.Play();
        b.Play();
        AudioSystem.StartCapture();
        // Counts from 1 and sets the volumes before the step, so window w is mixed at t = (w + 1)
        // / 200. Window 0 already has 0.995 of one tone and 0.005 of the other.
        for (int frame = 1; frame <= 200; frame++)
        {
            float t = Math.Min(frame * 0.01f / 2f, 1f);
            a.Volume = 1 - t;
            b.Volume = t;
            Engine.Step(0.01f);
        }
        AudioCapture capture = AudioSystem.StopCapture();
        string path = Path.Combine(Path.GetTempPath(), "shell-audio", "crossfade.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, capture.ToWav());

        float[] out_ = capture.Samples;
        int windows = out_.Length / 2 / Window, crossing = -1;
        for (int w = 0; w < windows; w++)
        {
            // Both tones fit whole periods into 480 frames, 5 and 10, so neither leaks into the
            // other's measurement.
            double fading = Tone(out_, 500, w * Window, Window), rising = Tone(out_, 1000, w * Window, Window);
            Assert.Equal(1 - (w + 1) / 200.0, fading, 0.005);
            Assert.Equal((w + 1) / 200.0, rising, 0.005);
            if (crossing < 0 && rising >= fading) crossing = w;
        }
        // The volumes meet at t = 0.5, which is window 99 or 0.99 s; the range leaves a window
        // either way for rounding.
        Assert.InRange(crossing * 0.01, 0.98, 1.0);
        // Reading the file back shows that ToWav writes a header this decoder accepts, with all
        // 200 windows in it.
        AudioClip back = AudioClip.FromBytes("crossfade.wav", File.ReadAllBytes(path));
        Assert.Equal((2, Rate, 200 * Window), (back.Channels, back.Frequency, back.Samples));
    }

    [Fact]
    public void A_mixed_block_allocates_nothing()
    {
        for (int i = 0; i < 16; i++)
        {
            AudioSource s = Source(Clip(Sine(440, 1, 44100), 1, 44100), new Vector3(i, 0, 0), 0.1f);
            s.Loop = true;
            // Pitch and spatial blend vary on different cycles, and the 44100 clips need
            // resampling, so the measured blocks cover these combinations alongside the streamed
            // stereo clips.
            s.Pitch = i % 2 == 0 ? 1f : 1.2f;
            s.SpatialBlend = i % 3 == 0 ? 1f : 0f;
            s.Play();
            AudioSource t = Source(AudioClip.FromBytes("long.wav", Wav(Sine(300, 11, 8000, 1f, 2), 2, 8000)), default, 0.1f);
            t.Loop = true;
            t.Play();
        }
        new SceneObject("ears").AddComponent<AudioListener>();
        var block = new float[800 * 2];
        // Streaming windows open on the first block; further blocks let the runtime settle its compiled code first.
        for (int i = 0; i < 50; i++) AudioSystem.Pump(800, block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) AudioSystem.Pump(800, block);
        // Exactly 0, so a single small allocation on this thread in any of the 100 blocks fails
        // the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 150 blocks last 2.5 s, longer than the 1 s clips. All 32 sources still playing shows
        // that looping kept them in the measured mix.
        Assert.Equal(32, AudioSystem.PlayingSources.Count);
    }
}
