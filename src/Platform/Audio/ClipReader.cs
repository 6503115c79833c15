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
