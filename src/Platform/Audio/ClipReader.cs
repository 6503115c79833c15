using NVorbis;

namespace Platform;

/// <summary>
/// Reads a clip's frames as floats in its playing layout (mono, or stereo for two or more channels),
/// from any frame on. Used to decode short clips whole and, one per playing source, to stream long ones.
/// </summary>
internal abstract class ClipReader : IDisposable
{
    private const int Piece = 1024, ScratchFloats = 65536;
    private readonly ChannelFold _fold;
    private float[] _scratch = [];

    protected ClipReader(int sourceChannels, bool vorbisOrder)
    {
        SourceChannels = sourceChannels;
        _fold = new ChannelFold(sourceChannels, vorbisOrder);
    }

    public int SourceChannels { get; }

    public int OutChannels => _fold.OutChannels;

    /// <summary>Set once the bytes stopped decoding part-way.</summary>
    public string? Trouble { get; protected set; }

    /// <summary>Reads up to <paramref name="frames"/> frames from <paramref name="start"/>; fewer at the end of the data.</summary>
    public int Read(long start, float[] into, int offsetFrames, int frames)
    {
        // a header may claim thousands of channels: the scratch stays bounded whatever it says
        int piece = Math.Clamp(ScratchFloats / SourceChannels, 1, Piece);
        int done = 0;
        while (done < frames)
        {
            int want = Math.Min(piece, frames - done);
            Span<float> dst = into.AsSpan((offsetFrames + done) * OutChannels, want * OutChannels);
            int got;
            if (SourceChannels == OutChannels)
            {
                got = ReadSource(start + done, dst, want);
            }
            else
            {
                if (_scratch.Length < piece * SourceChannels) _scratch = new float[piece * SourceChannels];
                got = ReadSource(start + done, _scratch.AsSpan(0, want * SourceChannels), want);
                _fold.Fold(_scratch, got, dst);
            }
            done += got;
            if (got < want) break;
        }
        return done;
    }

    /// <summary>Reads source frames, all channels interleaved; fewer than asked only at the end of the data.</summary>
    protected abstract int ReadSource(long start, Span<float> into, int frames);

    public virtual void Dispose() { }
}

internal sealed class WavClipReader(byte[] data, WavFormat format) : ClipReader(format.Channels, vorbisOrder: false)
{
    protected override int ReadSource(long start, Span<float> into, int frames)
    {
        int n = (int)Math.Clamp(format.Frames - start, 0, frames);
        if (n > 0) format.ToFloats(data, (int)start, n, into);
        return n;
    }
}

internal sealed class OggClipReader : ClipReader
{
    private readonly VorbisReader _reader;
    private float[] _piece = [];
    private long _next;
    private bool _ended;

    private OggClipReader(VorbisReader reader) : base(reader.Channels, vorbisOrder: true) => _reader = reader;

    /// <summary>Opens the stream's headers; throws when they do not decode.</summary>
    public static OggClipReader Open(byte[] data)
    {
        var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        try
        {
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("no Vorbis stream");
            return new OggClipReader(reader);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    protected override int ReadSource(long start, Span<float> into, int frames)
    {
        if (Trouble != null) return 0;
        try
        {
            if (start != _next)
            {
                _reader.SeekTo(start);
                _next = start;
                _ended = false;
            }
            if (_ended) return 0;
            int ch = SourceChannels, want = frames * ch, done = 0;
            if (_piece.Length < want) _piece = new float[want];
            while (done < want)
            {
                int got = _reader.ReadSamples(_piece, done, want - done);
                if (got <= 0)
                {
                    _ended = true;
                    break;
                }
                done += got;
            }
            int whole = done / ch;
            _piece.AsSpan(0, whole * ch).CopyTo(into);
            _next += whole;
            return whole;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Trouble = e.Message;
            return 0;
        }
    }

    public override void Dispose() => _reader.Dispose();
}

/// <summary>Folds more than two channels into stereo: left ones to the left, right ones to the right, others to both.</summary>
internal sealed class ChannelFold
{
    private readonly float[] _left = [], _right = [];

    public ChannelFold(int channels, bool vorbisOrder)
    {
        SourceChannels = channels;
        OutChannels = channels >= 2 ? 2 : 1;
        if (channels <= 2) return;
        _left = new float[channels];
        _right = new float[channels];
        float sumL = 0, sumR = 0;
        for (int c = 0; c < channels; c++)
        {
            int side = Side(c, channels, vorbisOrder);
            _left[c] = side < 0 ? 1f : side == 0 ? 0.7071f : 0f;
            _right[c] = side > 0 ? 1f : side == 0 ? 0.7071f : 0f;
            sumL += _left[c];
            sumR += _right[c];
        }
        // each side sums to one, so a full-scale signal on every channel stays full scale
        for (int c = 0; c < channels; c++)
        {
            _left[c] /= sumL;
            _right[c] /= sumR;
        }
    }

    public int SourceChannels { get; }

    public int OutChannels { get; }

    public void Fold(ReadOnlySpan<float> src, int frames, Span<float> dst)
    {
        int ch = SourceChannels;
        if (ch <= 2)
        {
            src[..(frames * ch)].CopyTo(dst);
            return;
        }
        for (int f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            ReadOnlySpan<float> frame = src.Slice(f * ch, ch);
            for (int c = 0; c < ch; c++)
            {
                l += frame[c] * _left[c];
                r += frame[c] * _right[c];
            }
            dst[f * 2] = l;
            dst[f * 2 + 1] = r;
        }
    }

    // -1 left, 1 right, 0 centre (both), by each format's channel order.
    private static int Side(int c, int channels, bool vorbisOrder)
    {
        if (!vorbisOrder)
        {
            // front L, R, centre, low frequency, back L, R, front-centre L, R, back centre, side L, R
            int[] wav = [-1, 1, 0, 0, -1, 1, -1, 1, 0, -1, 1];
            return c < wav.Length ? wav[c] : 0;
        }
        int[] order = channels switch
        {
            3 => [-1, 0, 1],
            4 => [-1, 1, -1, 1],
            5 => [-1, 0, 1, -1, 1],
            6 => [-1, 0, 1, -1, 1, 0],
            7 => [-1, 0, 1, -1, 1, 0, 0],
            8 => [-1, 0, 1, -1, 1, -1, 1, 0],
            _ => [],
        };
        return c < order.Length ? order[c] : 0;
    }
}
