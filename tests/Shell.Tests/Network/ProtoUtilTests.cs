/*
 * Checks the frame reader and writer of ProtoUtil against hand-written bytes, against frames built
 * by the Wire helper and against the protobuf serializer. A sent frame is a 2-byte length L, the
 * envelope and a 4-byte session id; a received one is a 2-byte kind, a 2-byte L, the body, and a
 * status byte before each trailing 4-byte number. Parse returns the bytes consumed (4 + L), 0 when
 * the frame is still incomplete, or -1 on failure, so a reader moves its offset by each positive
 * result. Log lines are checked through Logged, which comes from the base class, and
 * Log.InfoEnabled is static, so a test that changes it must put it back.
 */
using GameServer;
using Platform;

namespace Shell.Tests.Network;

public class ProtoUtilTests : ShellTestBase
{
    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are stripped first; that lets the cases group
    /// their hex digits by field.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Worked_example_both_ways()
    {
        // The envelope 08 01 12 03 61 62 63 has 7 bytes. Sending adds only the session id, so L =
        // 7 + 4 = 11 = 000B.
        byte[]? frame = ProtoUtil.Make(new Protocol(1, "abc"u8.ToArray(), 7));
        Assert.Equal(Hex("000B 08011203616263 00000007"), frame);

        // Receiving adds a status byte as well, so the same envelope gives L = 7 + 1 + 4 = 12 =
        // 000C, and Parse consumes 4 + 12 = 16 bytes.
        byte[] received = Hex("0000 000C 08011203616263 00 00000007");
        Assert.Equal(16, ProtoUtil.Parse(received, 0, received.Length, out Protocol? p));
        Assert.NotNull(p);
        Assert.Equal((1u, 0u, 0u, 7u), (p.ProtocolId, p.BigIndex, p.BigEnd, p.SessionId));
        Assert.Equal("abc"u8.ToArray(), p.Bytes);
        Assert.Contains(("sessionId 7", LogKind.Info), Logged);
    }

    // hex input, expected result, expected message (id, index, end, session, payload hex) or null
    public static TheoryData<string, string, int, string?> ParseCases() => new()
    {
        { "nothing", "", 0, null },
        { "three bytes", "000000", 0, null },
        { "four bytes of a longer frame", "0000000C", 0, null },
        { "whole frame one byte short", "0000 000C 08011203616263 00 000000", 0, null },
        { "L = 5: empty envelope", "0000 0005 00 00000009", 9, "0 0 0 9 " },
        { "kind 1 reads as whole", "0001 0007 0805 00 00000009", 11, "5 0 0 9 " },
        { "kind 3 reads as whole", "0003 0007 0805 00 00000009", 11, "5 0 0 9 " },
        { "kind 0xFFFF reads as whole", "FFFF 0007 0805 00 00000009", 11, "5 0 0 9 " },
        { "whole with error status keeps its message", "0000 0007 0805 01 00000009", -1, "5 0 0 9 " },
        { "envelope that does not decode", "0000 0006 FF 00 00000009", -1, null },
        { "L = 15 of kind 2: empty fragment", "0002 000F 00 00000005 00 00000001 00 00000001", 19, "0 1 1 5 " },
        { "fragment with bytes", "0002 0011 ABCD 00 00000005 00 00000002 00 00000000", 21, "0 2 0 5 ABCD" },
        { "fragment one byte short", "0002 0011 ABCD 00 00000005 00 00000002 00 000000", 0, null },
        { "fragment, session group status", "0002 000F 01 00000005 00 00000001 00 00000001", -1, null },
        { "fragment, index group status", "0002 000F 00 00000005 07 00000001 00 00000001", -1, null },
        { "fragment, end group status keeps its message", "0002 000F 00 00000005 00 00000001 02 00000001", -1, "0 1 1 5 " },
    };

    /// <summary>
    /// Fragments carry raw bytes, then three groups of a status byte and a number: session, index,
    /// end. For "0002 0011 ABCD ...", L = 17 = 2 + 3 * 5, so 21 bytes are consumed and the action
    /// id stays 0. Kinds other than 2 follow the whole-frame path.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parse_cases(string name, string hex, int expected, string? message)
    {
        byte[] buffer = Hex(hex);
        int result = ProtoUtil.Parse(buffer, 0, buffer.Length, out Protocol? p);
        Assert.True(expected == result, $"{name}: {result}");
        // A failure does not settle what the out value holds: -1 comes with null when the envelope
        // or an early group fails, but with a filled message when the last status byte is the bad
        // one. Callers must therefore test the result and not the message.
        if (message == null)
        {
            Assert.Null(p);
            return;
        }
        Assert.NotNull(p);
        // The payload comes last, so a message with no bytes ends in a space; the expected strings
        // such as "0 0 0 9 " depend on it.
        Assert.Equal(message, $"{p.ProtocolId} {p.BigIndex} {p.BigEnd} {p.SessionId} {Convert.ToHexString(p.Bytes)}");
    }

    /// <summary>
    /// The minimum is what the fixed fields take: 1 + 4 = 5 for a whole frame, 3 * 5 = 15 for a
    /// fragment. Two of the cases hold only the four header bytes, which shows that L is judged
    /// before the reader waits for the rest; otherwise they would return 0 like any incomplete
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("0000 0004 00000000 00", 5)] // whole frame with L below 5
    [InlineData("0000 0000", 5)]
    [InlineData("0002 000E 00 00000005 00 00000001 00 000001", 15)] // fragment with L below 15
    [InlineData("0002 0003", 15)]
    public void Length_below_the_minimum_fails_before_reading(string hex, int minimum)
    {
        byte[] buffer = Hex(hex);
        var e = Assert.Throws<InvalidDataException>(() => ProtoUtil.Parse(buffer, 0, buffer.Length, out _));
        Assert.Contains(minimum.ToString(), e.Message);
    }

    [Fact]
    public void Per_frame_lines_wait_for_the_information_switch()
    {
        Assert.True(Log.InfoEnabled);
        // Three frames in a row: a whole one, a complete fragment and a fragment cut to its first
        // 10 bytes. They cover the different lines that Parse can log.
        byte[] buffer = [.. Wire.WholeFrame(Wire.Envelope(1, [1]), 5), .. Wire.FragmentFrame([1], 6, 1, 1), .. Wire.FragmentFrame([1], 7, 1, 1)[..10]];
        try
        {
            Log.InfoEnabled = false;
            Assert.True(ProtoUtil.Parse(buffer, 0, buffer.Length, out _) > 0);
            // A direct call shows that the switch works inside Log itself, not only at the places
            // in Parse that write a line.
            Log.Info("dropped");
            Assert.Empty(Logged);
        }
        finally
        {
            // The switch is shared by the process, so it is restored even when an assertion above
            // throws; otherwise later tests that expect information lines would fail.
            Log.InfoEnabled = true;
        }
        int offset = 0;
        // The loop ends on the cut fragment, which returns 0. Its log line gives the bytes at hand
        // and the bytes needed: 10 and 4 + 16 = 20.
        for (int n; (n = ProtoUtil.Parse(buffer, offset, buffer.Length - offset, out _)) > 0;) offset += n;
        Assert.Equal(["sessionId 5", "big_index 1", "big_end 1", $"dwBigMsg2.5 10 {Wire.FragmentFrame([1], 7, 1, 1).Length}"], Logged.Select(l => l.Message));
    }

    [Fact]
    public void Two_frames_in_one_buffer_at_an_offset()
    {
        // The buffer has 34 bytes: 2 of filler, a frame of 11, a frame of 20 and 1 of filler. The
        // size passed first is 34 - 3 = 31, and the second call gets 31 - 11 = 20, exactly its
        // frame.
        byte[] buffer = Hex("EEEE 0000 0007 0805 00 00000001 0002 0010 AB 00 00000002 00 00000001 00 00000001 EE");
        // Bytes outside [offset, offset + size) are never read: the leading and trailing EE bytes.
        int first = ProtoUtil.Parse(buffer, 2, buffer.Length - 3, out Protocol? a);
        Assert.Equal(11, first);
        Assert.Equal((5u, 1u), (a!.ProtocolId, a.SessionId));
        int second = ProtoUtil.Parse(buffer, 2 + first, buffer.Length - 3 - first, out Protocol? b);
        Assert.Equal(20, second);
        Assert.Equal((0u, 1u, 1u, 2u), (b!.ProtocolId, b.BigIndex, b.BigEnd, b.SessionId));
        // With both frames consumed the size is 0, which is an ordinary "nothing yet" and not an
        // argument error, so a read loop may call Parse once more at the end.
        Assert.Equal(0, ProtoUtil.Parse(buffer, 2 + first + second, 0, out Protocol? none));
        Assert.Null(none);
    }

    [Fact]
    public void Whole_payload_is_the_decoded_array_and_fragment_bytes_are_copied()
    {
        byte[] buffer = Wire.WholeFrame(Wire.Envelope(9, [1, 2, 3]), 4);
        ProtoUtil.Parse(buffer, 0, buffer.Length, out Protocol? whole);
        byte[] fragment = Wire.FragmentFrame([7, 8], 4, 1, 1);
        ProtoUtil.Parse(fragment, 0, fragment.Length, out Protocol? piece);
        // Wiping the inputs after parsing proves that neither message still points into the
        // receive buffer, so a caller may reuse that buffer while it holds on to the messages.
        Array.Clear(buffer);
        Array.Clear(fragment);
        Assert.Equal(new byte[] { 1, 2, 3 }, whole!.Bytes);
        Assert.Equal(new byte[] { 7, 8 }, piece!.Bytes);
    }

    /// <summary>
    /// Offset and size are checked together against the array: 5 + 4 = 9 exceeds 8 although each
    /// value alone would fit. These are caller errors and throw, unlike short input, which returns
    /// 0.
    /// </summary>
    [Fact]
    public void Arguments_outside_the_array_are_refused()
    {
        byte[] buffer = new byte[8];
        Assert.Throws<ArgumentNullException>(() => ProtoUtil.Parse(null!, 0, 0, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.Parse(buffer, -1, 4, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.Parse(buffer, 5, 4, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.Parse(buffer, 0, 9, out _));
    }

    [Fact]
    public void Largest_envelope_is_sent_and_the_next_is_refused()
    {
        // action 1 (2 bytes) + payload tag (1) + 3-byte length + payload = 65,531
        byte[]? largest = ProtoUtil.Make(new Protocol(1, new byte[65525], 3));
        Assert.NotNull(largest);
        // L = 65,531 + 4 = 65,535 is the most that two bytes can hold, and the length field itself
        // brings the frame to 65,537 bytes.
        Assert.Equal(65537, largest.Length);
        Assert.Equal(0xFFFF, ProtoUtil.ToUInt16(largest, 0));
        Assert.Equal(3u, ProtoUtil.ToUInt32(largest, largest.Length - 4));

        Logged.Clear();
        // One more payload byte makes the envelope 65,532 and L 65,536, which would wrap to 0 in
        // the length field. Make logs an error and returns null instead, so callers must check for
        // null before sending.
        Assert.Null(ProtoUtil.Make(new Protocol(1, new byte[65526], 3)));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("protobuf Encode NetMsg Exception:") && l.Message.Contains("65532"));
        Assert.Null(ProtoUtil.Make(null));
    }

    [Fact]
    public void Make_writes_what_the_server_reads()
    {
        byte[] payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        byte[] frame = ProtoUtil.Make(new Protocol(0xFFFFFFFF, payload, 0x01020304))!;
        Assert.Equal(Wire.SendFrame(Wire.Envelope(0xFFFFFFFF, payload), 0x01020304), frame);
        // Action 0 and a null payload are both left out of the envelope, as protobuf does with
        // default values. Nothing remains but the session id, so L = 4.
        Assert.Equal(Hex("0004 00000009"), ProtoUtil.Make(new Protocol(0, null, 9)));
    }

    // The frame reader reads the usual envelope itself; every other form goes to the serializer.
    [Theory]
    [InlineData("")]
    [InlineData("0805")]
    [InlineData("1203616263")]
    [InlineData("1203616263 0805")]
    [InlineData("0805 0807 1201AA 1202BBCC")]
    [InlineData("1200")]
    [InlineData("08FFFFFFFF0F 1200")]
    [InlineData("08FFFFFFFF7F")]
    [InlineData("08FFFFFFFFFFFFFFFF01")]
    [InlineData("088001")]
    [InlineData("8800 05")]
    [InlineData("0805 1A0101")]
    [InlineData("0805 2005")]
    [InlineData("1204AABB")]
    [InlineData("12FFFFFFFF0F")]
    [InlineData("08")]
    [InlineData("0880")]
    [InlineData("00")]
    public void Envelopes_read_as_the_serializer_reads_them(string envelopeHex)
    {
        // The inputs mix orders, repeats, unknown fields and truncation. In "0805 0807 1201AA
        // 1202BBCC" the last value of each field wins, giving action 7 and payload BBCC;
        // "1204AABB" announces four bytes but holds two, so both readers must fail.
        var (expected, actual, result, length) = ReadBothWays(Hex(envelopeHex));
        Assert.Equal(expected, actual);
        // A decoded envelope must also consume its whole frame; a failed one returns -1 and has no
        // length to compare.
        if (result != -1) Assert.Equal(length, result);
    }

    // The envelope read by the serializer and by the frame parser: each as "action payload" or "fails".
    private static (string Expected, string Actual, int Result, int FrameLength) ReadBothWays(byte[] envelope)
    {
        string expected;
        // Only the serializer's own format error counts as "fails". Any other exception escapes
        // and fails the test.
        try
        {
            NetMsg msg = NetMsg.Parser.ParseFrom(envelope);
            expected = $"{msg.action} {Convert.ToHexString(msg.payload.ToByteArray())}";
        }
        catch (Google.Protobuf.InvalidProtocolBufferException)
        {
            expected = "fails";
        }
        // The frame around the envelope is complete and has a good status, so a result of -1 can
        // come only from the envelope.
        byte[] frame = Wire.WholeFrame(envelope, 3);
        int result = ProtoUtil.Parse(frame, 0, frame.Length, out Protocol? p);
        string actual = result == -1 ? "fails" : $"{p!.ProtocolId} {Convert.ToHexString(p.Bytes)}";
        return (expected, actual, result, frame.Length);
    }

    [Fact]
    public void Random_envelopes_read_as_the_serializer_reads_them()
    {
        // The fixed seed makes a failure repeatable, and the assertion message prints the envelope
        // so that it can be added as a named case.
        var random = new Random(57);
        byte[] pieces = [0x08, 0x12, 0x80, 0xFF, 0x01, 0x00, 0x7F, 0x1A, 0x03, 0x10];
        for (int round = 0; round < 5000; round++)
        {
            byte[] envelope = new byte[random.Next(0, 14)];
            // About one byte in three is fully random and the others come from pieces. With random
            // bytes alone, few inputs would get past their first field and the comparison would
            // mostly see failures.
            for (int i = 0; i < envelope.Length; i++)
                envelope[i] = random.Next(3) == 0 ? (byte)random.Next(256) : pieces[random.Next(pieces.Length)];
            var (expected, actual, _, _) = ReadBothWays(envelope);
            Assert.True(expected == actual, $"{Convert.ToHexString(envelope)}: {actual}, the serializer {expected}");
        }
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(1u, 1)]
    [InlineData(127u, 127)]
    [InlineData(128u, 128)]
    [InlineData(16383u, 16383)]
    [InlineData(16384u, 16384)]
    [InlineData(2097151u, 0)]
    [InlineData(2097152u, 5)]
    [InlineData(268435455u, 0)]
    [InlineData(268435456u, 65521)]
    [InlineData(uint.MaxValue, 300)]
    public void Make_writes_the_envelope_the_serializer_writes(uint action, int payloadLength)
    {
        // The action values sit on both sides of each step in varint size, such as 127 (one byte)
        // and 128 (two). Action 268435456 with 65,521 bytes takes 6 + 4 + 65,521 = 65,531, the
        // largest envelope that still fits.
        byte[] payload = Enumerable.Range(0, payloadLength).Select(i => (byte)(i * 7)).ToArray();
        byte[] envelope = Google.Protobuf.MessageExtensions.ToByteArray(new NetMsg { action = action, payload = Google.Protobuf.ByteString.CopyFrom(payload) });
        // The expected frame is put together by hand, high byte of L first. For uint.MaxValue and
        // 300 bytes the envelope is 6 + 3 + 300 = 309, so L = 313 and the frame starts 01 39.
        byte[] expected = [(byte)((envelope.Length + 4) >> 8), (byte)(envelope.Length + 4), .. envelope, 0x11, 0x22, 0x33, 0x44];
        Assert.Equal(expected, ProtoUtil.Make(new Protocol(action, payload, 0x11223344)));
    }

    /// <summary>
    /// Damaged and shortened streams may end in just three ways: 0, -1, or InvalidDataException for
    /// an L below the minimum. Any other exception, such as an index out of range, escapes the
    /// catch and fails the test.
    /// </summary>
    [Fact]
    public void Random_mutations_give_only_the_documented_outcomes()
    {
        var random = new Random(36);
        for (int round = 0; round < 300; round++)
        {
            var stream = new List<byte>();
            int frames = random.Next(1, 6);
            for (int i = 0; i < frames; i++)
            {
                byte[] payload = new byte[random.Next(0, 40)];
                random.NextBytes(payload);
                stream.AddRange(random.Next(2) == 0
                    ? Wire.WholeFrame(Wire.Envelope((uint)random.Next(), payload), (uint)random.Next(), (byte)random.Next(2), (ushort)random.Next(4))
                    : Wire.FragmentFrame(payload, (uint)random.Next(), (uint)random.Next(), (uint)random.Next(2)));
            }
            byte[] buffer = stream.ToArray();
            int mutations = random.Next(0, 4);
            for (int m = 0; m < mutations; m++) buffer[random.Next(buffer.Length)] = (byte)random.Next(256);
            int size = random.Next(0, buffer.Length + 1); // also cut short anywhere

            int offset = 0;
            while (true)
            {
                int result;
                try
                {
                    result = ProtoUtil.Parse(buffer, offset, size - offset, out _);
                }
                catch (InvalidDataException)
                {
                    // The header can be read again here because Parse returns 0 when fewer than
                    // four bytes are left, so a length failure implies a full header at this
                    // offset.
                    int length = ProtoUtil.ToUInt16(buffer, offset + 2);
                    int kind = ProtoUtil.ToUInt16(buffer, offset);
                    Assert.True(length < (kind == 2 ? 15 : 5), $"round {round}: length failure on L = {length}");
                    break;
                }
                if (result <= 0)
                {
                    Assert.True(result is 0 or -1, $"round {round}: {result}");
                    break;
                }
                // Only whole frames are consumed, and never beyond what was given.
                Assert.Equal(4 + ProtoUtil.ToUInt16(buffer, offset + 2), result);
                Assert.True(result <= size - offset);
                // A positive result is at least 4 + 5 = 9, so the offset grows on each pass and
                // the loop must end.
                offset += result;
            }
        }
    }

    [Fact]
    public void Big_endian_helpers_and_their_argument_checks()
    {
        byte[] bytes = Hex("0102030405060708090A");
        Assert.Equal(0x0102, ProtoUtil.ToUInt16(bytes, 0));
        Assert.Equal(0x0708090Au, ProtoUtil.ToUInt32(bytes, 6));
        Assert.Equal(0x05, ProtoUtil.ToByte(bytes, 4));
        // Ten bytes go into a 64-bit value, so only the last eight remain: 01 and 02 are lost.
        Assert.Equal(0x030405060708090AL, ProtoUtil.CheckedFromBytes(bytes, 0, 10)); // the top bytes shift out
        Assert.Equal(Hex("ABCD"), ProtoUtil.GetBytes((ushort)0xABCD));
        Assert.Equal(Hex("DEADBEEF"), ProtoUtil.GetBytes(0xDEADBEEFu));
        // When more bytes are asked for than the value needs, the front is filled with zeros and
        // the value stays at the end.
        Assert.Equal(Hex("0000000000000000FF01"), ProtoUtil.GetBytes(0xFF01, 10));

        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ProtoUtil.ToUInt16(null!, 0)).ParamName);
        // Four bytes from index 7 would end at 11 in an array of 10, so 6 is the last valid start.
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.ToUInt32(bytes, 7)).ParamName);
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.ToByte(bytes, -1)).ParamName);
        // At int.MaxValue, adding the width to the start would overflow and turn negative, so the
        // range check has to hold without relying on that sum.
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.ToUInt16(bytes, int.MaxValue)).ParamName);
        Assert.Contains("Byte array must not be null", Assert.Throws<ArgumentNullException>(() => ProtoUtil.CopyBytes(1, 2, null!, 0)).Message);
        Assert.Contains("Buffer not big enough for value", Assert.Throws<ArgumentOutOfRangeException>(() => ProtoUtil.CopyBytes(1, 4, new byte[5], 2)).Message);
    }
}
