/*
 * Checks how clips decode from WAV and Ogg bytes: sound fixtures first, then undecodable,
 * truncated, overstated and randomly damaged ones, and finally streaming, unloading and channel
 * folding. Most tests build a clip from bytes, play it on a source, render it offline and then
 * judge both the measured sound and the log. The two short fixtures are read once into static
 * arrays shared by the tests, so a test that alters bytes must clone them first.
 */
using System.Buffers.Binary;
using static Platform.Tests.Audio.AudioKit;

namespace Platform.Tests.Audio;

public class ClipTests : AudioTestBase
{
    private static readonly byte[] OggTones = File.ReadAllBytes(Fixture("tones.ogg"));
    private static readonly byte[] WavTones = File.ReadAllBytes(Fixture("tones.wav"));

    // (offset, length) of each Ogg page
    private static List<(int At, int Length)> Pages(byte[] d)
    {
        var pages = new List<(int, int)>();
        // Needs the 27 fixed header bytes to be present, so a shorter tail ends the walk.
        for (int pos = 0; pos + 27 <= d.Length;)
        {
            // Byte 26 counts the entries of the segment table that follows, and their sum is the
            // body size. Entries 255 and 10 make a page of 27 + 2 + 265 = 294 bytes.
            int segments = d[pos + 26], body = 0;
            for (int i = 0; i < segments; i++) body += d[pos + 27 + i];
            pages.Add((pos, 27 + segments + body));
            pos += 27 + segments + body;
        }
        return pages;
    }

    private static float[] Decode(AudioClip clip)
    {
        // Sized by PlayChannels, because ReadSamples writes the folded channels while its return
        // value counts frames.
        var s = new float[clip.Samples * clip.PlayChannels];
        Assert.Equal(clip.Samples, clip.ReadSamples(s, 0));
        return s;
    }

    [Fact]
    public void The_ogg_fixture_decodes_to_its_wavs_rate_length_tones_and_level()
    {
        AudioClip ogg = AudioClip.FromBytes("tones.ogg", OggTones), wav = AudioClip.FromBytes("tones.wav", WavTones);
        Assert.Equal((wav.Frequency, wav.Channels, wav.Samples), (ogg.Frequency, ogg.Channels, ogg.Samples));
        float[] o = Decode(ogg), w = Decode(wav);
        int half = wav.Samples / 2;
        // The fixture holds 440 Hz in its first half and 660 Hz in its second, so each half is
        // measured by itself.
        foreach ((int first, double hz) in new[] { (0, 440.0), (half, 660.0) })
        {
            Assert.InRange(Pitch(o, 1, first, half, ogg.Frequency), hz * 0.99, hz * 1.01);
            double rmsO = RmsMono(o, first, half), rmsW = RmsMono(w, first, half);
            Assert.InRange(rmsO / rmsW, 0.97, 1.03);
        }
        // and through the mixer, resampled to 48 kHz
        Source(ogg).Play();
        // Short enough to stay in the 440 Hz half, which is why the level is compared with that
        // half alone.
        float[] out_ = Render(0.4);
        Assert.InRange(Pitch(out_, 2, 0, out_.Length / 2, Rate), 436, 444);
        Assert.InRange(Rms(out_, 0, 0, out_.Length / 2) / RmsMono(w, 0, half), 0.97, 1.03);
        Assert.Empty(Logged);
    }

    private static double RmsMono(float[] s, int first, int count) =>
        Math.Sqrt(s.Skip(first).Take(count).Sum(v => (double)v * v) / count);

    public static TheoryData<string, byte[]> Undecodable()
    {
        byte[] garbled = (byte[])OggTones.Clone();
        (int at, int length) = Pages(garbled)[1]; // comment and codebooks
        // Page 0, which states the rate, is untouched, and the first 40 bytes of this page keep
        // its fixed header. The stream is still recognised, and only its setup data is ruined.
        for (int i = at + 40; i < at + length; i++) garbled[i] ^= 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "adpcm.wav", Wav(Sine(440, 0.3), 1, Rate, 16, tag: 2) },
            { "double.wav", Wav(Sine(440, 0.3), 1, Rate, 64, tag: 3) },
            { "odd-frames.wav", Wav(Sine(440, 0.3), 1, Rate, 24, tag: 3) },
            { "garbled.ogg", garbled },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_undecodable_clip_logs_one_error_naming_it_and_plays_as_silence_of_its_stated_length(string name, byte[] bytes)
    {
        AudioClip clip = AudioClip.FromBytes(name, bytes);
        AudioSource s = Source(clip);
        s.Play();
        // Half the length first, to show that the source still counts as playing in silence. The
        // second render goes 0.05 s past the end and must stop it.
        float[] out_ = Render(clip.Length / 2);
        Assert.True(clip.DecodeFailed);
        Assert.True(s.IsPlaying);
        Render(clip.Length / 2 + 0.05);
        Assert.False(s.IsPlaying);
        // Playing again gives a second chance to log, so the single error below also shows that
        // the failure is not reported twice.
        s.Play();
        Render(0.05);
        Assert.All(out_, v => Assert.Equal(0f, v));
        var error = Assert.Single(Logged);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(name, error.Message);
        Assert.Contains("silence", error.Message);
    }

    [Theory]
    [InlineData("tones.wav")]
    [InlineData("tones.ogg")]
    public void A_file_cut_in_half_plays_its_first_half_with_one_warning(string name)
    {
        byte[] whole = name.EndsWith(".ogg") ? OggTones : WavTones;
        AudioClip clip = AudioClip.FromBytes(name, whole[..(whole.Length / 2)]);
        Assert.InRange(clip.Length, 0.3, 0.55);
        AudioSource s = Source(clip);
        s.Play();
        float[] out_ = Render(0.3);
        Assert.InRange(Pitch(out_, 2, 0, out_.Length / 2, Rate), 436, 444);
        // The fixture's amplitude is 0.5, so its RMS is 0.5 / √2, about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(out_, 0, 0, out_.Length / 2), 0.02);
        // Together 0.6 s, past the longest length of 0.55 s accepted above.
        Render(0.3);
        Assert.False(s.IsPlaying);
        var warning = Assert.Single(Logged);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("cut short", warning.Message);
        // the WAV header claims the whole length: that is the second figure
        if (name.EndsWith(".wav")) Assert.EndsWith($" of {AudioClip.FromBytes(name, whole).Length.ToString("0.###")} s", warning.Message);
        Assert.False(clip.DecodeFailed);
    }

    [Fact]
    public void A_header_that_claims_more_than_the_bytes_hold_allocates_nothing_for_it()
    {
        byte[] bytes = (byte[])OggTones.Clone();
        (int at, _) = Pages(bytes)[^1];
        // Offset 6 of an Ogg page is its 8-byte granule position, which on the last page gives the
        // stream's length. 2^40 exceeds an int, so Samples is expected to be held at int.MaxValue.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at + 6), 1L << 40);
        AudioClip ogg = AudioClip.FromBytes("huge.ogg", bytes);
        AudioClip wav = AudioClip.FromBytes("huge.wav", Wav(Sine(440, 0.1), 1, Rate, claimedData: int.MaxValue));
        // 16 frames of 30000 channels: the channel count is kept, but playback is folded to 2.
        AudioClip wide = AudioClip.FromBytes("wide.wav", Wav(new float[16 * 30000], 30000, Rate));
        // Counted on this thread, where the offline mix decodes: other threads of the test process allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (AudioClip clip in new[] { ogg, wav, wide }) Source(clip).Play();
        Render(0.2);
        // The limit is 8 MiB, while the claimed lengths would need gigabytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 << 20);
        // The length comes from the bytes present, 0.1 s at 48000, not from the claimed size.
        Assert.Equal(4800, wav.Samples);
        Assert.Equal(int.MaxValue, ogg.Samples);
        Assert.Equal((16, 30000, 2), (wide.Samples, wide.Channels, wide.PlayChannels));
        Assert.All(Logged, l => Assert.Equal(LogKind.Warning, l.Kind));
    }

    [Theory]
    [InlineData("tones.ogg")]
    [InlineData("tones.wav")]
    public void Damaged_bytes_never_throw_out_of_decoding_or_mixing(string name)
    {
        byte[] whole = name.EndsWith(".ogg") ? OggTones : WavTones;
        // The fixed seed makes a failing round repeatable.
        var random = new Random(25);
        for (int round = 0; round < 40; round++)
        {
            byte[] bytes = (byte[])whole.Clone();
            // Damage grows from 1 overwritten byte in round 0 to 40 in the last; every fourth
            // round is also cut at a random length, possibly to nothing.
            for (int i = 0; i < 1 + round; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            if (round % 4 == 3) bytes = bytes[..random.Next(bytes.Length)];
            AudioClip clip;
            try
            {
                clip = AudioClip.FromBytes($"{name} {round}", bytes);
            }
            catch (InvalidDataException)
            {
                continue; // no header: the asset does not load
            }
            AudioSource s = Source(clip);
            s.Play();
            Frames(5, 0.05f);
            // Reads directly as well, so decoding from the start is tried outside the mixer too.
            clip.ReadSamples(new float[4096], 0);
        }
        // Exceptions that end up in the log instead of reaching the test must fail it as well.
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void A_long_ogg_streams_and_seeks_when_a_position_is_set()
    {
        AudioClip clip = AudioClip.FromBytes("minute.ogg", File.ReadAllBytes(Fixture("minute.ogg")));
        Assert.True(clip.Streams);
        AudioSource s = Source(clip);
        // Set before Play, so the first block has to start from a seek. Half a second from 30.2
        // stays inside the same second of tone.
        s.PositionSeconds = 30.2f; // a 550 Hz second
        s.Play();
        float[] out_ = Render(0.5);
        Assert.InRange(Pitch(out_, 2, 0, out_.Length / 2, Rate), 545, 555);
        s.PositionSeconds = 13.2f; // back to a 440 Hz second
        out_ = Render(0.5);
        Assert.InRange(Pitch(out_, 2, 0, out_.Length / 2, Rate), 436, 444);
        // 13.2 plus the 0.5 s rendered.
        Assert.Equal(13.7f, s.PositionSeconds, 2);
        // A streamed clip is never held as one decoded array, even after seeking.
        Assert.Null(clip.Pcm);
        Assert.Empty(Logged);
    }

    [Fact]
    public void Unloading_drops_the_decoded_samples_which_come_back_on_next_use()
    {
        AudioClip clip = AudioClip.FromBytes("tones.wav", WavTones);
        AudioSource s = Source(clip);
        s.Loop = true;
        s.Play();
        Assert.NotNull(clip.Pcm);
        double before = Rms(Render(0.2), 0, 0, 9600);
        clip.Unload();
        Assert.Null(clip.Pcm);
        Assert.False(clip.IsLoaded);
        // The source is still playing, so rendering has to decode again. This stretch, 0.2 to 0.4
        // s, is still the first tone and has the same level.
        Assert.Equal(before, Rms(Render(0.2), 0, 0, 9600), 2);
        Assert.NotNull(clip.Pcm);
        Assert.Equal(44100, clip.Samples);
    }

    [Fact]
    public void A_clip_made_in_code_folds_more_than_two_channels_into_stereo()
    {
        // front left, front right, centre, low frequency: the centre and low ones go to both sides
        float[] four = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0];
        AudioClip clip = AudioClip.FromSamples("quad", four, 4, 8000);
        Assert.Equal((3, 4, 2), (clip.Samples, clip.Channels, clip.PlayChannels));
        var s = new float[6];
        Assert.Equal(3, clip.ReadSamples(s, 0));
        // Frame 0 is only left, frame 1 only right, and the centre in frame 2 reaches both sides
        // equally.
        Assert.True(s[0] > 0 && s[1] == 0 && s[2] == 0 && s[3] > 0 && s[4] > 0 && s[4] == s[5]);
        // Starting at frame 2 of 3 leaves one frame to read, though the buffer has room for three.
        Assert.Equal(1, clip.ReadSamples(s, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("none", four, 0, 8000));
    }
}
