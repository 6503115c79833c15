/*
 * Checks QuickLzCompressor and QuickLzDecoder against each other and against streams built by
 * hand. Corpus feeds generated inputs through both for a round trip, while HandStreams and
 * BadStreams go to the decoder alone, so a mistake shared by both sides would still show. The
 * random inputs come from fixed seeds, which keeps the data the same on each run. In Corpus the
 * entry names are more than labels, as the round trip test picks its assertions by words in them.
 */
using System.Text;
using Platform.Compression;

namespace Platform.Tests;

public class QuickLzTests
{
    public static TheoryData<string, byte[]> Corpus()
    {
        var random = new Random(35);
        byte[] Noise(int n)
        {
            var b = new byte[n];
            random.NextBytes(b);
            return b;
        }
        byte[] Repeat(string text, int n) => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(text, n / text.Length + 1)))[..n];
        // 252 bytes plus a three-byte short header make 255, the most a one-byte size can hold,
        // and 253 make 256; the entries of 255 and 256 bytes do the same for the plain length.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one byte", [0x41] },
            { "ten bytes", Encoding.ASCII.GetBytes("0123456789") },
            { "252 repetitive", Repeat("abc", 252) },
            { "253 repetitive", Repeat("abc", 253) },
            { "255 repetitive", Repeat("abcd", 255) },
            { "256 repetitive", Repeat("abcde", 256) },
            { "300 repetitive", Repeat("hello world ", 300) },
            { "one byte run", Enumerable.Repeat((byte)'x', 5000).ToArray() },
            { "zero run", new byte[70_000] },
            { "random 64 KiB (stored)", Noise(65_536) },
            { "1 MiB of log text", LogText(1 << 20) },
        };
        // a long match right before the end, and a run that ends at the last byte
        data.Add("match near the end", [.. Repeat("xyzw", 40), .. Noise(7)]);
        data.Add("run to the end", [.. Noise(20), .. Enumerable.Repeat((byte)7, 40)]);
        return data;
    }

    /// <summary>
    /// Builds whole lines until the text is long enough, then cuts it at exactly size bytes,
    /// possibly in mid-line. ASCII gives one byte per character, so the character count serves as
    /// the byte count.
    /// </summary>
    internal static byte[] LogText(int size)
    {
        var random = new Random(123);
        var sb = new StringBuilder(size + 200);
        string[] words = ["battle", "round", "skill", "damage", "target", "buff", "hp", "mp", "crit", "miss", "heal", "unit"];
        for (int line = 0; sb.Length < size; line++)
        {
            sb.Append("2026-12-27 21:").Append((line / 60 % 60).ToString("00")).Append(':').Append((line % 60).ToString("00"))
              .Append(" [INFO] round=").Append(line / 12).Append(' ');
            for (int w = random.Next(3, 9); w > 0; w--)
                sb.Append(words[random.Next(words.Length)]).Append('=').Append(random.Next(0, 5000)).Append(' ');
            sb.Append('\n');
        }
        return Encoding.ASCII.GetBytes(sb.ToString())[..size];
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Round_trip_through_the_decoder(string name, byte[] input)
    {
        byte[] stream = QuickLzCompressor.Compress(input);
        Assert.Equal(input, QuickLzDecoder.Decompress(stream));
        // the form chosen: compressed only when smaller, and then smaller than stored
        bool compressed = (stream[0] & 1) != 0;
        if (compressed) Assert.True(stream.Length < QuickLzCompressor.Stored(input).Length, name);
        // The entry names decide what is required: "run" also matches "zero run" and "one byte
        // run", while "empty", "ten bytes" or "match near the end" hold none of the words and may
        // take either form. Renaming an entry can drop its check.
        if (name.Contains("repetitive") || name.Contains("run") || name.Contains("log")) Assert.True(compressed, name);
        if (name.Contains("random")) Assert.False(compressed, name);
        Assert.Equal(QuickLzCompressor.Compress(input), QuickLzCompressor.CompressChecked(input));
    }

    [Fact]
    public void Log_text_shrinks_and_the_header_fits_the_sizes()
    {
        byte[] log = LogText(1 << 20);
        byte[] stream = QuickLzCompressor.Compress(log);
        Assert.True(stream.Length < log.Length / 2, $"{stream.Length} of {log.Length}");
        Assert.Equal(0x47, stream[0]); // compressed, long header, level 1, bit 6
        // The long header holds two four-byte sizes, the whole stream at offset 1 and the plain
        // data at offset 5.
        Assert.Equal((uint)stream.Length, BitConverter.ToUInt32(stream, 1));
        Assert.Equal((uint)log.Length, BitConverter.ToUInt32(stream, 5));

        byte[] small = QuickLzCompressor.Compress(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("abcdef", 30))));
        Assert.Equal(0x45, small[0]); // compressed, short header
        Assert.Equal(small.Length, small[1]);
        Assert.Equal(180, small[2]);
    }

    [Fact]
    public void Empty_input_is_a_short_stored_header()
    {
        Assert.Equal(new byte[] { 0x44, 0x03, 0x00 }, QuickLzCompressor.Compress([]));
        Assert.Empty(QuickLzDecoder.Decompress([0x44, 0x03, 0x00]));
        Assert.Empty(QuickLzDecoder.Decompress([0x46, 9, 0, 0, 0, 0, 0, 0, 0]));
    }

    // Streams written by hand from the format: control words little-endian with the first item in bit 0
    // and bit 31 set; a match is (hash << 4) | (length - 2), or (hash << 4) and a length byte; the hash of
    // three bytes v is ((v >> 12) ^ v) & 0xFFF: "abc" 0x457, "Zab" 0x77C.
    public static TheoryData<string, byte[], string> HandStreams() => new()
    {
        { "stored", [0x44, 6, 3, (byte)'a', (byte)'b', (byte)'c'], "abc" },
        { "stored, long header", [0x46, 12, 0, 0, 0, 3, 0, 0, 0, (byte)'x', (byte)'y', (byte)'z'], "xyz" },
        {
            "six literals and a short match",
            [0x45, 15, 12, 0x40, 0, 0, 0x80, .. "abcdef"u8, 0x74, 0x45],
            "abcdefabcdef"
        },
        {
            "a long match that overlaps itself",
            [0x45, 13, 23, 0x08, 0, 0, 0x80, .. "abc"u8, 0x70, 0x45, 20],
            "abcabcabcabcabcabcabcab"
        },
        {
            // the second match finds "abc" at 1: the "abc" inside the first match is never entered
            "the inside of a match is not entered",
            [0x45, 15, 12, 0x30, 0, 0, 0x80, .. "Zabc"u8, 0xC2, 0x77, 0x72, 0x45],
            "ZabcZabcabcZ"
        },
    };

    /// <summary>
    /// In the long match stream 0x4570 has a low nibble of zero, so the length is the next byte,
    /// 20. Copying starts at offset 0 with only three bytes written, so the copy must read bytes it
    /// has itself just produced: 3 + 20 = 23.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandStreams))]
    public void Hand_written_streams_decode(string name, byte[] stream, string expected)
    {
        Assert.True(Encoding.ASCII.GetBytes(expected).AsSpan().SequenceEqual(QuickLzDecoder.Decompress(stream)), name);
    }

    [Fact]
    public void Compressor_writes_the_hand_derived_stream_for_a_simple_repeat()
    {
        // "abcdef" twice, the alphabet, then a repeat of what followed the first match: two matches, the last four bytes literal
        byte[] stream = QuickLzCompressor.Compress("abcdefabcdefghijklmnopqrstuvwxyzabcdefghijklmnop"u8);
        byte[] back = QuickLzDecoder.Decompress(stream);
        Assert.Equal("abcdefabcdefghijklmnopqrstuvwxyzabcdefghijklmnop"u8.ToArray(), back);
        Assert.Equal(0x45, stream[0]);
        // control word: six literals, a match (bit 6), then literals; the match "abcdef" at 6 from 0
        Assert.Equal(0x40, stream[3] & 0x7F);
        // Three header bytes, four of control word and six literals put the match at offset 13;
        // 0x4574 is hash 0x457 and length 4 + 2 = 6.
        Assert.Equal(new byte[] { 0x74, 0x45 }, stream[13..15]);
    }

    /// <summary>
    /// Each entry pairs a stream with a piece of the expected message. Apart from "too short" and
    /// "size does not match", the total size agrees with the real length, so a size mismatch cannot
    /// be what is reported. In "match past the end" six literals and a match of six make 12 bytes
    /// where 8 are declared.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams() => new()
    {
        { "too short", [0x45, 3], "shorter than its header" },
        { "bit 6 clear", [0x05, 3, 0], "bit 6" },
        { "level 3", [0x4D, 3, 0], "level 3" },
        { "streaming buffer", [0x55, 3, 0], "streaming buffer" },
        { "size does not match", [0x44, 9, 3, 1, 2, 3], "declares a stream of 9" },
        { "stored carries too few", [0x46, 10, 0, 0, 0, 5, 0, 0, 0, 1], "carries 1" },
        { "ends in a control word", [0x45, 5, 4, 0, 0], "inside a control word" },
        { "no end bit", [0x45, 8, 1, 0, 0, 0, 0, 0x41], "end bit" },
        { "match to nothing", [0x45, 9, 6, 0x01, 0, 0, 0x80, 0x74, 0x45], "no earlier position" },
        { "match past the end", [0x45, 15, 8, 0x40, 0, 0, 0x80, .. "abcdef"u8, 0x74, 0x45], "past the declared size" },
        { "huge declared size", [0x47, 13, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0x80], "more than the bound" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Unreadable_streams_say_why(string name, byte[] stream, string reason)
    {
        // The second argument bounds the declared size at 1,048,576 bytes, which only the
        // 0x7FFFFFFF of the last entry exceeds.
        var e = Assert.Throws<InvalidDataException>(() => QuickLzDecoder.Decompress(stream, 1 << 20));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
