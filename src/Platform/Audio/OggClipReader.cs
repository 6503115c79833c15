/*
 * Streams Vorbis frames on demand from an in-memory file. ReadSource tracks the frame the decoder
 * stands at, so consecutive reads carry on and only a jump costs a seek. Once decoding throws,
 * Trouble stays set and later reads give 0 frames.
 */
using NVorbis;

namespace Platform;

internal sealed class OggClipReader : ClipReader
{
    private readonly VorbisReader _reader;
    private float[] _piece = [];
    private long _next;
    /// <summary>
    /// Stops further decoding at the end until a jump to another frame clears it.
    /// </summary>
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
            // No OggClipReader owns the reader yet, so a failed open must release it here.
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
                // May give fewer samples than asked; Read takes a short count as the end, so keep
                // filling.
                int got = _reader.ReadSamples(_piece, done, want - done);
                if (got <= 0)
                {
                    _ended = true;
                    break;
                }
                done += got;
            }
            // Drops an incomplete last frame: 7 stereo samples give 3 frames.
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
