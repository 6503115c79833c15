/*
 * Gathers the mixer's output while a capture runs and encodes it as WAV bytes. AudioMixer appends
 * each rendered chunk to the Buffer that AudioSystem holds; StopCapture copies its filled part
 * into an AudioCapture. ToWav then builds the file from that copy on each call.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>Captured output: interleaved stereo floats at the output rate.</summary>
public sealed class AudioCapture
{
    internal AudioCapture(float[] samples, int rate)
    {
        Samples = samples;
        SampleRate = rate;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels => 2;

    public int Frames => Samples.Length / 2;

    /// <summary>A 16-bit PCM stereo WAV file of the capture.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 2 channels × 2 bytes per sample, so 48000 gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f));
        return b;
    }

    internal sealed class Buffer
    {
        private float[] _data = new float[48000 * 2];
        private int _count;

        public void Append(ReadOnlySpan<float> samples)
        {
            // Doubling keeps copying rare: 96000 full plus 2048 grows to 192000; a larger block
            // gets exactly the room it needs.
            if (_count + samples.Length > _data.Length)
                Array.Resize(ref _data, Math.Max(_data.Length * 2, _count + samples.Length));
            samples.CopyTo(_data.AsSpan(_count));
            _count += samples.Length;
        }

        /// <summary>
        /// Leaves out the unused tail, which would otherwise count as frames.
        /// </summary>
        public float[] ToArray() => _data.AsSpan(0, _count).ToArray();
    }
}
