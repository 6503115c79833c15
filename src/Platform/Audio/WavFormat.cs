using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>What a WAV file's header says: its format, where its samples are and how many of them are present.</summary>
internal readonly record struct WavFormat(int FormatTag, int Channels, int Rate, int Bits, int BlockAlign, int DataOffset,
    int DataLength, bool CutShort, long ClaimedLength)
{
    public const int Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>Whole sample frames present in the file.</summary>
    public int Frames => BlockAlign > 0 ? DataLength / BlockAlign : 0;

    /// <summary>Sample frames the data chunk's header claims, present or not.</summary>
    public long ClaimedFrames => BlockAlign > 0 ? ClaimedLength / BlockAlign : 0;

    /// <summary>Null when this reader can turn the samples into floats, else why not.</summary>
    public string? Unsupported => (FormatTag, Bits) switch
    {
        (Pcm, 8 or 16 or 24 or 32) or (Float, 32) when BlockAlign == Channels * Bits / 8 => null,
        (Pcm or Float, _) => $"{Bits}-bit samples in {BlockAlign}-byte frames of {Channels} channels",
        _ => $"format {FormatTag}",
    };

    /// <summary>Reads the chunks; throws <see cref="InvalidDataException"/> when there is no format or no data.</summary>
    public static WavFormat Read(byte[] d)
    {
        if (d.Length < 12 || Encoding.ASCII.GetString(d, 0, 4) != "RIFF" || Encoding.ASCII.GetString(d, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV or Ogg sound");
        int tag = 0, channels = 0, rate = 0, bits = 0, align = 0;
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            string id = Encoding.ASCII.GetString(d, (int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan((int)pos + 4));
            long body = pos + 8;
            long claimed = size;
            bool cut = body + size > d.Length;
            if (cut) size = d.Length - body;
            if (id == "fmt " && size >= 16)
            {
                ReadOnlySpan<byte> f = d.AsSpan((int)body, (int)size);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // the extensible header names the real format in the first two bytes of its sub-format
                if (tag == Extensible && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id == "data")
            {
                if (channels <= 0 || bits <= 0) throw new InvalidDataException("WAV data before its format");
                if (align <= 0) align = channels * ((bits + 7) / 8);
                return new WavFormat(tag, channels, rate, bits, align, (int)body, (int)size, cut, claimed);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV without data");
    }

    /// <summary>Converts frames [first, first + count) to floats, all source channels interleaved.</summary>
    public void ToFloats(byte[] d, int first, int count, Span<float> into)
    {
        int n = count * Channels;
        ReadOnlySpan<byte> src = d.AsSpan(DataOffset + first * BlockAlign, count * BlockAlign);
        switch (Bits)
        {
            case 8:
                for (int i = 0; i < n; i++) into[i] = (src[i] - 128) / 128f;
                break;
            case 16:
                for (int i = 0; i < n; i++) into[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                break;
            case 24:
                for (int i = 0; i < n; i++)
                {
                    int o = i * 3;
                    into[i] = ((src[o] << 8 | src[o + 1] << 16 | src[o + 2] << 24) >> 8) / 8388608f;
                }
                break;
            case 32 when FormatTag == Float:
                for (int i = 0; i < n; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                    into[i] = float.IsFinite(v) ? v : 0f; // a NaN would poison the whole mix
                }
                break;
            default:
                for (int i = 0; i < n; i++) into[i] = BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648f;
                break;
        }
    }
}
