using System.Buffers.Binary;

namespace GameServer;

/// <summary>
/// The server's side of the frames, kept apart from the client's code on purpose so that one
/// mistake cannot hide on both sides. Client to server: length L (16 bits, the bytes after it),
/// envelope (L - 4), session (32 bits). Server to client: kind (16 bits), length L, then either
/// envelope + status byte + session (whole message, kind other than 2) or fragment bytes + three
/// groups of a status byte and a 32-bit value: session, index, end (kind 2). Big-endian throughout.
/// </summary>
public static class Wire
{
    public const ushort BigMsgKind = 2;

    /// <summary>Longest whole frame the client's 65,536-byte buffer takes without overflowing.</summary>
    public const int MaxClientFrame = 65535;

    /// <summary>Longest fragment whose frame still fits <see cref="MaxClientFrame"/>.</summary>
    public const int MaxFragment = MaxClientFrame - 4 - 15;

    /// <summary>Longest envelope sent as a whole message.</summary>
    public const int MaxWholeEnvelope = MaxClientFrame - 4 - 5;

    public static byte[] WholeFrame(ReadOnlySpan<byte> envelope, uint session, byte status = 0, ushort kind = 0)
    {
        int length = envelope.Length + 5;
        if (length > ushort.MaxValue) throw new ArgumentException("envelope too long for one frame", nameof(envelope));
        var frame = new byte[length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, kind);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)length);
        envelope.CopyTo(frame.AsSpan(4));
        frame[4 + envelope.Length] = status;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(5 + envelope.Length), session);
        return frame;
    }

    public static byte[] FragmentFrame(ReadOnlySpan<byte> bytes, uint session, uint index, uint end,
        byte sessionStatus = 0, byte indexStatus = 0, byte endStatus = 0)
    {
        int length = bytes.Length + 15;
        if (length > ushort.MaxValue) throw new ArgumentException("fragment too long for one frame", nameof(bytes));
        var frame = new byte[length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, BigMsgKind);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)length);
        bytes.CopyTo(frame.AsSpan(4));
        int p = 4 + bytes.Length;
        frame[p] = sessionStatus;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(p + 1), session);
        frame[p + 5] = indexStatus;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(p + 6), index);
        frame[p + 10] = endStatus;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(p + 11), end);
        return frame;
    }

    /// <summary>The fragment frames of an envelope cut in pieces of at most pieceSize bytes; the last carries end.</summary>
    public static List<byte[]> Fragments(ReadOnlySpan<byte> envelope, uint session, int pieceSize, uint end = 1)
    {
        if (pieceSize <= 0 || pieceSize > MaxFragment) throw new ArgumentOutOfRangeException(nameof(pieceSize));
        var frames = new List<byte[]>();
        int count = Math.Max(1, (envelope.Length + pieceSize - 1) / pieceSize);
        for (int i = 0; i < count; i++)
        {
            int start = i * pieceSize;
            ReadOnlySpan<byte> piece = envelope.Slice(start, Math.Min(pieceSize, envelope.Length - start));
            frames.Add(FragmentFrame(piece, session, (uint)(i + 1), i == count - 1 ? end : 0));
        }
        return frames;
    }

    /// <summary>The client's frame for an envelope (what the client should write).</summary>
    public static byte[] SendFrame(ReadOnlySpan<byte> envelope, uint session)
    {
        var frame = new byte[envelope.Length + 6];
        BinaryPrimitives.WriteUInt16BigEndian(frame, checked((ushort)(envelope.Length + 4)));
        envelope.CopyTo(frame.AsSpan(2));
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(2 + envelope.Length), session);
        return frame;
    }

    /// <summary>Encodes the two-field envelope: 1 action (varint), 2 payload (bytes); zero fields left out.</summary>
    public static byte[] Envelope(uint action, ReadOnlySpan<byte> payload)
    {
        var output = new List<byte>(payload.Length + 12);
        if (action != 0)
        {
            output.Add(0x08);
            Varint(output, action);
        }
        if (payload.Length != 0)
        {
            output.Add(0x12);
            Varint(output, (uint)payload.Length);
            foreach (byte b in payload) output.Add(b);
        }
        return output.ToArray();
    }

    /// <summary>Decodes the envelope; false with a reason on malformed bytes. Unknown fields are skipped.</summary>
    public static bool TryDecodeEnvelope(ReadOnlySpan<byte> envelope, out uint action, out byte[] payload, out string? error)
    {
        action = 0;
        payload = [];
        error = null;
        int at = 0;
        while (at < envelope.Length)
        {
            if (!TryVarint(envelope, ref at, out ulong key)) return Fail("truncated field key", out error);
            int field = (int)(key >> 3);
            switch ((int)(key & 7))
            {
                case 0:
                    if (!TryVarint(envelope, ref at, out ulong value)) return Fail("truncated varint", out error);
                    if (field == 1) action = (uint)value;
                    break;
                case 1:
                    if (envelope.Length - at < 8) return Fail("truncated 64-bit field", out error);
                    at += 8;
                    break;
                case 2:
                    if (!TryVarint(envelope, ref at, out ulong size) || size > (ulong)(envelope.Length - at))
                        return Fail("truncated bytes field", out error);
                    if (field == 2) payload = envelope.Slice(at, (int)size).ToArray();
                    at += (int)size;
                    break;
                case 5:
                    if (envelope.Length - at < 4) return Fail("truncated 32-bit field", out error);
                    at += 4;
                    break;
                default:
                    return Fail("wire type " + (key & 7), out error);
            }
            if (field == 0) return Fail("field number 0", out error);
        }
        return true;
    }

    private static bool Fail(string reason, out string? error)
    {
        error = reason;
        return false;
    }

    private static void Varint(List<byte> output, uint value)
    {
        while (value >= 0x80)
        {
            output.Add((byte)(value | 0x80));
            value >>= 7;
        }
        output.Add((byte)value);
    }

    private static bool TryVarint(ReadOnlySpan<byte> data, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) return false;
            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
