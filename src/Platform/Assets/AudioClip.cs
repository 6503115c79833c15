using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>A sound: WAV (PCM) or Ogg Vorbis bytes, with its sample count, channels and rate.</summary>
public sealed class AudioClip : Asset
{
    private byte[] _data = Array.Empty<byte>();
    private int _samples, _channels, _frequency;

    public AudioClip() { }

    /// <summary>Reads a clip out of WAV or Ogg bytes; throws <see cref="InvalidDataException"/> for other bytes.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        var clip = new AudioClip { Name = name };
        clip.Bind(new BytesSource(data), name);
        return clip;
    }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get { EnsureLoaded(); return _samples; } }

    public int Channels { get { EnsureLoaded(); return _channels; } }

    public int Frequency { get { EnsureLoaded(); return _frequency; } }

    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The encoded bytes, for the audio back end.</summary>
    public byte[] EncodedData { get { EnsureLoaded(); return _data; } }

    public bool IsOgg => IsOggBytes(EncodedData);

    protected override void Decode(byte[] data, IAssetSource source)
    {
        (_samples, _channels, _frequency) = IsOggBytes(data) ? ReadOgg(data) : ReadWav(data);
        _data = data;
    }

    protected override void Release() => _data = Array.Empty<byte>();

    private static bool IsOggBytes(byte[] d) => d.Length >= 4 && Encoding.ASCII.GetString(d, 0, 4) == "OggS";

    private static (int, int, int) ReadWav(byte[] d)
    {
        if (d.Length < 12 || Encoding.ASCII.GetString(d, 0, 4) != "RIFF" || Encoding.ASCII.GetString(d, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV or Ogg sound");
        int channels = 0, rate = 0, bits = 0;
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            string id = Encoding.ASCII.GetString(d, (int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan((int)pos + 4));
            long body = pos + 8;
            if (body + size > d.Length) size = (uint)(d.Length - body);
            if (id == "fmt " && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan((int)body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan((int)body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan((int)body + 14));
            }
            else if (id == "data")
            {
                if (channels <= 0 || bits <= 0) throw new InvalidDataException("WAV data before its format");
                return ((int)(size / (uint)(channels * ((bits + 7) / 8))), channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV without data");
    }

    // The Vorbis identification header gives channels and rate; the last page's granule position is the
    // sample count.
    private static (int, int, int) ReadOgg(byte[] d)
    {
        int channels = 0, rate = 0;
        long lastGranule = 0;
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
            pos = body + bodyLen;
        }
        if (channels == 0) throw new InvalidDataException("Ogg stream without a Vorbis header");
        return ((int)Math.Min(lastGranule, int.MaxValue), channels, rate);
    }
}
