/*
 * Plays short generated clips through an AudioSource and checks its position, when it stops, the
 * gain that distance leaves and when the sound backend opens. A test sets up a source, then moves
 * time on with Frames, or with Render, which hands back the mixed samples to measure. Backend,
 * listener and playing sources are static state of AudioSystem, so a step sees what the steps
 * before it left there.
 */
using System.Numerics;
using static Platform.Tests.Audio.AudioKit;

namespace Platform.Tests.Audio;

public class PositionTests : AudioTestBase
{
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(50, 0.01f)]
    [InlineData(30, 1 / 60f)]
    public void Half_a_second_of_a_48_kHz_clip_is_24000_samples(int frames, float dt)
    {
        AudioSource s = Source(Clip(Sine(440, 1)));
        s.Play();
        Frames(frames, dt);
        // The position follows the time passed, not the number of frames: 30 frames of 1/60 s move
        // it 800 samples each, 24000 in all. Rounding absorbs the small error of dt as a float.
        Assert.Equal((int)Math.Round(frames * dt * Rate), s.PositionSamples);
        Assert.Equal(frames * dt, s.PositionSeconds, 3);
    }

    [Fact]
    public void A_position_set_before_play_is_where_it_starts_and_can_move_while_playing()
    {
        // Sample i holds i / Rate, so the value heard tells the position it was read from: 12000 /
        // 48000 is 0.25.
        float[] ramp = Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray();
        AudioSource s = Source(Clip(ramp));
        s.PositionSamples = 12000;
        s.Play();
        float[] out_ = Render(0.01);
        Assert.Equal(12000f / Rate, out_[0], 4);
        Assert.Equal(12000 + Window, s.PositionSamples);
        s.PositionSeconds = 0.75f;
        out_ = Render(0.01);
        Assert.Equal(0.75f, out_[0], 4);
        s.Stop();
        Assert.Equal(0, s.PositionSamples);
        s.Play();
        Assert.Equal(0, Render(0.01)[0], 4);
    }

    /// <summary>
    /// The clip lasts one second, so it ends after 1 / pitch seconds whatever its own sample rate:
    /// pitch 1.5 gives 2 / 3 s.
    /// </summary>
    [Theory]
    [InlineData(48000, 2f, 0.5)]
    [InlineData(44100, 1f, 1.0)]
    [InlineData(22050, 1.5f, 2 / 3.0)]
    public void A_clip_that_does_not_loop_stops_by_itself_after_its_length_over_the_pitch(int rate, float pitch, double ends)
    {
        AudioClip clip = Clip(Sine(441, 1, rate, 0.5f), 1, rate);
        AudioSource s = Source(clip);
        s.Pitch = pitch;
        s.Play();
        double[] e = Envelope(Render(1.2));
        int last = Array.FindLastIndex(e, v => v > 0);
        // The envelope has 100 values a second, so an end at 0.5 s must leave window 49 or 50 as
        // the last one with sound.
        Assert.InRange(last, (int)(ends * 100) - 1, (int)(ends * 100));
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.PositionSamples);
        Assert.Empty(AudioSystem.PlayingSources);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void A_source_stops_when_its_object_goes_inactive_or_it_is_disabled(string how)
    {
        AudioSource s = Source(Clip(Sine(440, 1)));
        s.Play();
        Render(0.1);
        switch (how)
        {
            case "deactivated": s.SceneObject.SetActive(false); break;
            case "disabled": s.Enabled = false; break;
            default: EngineObject.DestroyImmediate(s.SceneObject); break;
        }
        float[] out_ = Render(0.1);
        Assert.All(out_, v => Assert.Equal(0f, v));
        Assert.Empty(AudioSystem.PlayingSources);
        Assert.False(s.IsPlaying);
        // A destroyed source is not asked to play again; the other two still exist and refuse Play
        // with one warning.
        if (how == "destroyed") return;
        Assert.Equal(0, s.PositionSamples);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("cannot play"));
    }

    [Fact]
    public void Play_on_awake_plays_when_the_object_becomes_active()
    {
        // The object is inactive while the source gets its clip, so that activation is what starts
        // it. The test relies on PlayOnAwake being on by default.
        var o = new SceneObject("pooled");
        o.SetActive(false);
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = Clip(Sine(440, 1));
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        o.SetActive(false);
        s.PlayOnAwake = false;
        o.SetActive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_source()
    {
        AudioSource s = Source(Clip(Sine(440, 1)));
        s.Play();
        Render(0.1);
        s.Clip = Clip(Sine(660, 1));
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.PositionSamples);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }
}

public class SpaceTests : AudioTestBase
{
    // A full-scale sine has an RMS of 0.707; the gain is the ratio to it.
    private static double GainAt(AudioSource s)
    {
        // Looping keeps the 0.1 s clip sounding for the whole render; 500 Hz fits 50 whole cycles
        // into it, so the seam adds no jump.
        s.Loop = true;
        s.Play();
        float[] out_ = Render(0.1);
        s.Stop();
        return Rms(out_, 0, 0, out_.Length / 2) / Math.Sqrt(0.5);
    }

    /// <summary>
    /// Full gain up to distance 1, none from 500, and a straight line between: at 250 it is (500 -
    /// 250) / 499 = 0.501. The blend mixes that with the unattenuated sound, so 600 away at blend
    /// 0.5 gives 0.5 × 0 + 0.5 × 1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(250, 1f, 0.501)]
    [InlineData(600, 1f, 0)]
    [InlineData(500, 1f, 0)]
    [InlineData(0.5, 1f, 1)]
    [InlineData(250, 0f, 1)]
    [InlineData(600, 0f, 1)]
    [InlineData(600, 0.5f, 0.5)]
    public void Linear_rolloff_between_the_least_and_largest_distance_blended_by_the_spatial_blend(float distance, float blend, double gain)
    {
        // The listener stands off the origin and the source shares its x, so the distance equals
        // the parameter just when the listener's position is used.
        new SceneObject("ears").AddComponent<AudioListener>().Transform.Position = new Vector3(10, 0, 0);
        AudioSource s = Source(Clip(Sine(500, 0.1)), new Vector3(10, distance, 0));
        s.SpatialBlend = blend;
        Assert.Equal(gain, GainAt(s), 0.001);
    }

    [Fact]
    public void Without_a_listener_sounds_are_heard_from_the_last_one_or_else_the_origin()
    {
        AudioSource s = Source(Clip(Sine(500, 0.1)), new Vector3(250, 0, 0));
        s.SpatialBlend = 1;
        Assert.Equal(0.501, GainAt(s), 0.001); // never a listener: the origin

        AudioListener ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(250, 0, 0);
        Assert.Equal(1, GainAt(s), 0.001);
        // Now 490 apart: (500 - 490) / 499 = 0.020.
        ears.Transform.Position = new Vector3(-240, 0, 0);
        Assert.Equal(0.020, GainAt(s), 0.001);

        ears.Enabled = false; // heard from where it was disabled
        Assert.Equal(0.020, GainAt(s), 0.001);
        ears.Enabled = true;
        ears.Transform.Position = new Vector3(250, 0, 0);
        // The place where it was destroyed lives on: the source is at the same point, so the gain
        // is 1 although there is no listener any more.
        EngineObject.DestroyImmediate(ears.SceneObject);
        Assert.Equal(1, GainAt(s), 0.001);
        Assert.Null(AudioSystem.Listener);
    }

    [Fact]
    public void A_second_enabled_listener_is_ignored_with_one_warning_until_the_first_goes()
    {
        AudioListener first = new SceneObject("ui camera").AddComponent<AudioListener>();
        AudioListener second = new SceneObject("scene camera").AddComponent<AudioListener>();
        second.Transform.Position = new Vector3(250, 0, 0);
        AudioSource s = Source(Clip(Sine(500, 0.1)), new Vector3(250, 0, 0));
        s.SpatialBlend = 1;
        // The gain tells which listener counts: the first, at the origin, is 250 away, while the
        // second sits on the source and would give 1.
        Assert.Same(first, AudioSystem.Listener);
        Assert.Equal(0.501, GainAt(s), 0.001);
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("scene camera is ignored"));

        first.Enabled = false;
        Assert.Same(second, AudioSystem.Listener);
        Assert.Equal(1, GainAt(s), 0.001);
        Assert.Single(Logged, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void Moving_the_listener_between_cameras_within_a_frame_warns_nothing()
    {
        AudioListener ui = new SceneObject("ui camera").AddComponent<AudioListener>();
        Frames(1);
        // Both are enabled until the next line, but no frame passes in between. The warning must
        // therefore wait and not come at the moment a listener is enabled.
        AudioListener scene = new SceneObject("scene camera").AddComponent<AudioListener>();
        ui.Enabled = false;
        Frames(1);
        EngineObject.DestroyImmediate(scene);
        ui.Enabled = true;
        Frames(1);
        Assert.Same(ui, AudioSystem.Listener);
        Assert.Empty(Logged);
    }
}

public class BackendTests : AudioTestBase
{
    [SkippableFact]
    public void Without_a_sound_device_the_default_backend_is_offline_with_one_information_line()
    {
        // On Linux a playback device shows as a node such as pcmC0D0p, where the last letter tells
        // playback from capture.
        bool device = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*D*p").Any();
        Skip.If(device || !OperatingSystem.IsLinux(), "the line is about Linux machines without a sound device");
        try
        {
            AudioSystem.Backend = AudioBackend.Auto;
            Assert.Null(AudioSystem.ActiveBackend);
            AudioSystem.Open();
            AudioSystem.Open();
            Source(Clip(Sine(440, 0.1))).Play();
            Frames(3);
            Assert.Equal(AudioBackend.Offline, AudioSystem.ActiveBackend);
            var line = Assert.Single(Logged);
            Assert.Equal(("no sound device: audio is mixed offline", LogKind.Info), line);
        }
        finally
        {
            // The backend is static, and the test below expects to find Offline.
            AudioSystem.Backend = AudioBackend.Offline;
        }
    }

    [Fact]
    public void Nothing_is_opened_or_mixed_before_the_first_sound()
    {
        // Close returns ActiveBackend to null. Empty frames must leave it so; the first Play is
        // what opens the backend.
        AudioSystem.Close();
        Frames(5);
        Assert.Null(AudioSystem.ActiveBackend);
        Source(Clip(Sine(440, 0.1))).Play();
        Assert.Equal(AudioBackend.Offline, AudioSystem.ActiveBackend);
        Assert.Empty(Logged);
    }
}
