using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Google.Protobuf;

/// <summary>
/// The game server's frames. Send frames: 16-bit length, envelope, 32-bit session. Receive frames:
/// 16-bit kind, 16-bit length, then either envelope + status + session (whole message) or fragment
/// bytes + three status/value groups (session, index, end; kind 2). All integers big-endian.
/// Every read is bounds-checked: lengths and values come from the network.
/// </summary>
public static class ProtoUtil
{
    public const int BIGMSG_HEAD_SIZE = 2;
    public const int PROTO_HEAD_SIZE = 2;
    public const int PROTO_TAIL_SIZE_SEND = 4;
    public const int PROTO_TAIL_SIZE_RECEIVE = 5;
    public const int BIG_INDEX_SIZE_RECEIVE = 5;
    public const int BIG_END_SIZE_RECEIVE = 5;

    /// <summary>The longest envelope a send frame's 16-bit length can carry.</summary>
    public const int MAX_SEND_ENVELOPE_SIZE = ushort.MaxValue - PROTO_TAIL_SIZE_SEND;

    private const ushort BigMsgKind = 2;
    private const int NormalMinLength = PROTO_TAIL_SIZE_RECEIVE;
    private const int BigMsgMinLength = PROTO_TAIL_SIZE_RECEIVE + BIG_INDEX_SIZE_RECEIVE + BIG_END_SIZE_RECEIVE;

    /// <summary>The length and first status group of a receive frame.</summary>
    public struct SCliProtoHead2
    {
        public ushort dwDataLen;
        public byte dwResult;
        public uint dwID;
    }

    /// <summary>The send frame of a message, or null (logged) when it cannot be encoded or is too long.</summary>
    public static byte[]? Make(Protocol? protocol)
    {
        int size = FrameSize(protocol);
        if (size < 0) return null;
        var frame = new byte[size];
        WriteFrame(protocol!, frame);
        return frame;
    }

    /// <summary>The longest send frame: length, the longest envelope, session.</summary>
    internal const int MAX_SEND_FRAME_SIZE = PROTO_HEAD_SIZE + MAX_SEND_ENVELOPE_SIZE + PROTO_TAIL_SIZE_SEND;

    /// <summary>The length of the message's send frame, or -1 (logged) when it cannot be built.</summary>
    internal static int FrameSize(Protocol? protocol)
    {
        if (protocol == null) return -1;
        long n = EnvelopeSize(protocol.protocolId, protocol.protoData.Length);
        if (n > MAX_SEND_ENVELOPE_SIZE)
        {
            // The 16-bit length would wrap and the server would cut the stream in the wrong place.
            Log.Error(string.Format("protobuf Encode NetMsg Exception:envelope of {0} bytes is longer than {1}", n, MAX_SEND_ENVELOPE_SIZE));
            return -1;
        }
        return PROTO_HEAD_SIZE + (int)n + PROTO_TAIL_SIZE_SEND;
    }

    /// <summary>Writes the send frame of <see cref="FrameSize"/> bytes at the start of the span.</summary>
    internal static void WriteFrame(Protocol protocol, Span<byte> frame)
    {
        byte[] data = protocol.protoData;
        int n = (int)EnvelopeSize(protocol.protocolId, data.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(n + PROTO_TAIL_SIZE_SEND));
        // The envelope as the serializer writes it: fields in number order, a zero or empty field left out.
        int at = PROTO_HEAD_SIZE;
        if (protocol.protocolId != 0)
        {
            frame[at++] = ActionTag;
            at += WriteVarint(protocol.protocolId, frame[at..]);
        }
        if (data.Length != 0)
        {
            frame[at++] = PayloadTag;
            at += WriteVarint((uint)data.Length, frame[at..]);
            data.CopyTo(frame[at..]);
            at += data.Length;
        }
        BinaryPrimitives.WriteUInt32BigEndian(frame[at..], protocol.sessionId);
    }

    private const byte ActionTag = (1 << 3) | 0; // field 1, varint
    private const byte PayloadTag = (2 << 3) | 2; // field 2, length-delimited

    private static long EnvelopeSize(uint action, int payload) =>
        (action != 0 ? 1 + VarintSize(action) : 0) + (payload != 0 ? 1L + VarintSize((uint)payload) + payload : 0);

    private static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;

    private static int WriteVarint(uint v, Span<byte> to)
    {
        int i = 0;
        while (v >= 0x80)
        {
            to[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[i++] = (byte)v;
        return i;
    }

    // Reads an envelope made only of single-byte tags for the two fields, lengths that fit what is
    // there and varints of at most five bytes: what the serializer reads from it, without the
    // serializer. False for anything else, which the serializer then reads (and reports) itself.
    private static bool TryReadPlainEnvelope(ReadOnlySpan<byte> span, out uint action, out byte[] payload)
    {
        action = 0;
        payload = [];
        int at = 0;
        while (at < span.Length)
        {
            byte tag = span[at++];
            if (tag == ActionTag)
            {
                if (!TryReadVarint(span, ref at, out action)) return false;
            }
            else if (tag == PayloadTag)
            {
                if (!TryReadVarint(span, ref at, out uint length) || length > (uint)(span.Length - at)) return false;
                payload = length == 0 ? [] : span.Slice(at, (int)length).ToArray();
                at += (int)length;
            }
            else
            {
                return false;
            }
        }
        return true;
    }

    // As the serializer reads a 32-bit varint of up to five bytes: the bits past 32 are dropped.
    private static bool TryReadVarint(ReadOnlySpan<byte> span, ref int at, out uint value)
    {
        value = 0;
        for (int i = 0; i < 5; i++)
        {
            if (at >= span.Length) return false;
            byte b = span[at++];
            value |= (uint)(b & 0x7F) << (7 * i);
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>
    /// Reads one receive frame from buffer[offset .. offset + size): its length with the message set,
    /// 0 while the frame is incomplete, -1 on an error status or an envelope that does not decode.
    /// Throws <see cref="InvalidDataException"/> when the declared length is too short to hold the frame's parts.
    /// </summary>
    public static int Parse(byte[] buffer, int offset, int size, out Protocol? protocol) =>
        Parse(buffer, offset, size, out protocol, out _);

    /// <summary>As <see cref="Parse(byte[], int, int, out Protocol?)"/>; <paramref name="frame"/> is the length of the frame read, also on -1.</summary>
    public static int Parse(byte[] buffer, int offset, int size, out Protocol? protocol, out int frame)
    {
        protocol = null;
        frame = 0;
        CheckRange(buffer, offset, size);
        if (size < BIGMSG_HEAD_SIZE + PROTO_HEAD_SIZE) return 0;
        return ToUInt16(buffer, offset) == BigMsgKind
            ? ParseBigMsg(buffer, offset, BIGMSG_HEAD_SIZE, size, out protocol, out frame)
            : ParseNormal(buffer, offset, BIGMSG_HEAD_SIZE, size, out protocol, out frame);
    }

    /// <summary>A whole message whose length field sits at offset + off.</summary>
    public static int ParseNormal(byte[] buffer, int offset, int off, int size, out Protocol? protocol) =>
        ParseNormal(buffer, offset, off, size, out protocol, out _);

    private static int ParseNormal(byte[] buffer, int offset, int off, int size, out Protocol? protocol, out int frame)
    {
        protocol = null;
        if (!FrameLength(buffer, offset, off, size, NormalMinLength, out int length, out frame)) return 0;

        int body = offset + off + PROTO_HEAD_SIZE;
        int envelope = length - PROTO_TAIL_SIZE_RECEIVE;
        var span = new ReadOnlySpan<byte>(buffer, body, envelope);
        if (!TryReadPlainEnvelope(span, out uint action, out byte[] payload))
        {
            try
            {
                NetMsg msg = NetMsg.Parser.ParseFrom(span);
                action = msg.action;
                payload = PayloadArray(msg.payload);
            }
            catch (Exception e)
            {
                Log.Error("protobuf Decode NetMsg Exception:" + e.Message);
                return -1;
            }
        }

        SCliProtoHead2 head;
        head.dwDataLen = (ushort)length;
        head.dwResult = ToByte(buffer, body + envelope);
        head.dwID = ToUInt32(buffer, body + envelope + 1);
        protocol = new Protocol(action, payload, head.dwID);
        if (Log.InfoEnabled) Log.Info(string.Format("sessionId {0}", head.dwID));
        return head.dwResult == 0 ? frame : -1;
    }

    /// <summary>A fragment of a big message whose length field sits at offset + off.</summary>
    public static int ParseBigMsg(byte[] buffer, int offset, int off, int size, out Protocol? protocol) =>
        ParseBigMsg(buffer, offset, off, size, out protocol, out _);

    private static int ParseBigMsg(byte[] buffer, int offset, int off, int size, out Protocol? protocol, out int frame)
    {
        protocol = null;
        if (!FrameLength(buffer, offset, off, size, BigMsgMinLength, out int length, out frame))
        {
            if (Log.InfoEnabled && size >= off + PROTO_HEAD_SIZE)
                Log.Info(string.Format("dwBigMsg2.5 {0} {1}", size, frame));
            return 0;
        }

        int body = offset + off + PROTO_HEAD_SIZE;
        int count = length - BigMsgMinLength;
        int p = body + count;
        if (ToByte(buffer, p) != 0) return -1;
        uint session = ToUInt32(buffer, p + 1);
        uint index = ToUInt32(buffer, p + 6);
        if (Log.InfoEnabled) Log.Info(string.Format("big_index {0}", index));
        if (ToByte(buffer, p + 5) != 0) return -1;
        byte endStatus = ToByte(buffer, p + 10);
        uint end = ToUInt32(buffer, p + 11);

        // The buffer is reused for the next receive, so the fragment's bytes are copied out.
        byte[] data = count == 0 ? [] : buffer.AsSpan(body, count).ToArray();
        protocol = new Protocol(0, index, end, data, session);
        if (Log.InfoEnabled) Log.Info(string.Format("big_end {0}", end));
        return endStatus == 0 ? frame : -1;
    }

    // Reads the length field at offset + off. False while the frame is incomplete (frame is then its
    // announced size, or 0 when not even the length is there). A length below the frame's fixed parts
    // can never be cut, so it fails at once rather than waiting for more bytes.
    private static bool FrameLength(byte[] buffer, int offset, int off, int size, int minLength, out int length, out int frame)
    {
        CheckRange(buffer, offset, size);
        length = 0;
        frame = 0;
        if (off < 0 || size < off + PROTO_HEAD_SIZE) return false;
        length = ToUInt16(buffer, offset + off);
        if (length < minLength)
            throw new InvalidDataException(string.Format("frame length {0} is below {1}", length, minLength));
        frame = off + PROTO_HEAD_SIZE + length;
        return size >= frame;
    }

    private static void CheckRange(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || offset > buffer.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        if (size < 0 || size > buffer.Length - offset) throw new ArgumentOutOfRangeException(nameof(size));
    }

    // The serializer gives the bytes field its own exact array; take it rather than copy it again.
    internal static byte[] PayloadArray(ByteString payload)
    {
        if (payload.Length == 0) return [];
        if (MemoryMarshal.TryGetArray(payload.Memory, out ArraySegment<byte> seg) &&
            seg.Array != null && seg.Offset == 0 && seg.Count == seg.Array.Length)
            return seg.Array;
        return payload.ToByteArray();
    }

    public static byte ToByte(byte[] value, int startIndex)
    {
        CheckByteArgument(value, startIndex, 1);
        return value[startIndex];
    }

    public static ushort ToUInt16(byte[] value, int startIndex)
    {
        CheckByteArgument(value, startIndex, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(value.AsSpan(startIndex, 2));
    }

    public static uint ToUInt32(byte[] value, int startIndex)
    {
        CheckByteArgument(value, startIndex, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(value.AsSpan(startIndex, 4));
    }

    public static long CheckedFromBytes(byte[] value, int startIndex, int bytesToConvert)
    {
        CheckByteArgument(value, startIndex, bytesToConvert);
        return FromBytes(value, startIndex, bytesToConvert);
    }

    public static void CheckByteArgument(byte[] value, int startIndex, int bytesRequired)
    {
        if (value == null) throw new ArgumentNullException(nameof(value));
        if (startIndex < 0 || bytesRequired < 0 || startIndex > value.Length - bytesRequired)
            throw new ArgumentOutOfRangeException(nameof(startIndex), "Not enough bytes in the array");
    }

    /// <summary>Folds the bytes into a 64-bit value, most significant first (the caller checks the range).</summary>
    public static long FromBytes(byte[] buffer, int startIndex, int bytesToConvert)
    {
        long ret = 0;
        for (int i = 0; i < bytesToConvert; i++) ret = unchecked((ret << 8) | buffer[startIndex + i]);
        return ret;
    }

    public static byte[] GetBytes(ushort value) => GetBytes(value, 2);

    public static byte[] GetBytes(uint value) => GetBytes(value, 4);

    public static byte[] GetBytes(long value, int bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        var buffer = new byte[bytes];
        CopyBytes(value, bytes, buffer, 0);
        return buffer;
    }

    public static void CopyBytes(long value, int bytes, byte[] buffer, int index)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer), "Byte array must not be null");
        if (bytes < 0 || index < 0 || index > buffer.Length - bytes)
            throw new ArgumentOutOfRangeException(nameof(buffer), "Buffer not big enough for value");
        CopyBytesImpl(value, bytes, buffer, index);
    }

    /// <summary>Writes the low-order bytes of value at index, most significant first.</summary>
    public static void CopyBytesImpl(long value, int bytes, byte[] buffer, int index)
    {
        for (int i = 0; i < bytes; i++)
        {
            int shift = 8 * (bytes - 1 - i);
            buffer[index + i] = shift >= 64 ? (byte)0 : unchecked((byte)(value >> shift));
        }
    }
}
