using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>
/// A sound: WAV or Ogg Vorbis bytes, or samples made in code. The header gives its sample count,
/// channels and rate at load; the samples are decoded on first use: clips up to
/// <see cref="StreamAboveSeconds"/> whole, longer ones streamed by each source that plays them.
/// Bytes that do not decode make a failed clip that plays as silence of its stated length.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Clips longer than this stream from their bytes instead of decoding whole.</summary>
    public const float StreamAboveSeconds = 10f;

    private enum Kind { Wav, Ogg, Code }

    private byte[] _data = Array.Empty<byte>();
    private int _samples, _channels, _frequency;
    private Kind _kind;
    private WavFormat _wav;
    private bool _cutShort;
    private float[]? _pcm;
    private int _pcmFrames;
    private bool _prepared, _failed;
    // each problem is reported once per clip, also across unloads
    private bool _errorReported, _warningReported;

    public AudioClip() { }

    /// <summary>Reads a clip out of WAV or Ogg bytes; throws <see cref="InvalidDataException"/> for other bytes.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        var clip = new AudioClip { Name = name };
        clip.Bind(new BytesSource(data), name);
        return clip;
    }

    /// <summary>A clip made in code from interleaved samples; more than two channels are folded into stereo.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        var clip = new AudioClip { Name = name, _kind = Kind.Code, _channels = channels, _frequency = frequency };
        clip._samples = interleaved.Length / channels;
        var fold = new ChannelFold(channels, vorbisOrder: false);
        clip._pcm = new float[clip._samples * fold.OutChannels];
        fold.Fold(interleaved, clip._samples, clip._pcm);
        clip._pcmFrames = clip._samples;
        clip._prepared = true;
        clip.MarkLoaded();
        return clip;
    }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get { EnsureLoaded(); return _samples; } }

    public int Channels { get { EnsureLoaded(); return _channels; } }

    public int Frequency { get { EnsureLoaded(); return _frequency; } }

    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The encoded bytes (empty for clips made in code).</summary>
    public byte[] EncodedData { get { EnsureLoaded(); return _data; } }

    public bool IsOgg => IsOggBytes(EncodedData);

    /// <summary>True once decoding failed: the clip plays as silence.</summary>
    public bool DecodeFailed => _failed;

    /// <summary>Channels as the mixer plays them: 1 for mono, else 2.</summary>
    internal int PlayChannels => Channels >= 2 ? 2 : 1;

    internal bool Streams => _kind != Kind.Code && Length > StreamAboveSeconds;

    /// <summary>The whole decoded samples of a short clip (null while streaming or failed).</summary>
    internal float[]? Pcm => _pcm;

    /// <summary>Frames present in <see cref="Pcm"/>; those after it up to <see cref="Samples"/> are silence.</summary>
    internal int PcmFrames => _pcmFrames;

    /// <summary>
    /// Copies frames from <paramref name="offsetFrames"/> on into <paramref name="into"/>, interleaved in
    /// <see cref="PlayChannels"/>; returns the frames written (silence for a failed clip).
    /// </summary>
    public int ReadSamples(float[] into, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(into);
        Prepare();
        int ch = PlayChannels;
        int frames = (int)Math.Clamp((long)_samples - offsetFrames, 0, into.Length / ch);
        if (frames == 0 || offsetFrames < 0) return 0;
        into.AsSpan(0, frames * ch).Clear();
        if (_failed) return frames;
        if (_pcm != null)
        {
            int have = Math.Clamp(_pcmFrames - offsetFrames, 0, frames);
            _pcm.AsSpan(offsetFrames * ch, have * ch).CopyTo(into);
            return frames;
        }
        using ClipReader? reader = OpenReader();
        reader?.Read(offsetFrames, into, 0, frames);
        if (reader?.Trouble != null) ReportTrouble(reader.Trouble);
        return frames;
    }

    /// <summary>
    /// Makes the samples ready on first use: decodes a short clip whole, checks that a long one opens.
    /// False when there is nothing to play (a failed clip plays as silence).
    /// </summary>
    internal bool Prepare()
    {
        EnsureLoaded();
        if (_prepared) return !_failed;
        _prepared = true;
        if (_frequency <= 0 || _frequency > 768000) return Fail($"sample rate {_frequency} is not playable");
        if (_kind == Kind.Wav && _wav.Unsupported is { } why) return Fail($"WAV {why} is not supported");
        if (Streams)
        {
            using ClipReader? probe = OpenReader();
            if (probe == null) return false;
            if (_cutShort) ReportCut(_samples);
            return true;
        }
        using ClipReader? reader = OpenReader();
        if (reader == null) return false;
        int ch = reader.OutChannels;
        // grow with what actually decodes, never past the stated length
        var pcm = new float[Math.Min(_samples, 16384) * ch];
        int frames = 0;
        while (frames < _samples)
        {
            if (frames == pcm.Length / ch) Array.Resize(ref pcm, (int)Math.Min((long)_samples, (long)frames * 2) * ch);
            int got = reader.Read(frames, pcm, frames, pcm.Length / ch - frames);
            frames += got;
            if (got == 0) break;
        }
        if (frames == 0 && _samples > 0) return Fail(reader.Trouble ?? "no samples decode");
        _pcm = pcm;
        _pcmFrames = frames;
        if (reader.Trouble != null) ReportError($"decoding stopped after {Seconds(frames)} s: {reader.Trouble}; the rest plays as silence");
        else if (_cutShort || frames < _samples) ReportCut(frames);
        return true;
    }

    /// <summary>A reader over the bytes for one playing source, or null (and a failed clip) when they do not open.</summary>
    internal ClipReader? OpenReader()
    {
        EnsureLoaded();
        if (_failed) return null;
        try
        {
            return _kind == Kind.Ogg ? OggClipReader.Open(_data) : new WavClipReader(_data, _wav);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
            return null;
        }
    }

    /// <summary>A problem met while streaming: reported once, the rest plays as silence.</summary>
    internal void ReportTrouble(string message) => ReportError($"decoding stopped: {message}; the rest plays as silence");

    internal void ReportEnd(long framesPresent)
    {
        if (framesPresent < _samples) ReportCut(framesPresent);
    }

    private bool Fail(string reason)
    {
        _failed = true;
        _pcm = null;
        _pcmFrames = 0;
        ReportError($"{reason}; it plays as silence");
        return false;
    }

    private void ReportError(string message)
    {
        if (_errorReported) return;
        _errorReported = true;
        Log.Error($"audio clip {Label}: {message}");
    }

    private void ReportCut(long present)
    {
        if (_warningReported) return;
        _warningReported = true;
        // the second figure is the length the file claims; an Ogg stream claims none beyond what is there
        long claimed = _kind == Kind.Wav ? Math.Max(_wav.ClaimedFrames, _samples) : _samples;
        Log.Warning($"audio clip {Label} is cut short: it plays the {Seconds(present)} s present of {Seconds(claimed)} s");
    }

    private string Label => string.IsNullOrEmpty(AssetPath) ? Name : AssetPath;

    private string Seconds(long frames) => _frequency > 0 ? (frames / (double)_frequency).ToString("0.###") : "0";

    protected override void Decode(byte[] data, IAssetSource source)
    {
        if (IsOggBytes(data))
        {
            (_samples, _channels, _frequency, _cutShort) = ReadOgg(data);
            _kind = Kind.Ogg;
        }
        else
        {
            _wav = WavFormat.Read(data);
            _kind = Kind.Wav;
            // the count of whole frames present, whatever the header claims
            _samples = _wav.Frames;
            _channels = _wav.Channels;
            _frequency = _wav.Rate;
            _cutShort = _wav.CutShort;
        }
        _data = data;
        _prepared = _failed = false;
    }

    protected override void Release()
    {
        if (_kind == Kind.Code) return;
        _data = Array.Empty<byte>();
        _pcm = null;
        _pcmFrames = 0;
        _prepared = _failed = false;
    }

    private static bool IsOggBytes(byte[] d) => d.Length >= 4 && Encoding.ASCII.GetString(d, 0, 4) == "OggS";

    // The Vorbis identification header gives channels and rate; the last whole page's granule position is
    // the sample count. A stream that ends inside a page, or without its end mark, is cut short.
    private static (int, int, int, bool) ReadOgg(byte[] d)
    {
        int channels = 0, rate = 0;
        long lastGranule = 0;
        bool ended = false;
        int pos = 0;
        while (pos + 27 <= d.Length && Encoding.ASCII.GetString(d, pos, 4) == "OggS")
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(pos + 6));
            int segments = d[pos + 26];
            if (pos + 27 + segments > d.Length) break;
            int bodyLen = 0;
            for (int i = 0; i < segments; i++) bodyLen += d[pos + 27 + i];
            int body = pos + 27 + segments;
            if (body + bodyLen > d.Length) break;
            if (channels == 0 && bodyLen >= 16 && d[body] == 1 && Encoding.ASCII.GetString(d, body + 1, 6) == "vorbis")
            {
                channels = d[body + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 12));
            }
            if (granule > 0) lastGranule = granule;
            ended = (d[pos + 5] & 4) != 0;
            pos = body + bodyLen;
        }
        if (channels == 0) throw new InvalidDataException("Ogg stream without a Vorbis header");
        return ((int)Math.Min(lastGranule, int.MaxValue), channels, rate, !ended);
    }
}
