/*
 * Exercises the checks behind Font.FromBytes with fonts assembled in memory. TinyFont.Build writes
 * a three-glyph TrueType file from its fields, so a test can spoil one field and keep the rest
 * sound; Format4Cmap and Format12Cmap supply replacement character maps. The tests go from a sound
 * font, through damaged ones that must raise InvalidDataException with a given reason, to extreme
 * but loadable ones, stored fixture files and random byte edits of the sound font.
 */
using System.Buffers.Binary;

namespace Platform.Tests;

/// <summary>Damaged and hostile font files: refused in managed code before the native rasteriser sees them.</summary>
public class FontFileTests : EngineTestBase
{
    /// <summary>Builds a small TrueType file: 'A' a square, 'B' a composite of it, and the tables the rasteriser reads.</summary>
    public sealed class TinyFont
    {
        public ushort IndexFormat;
        /// <summary>
        /// Build still emits three hmtx records and four loca entries whatever these counts say, so
        /// changing one makes the header disagree with the tables.
        /// </summary>
        public ushort NumHMetrics = 3;
        public ushort NumGlyphs = 3;
        public ushort Upem = 1000;
        public short Ascent = 800, Descent = -200;
        public ushort CompositeChild = 1;
        public ushort CompositeFlags = 0x0002; // ARGS_ARE_XY_VALUES, byte arguments
        /// <summary>
        /// Goes only into the square's bounding box. The points still reach x = 600, so a negative
        /// value inverts the box against its xMin of 0.
        /// </summary>
        public short XMax = 600;
        public byte[]? Cmap;
        public bool Cff;
        public Func<uint, int, int>? TableOffset; // tag, offset -> offset written

        /// <summary>
        /// x, y pairs going round the outline. Build stores them as differences, so the x values 0,
        /// 600, 600, 0 become 0, 600, 0, -600.
        /// </summary>
        public static readonly int[] Points = [0, 0, 600, 0, 600, 700, 0, 700];

        public byte[] Build()
        {
            var simple = new List<byte>();
            Be16(simple, 1); Be16(simple, 0); Be16(simple, 0); Be16(simple, (ushort)XMax); Be16(simple, 700);
            Be16(simple, 3); // end of contour 0
            Be16(simple, 0); // no instructions
            for (int i = 0; i < 4; i++) simple.Add(1); // on-curve, word coordinates
            int px = 0, py = 0;
            for (int i = 0; i < 4; i++) { Be16(simple, (ushort)(short)(Points[i * 2] - px)); px = Points[i * 2]; }
            for (int i = 0; i < 4; i++) { Be16(simple, (ushort)(short)(Points[i * 2 + 1] - py)); py = Points[i * 2 + 1]; }
            while (simple.Count % 4 != 0) simple.Add(0);
            // A contour count of -1 (0xFFFF) marks a composite. Its one component draws
            // CompositeChild moved by 50 units in x and 0 in y.
            var composite = new List<byte>();
            Be16(composite, 0xFFFF); Be16(composite, 0); Be16(composite, 0); Be16(composite, 700); Be16(composite, 700);
            Be16(composite, CompositeFlags); Be16(composite, CompositeChild); composite.Add(50); composite.Add(0);
            while (composite.Count % 4 != 0) composite.Add(0);
            var glyf = new List<byte>();
            // Each entry is the start of a glyph and a last one closes the table, giving 0, 0, 36,
            // 52. Equal neighbours mean a glyph without an outline.
            var offsets = new List<int> { 0, 0 }; // glyph 0 empty
            glyf.AddRange(simple); offsets.Add(glyf.Count);
            glyf.AddRange(composite); offsets.Add(glyf.Count);
            var loca = new List<byte>();
            // The short format stores half the offset, which loses nothing because glyphs are
            // padded to four bytes: 36 is stored as 18.
            foreach (int o in offsets)
                if (IndexFormat == 0) Be16(loca, (ushort)(o / 2)); else Be32(loca, (uint)o);

            var head = new byte[54];
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), Upem);
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(50), IndexFormat);
            var hhea = new byte[36];
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), Ascent);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), Descent);
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), NumHMetrics);
            var hmtx = new List<byte>();
            for (int i = 0; i < 3; i++) { Be16(hmtx, 700); Be16(hmtx, 0); }
            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), NumGlyphs);

            // Ordinal order puts upper case first, so "CFF " comes before "cmap" and the directory
            // is written in ascending tag order, as the format asks.
            var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
            {
                ["cmap"] = Cmap ?? Format4Cmap([('A', 'B', -64, 0)]),
                ["head"] = head,
                ["hhea"] = hhea,
                ["hmtx"] = hmtx.ToArray(),
                ["maxp"] = maxp,
            };
            if (Cff) tables["CFF "] = [1, 0, 4, 0];
            else
            {
                tables["glyf"] = glyf.ToArray();
                tables["loca"] = loca.ToArray();
            }
            var file = new List<byte>();
            Be32(file, 0x00010000); Be16(file, (ushort)tables.Count); Be16(file, 0); Be16(file, 0); Be16(file, 0);
            // Table data starts after the 12-byte header and one 16-byte record per table: at 124
            // for the usual seven.
            int at = 12 + tables.Count * 16;
            var body = new List<byte>();
            foreach ((string tag, byte[] t) in tables)
            {
                uint tg = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
                Be32(file, tg); Be32(file, 0);
                // The hook changes only the offset in the directory, not where the data goes. The
                // length is the one before padding.
                Be32(file, (uint)(TableOffset?.Invoke(tg, at + body.Count) ?? at + body.Count)); Be32(file, (uint)t.Length);
                body.AddRange(t);
                while (body.Count % 4 != 0) body.Add(0);
            }
            file.AddRange(body);
            return file.ToArray();
        }

        /// <summary>A format 4 map with the given segments (start, end, delta, rangeOffset) and the closing 0xFFFF one.</summary>
        public static byte[] Format4Cmap((int Start, int End, int Delta, int Range)[] segs, (int, int, int)? searchFields = null)
        {
            // The closing segment maps 0xFFFF to glyph 0, since 0xFFFF + 1 wraps to 0 in 16 bits.
            var all = segs.Append((Start: 0xFFFF, End: 0xFFFF, Delta: 1, Range: 0)).ToArray();
            int n = all.Length;
            // p2 becomes the largest power of two not above n, and sel its exponent. Two segments
            // give p2 = 2 and sel = 1, so the search fields are 4, 1 and 0.
            int p2 = 1, sel = 0;
            while (p2 * 2 <= n) { p2 *= 2; sel++; }
            (int sr, int es, int rs) = searchFields ?? (p2 * 2, sel, n * 2 - p2 * 2);
            var sub = new List<byte>();
            Be16(sub, 4); Be16(sub, (ushort)(16 + n * 8)); Be16(sub, 0);
            Be16(sub, (ushort)(n * 2)); Be16(sub, (ushort)sr); Be16(sub, (ushort)es); Be16(sub, (ushort)rs);
            foreach (var s in all) Be16(sub, (ushort)s.End);
            Be16(sub, 0);
            foreach (var s in all) Be16(sub, (ushort)s.Start);
            foreach (var s in all) Be16(sub, (ushort)(short)s.Delta);
            foreach (var s in all) Be16(sub, (ushort)s.Range);
            return CmapWith(3, 1, sub);
        }

        /// <summary>
        /// Groups are written as given and unchecked, so a test can pass overlapping or
        /// out-of-range ones. Within a group the glyph id rises with the character.
        /// </summary>
        public static byte[] Format12Cmap((uint Start, uint End, uint Glyph)[] groups)
        {
            var sub = new List<byte>();
            Be16(sub, 12); Be16(sub, 0); Be32(sub, (uint)(16 + groups.Length * 12)); Be32(sub, 0); Be32(sub, (uint)groups.Length);
            foreach (var g in groups) { Be32(sub, g.Start); Be32(sub, g.End); Be32(sub, g.Glyph); }
            return CmapWith(3, 10, sub);
        }

        private static byte[] CmapWith(ushort platform, ushort encoding, List<byte> sub)
        {
            var c = new List<byte>();
            Be16(c, 0); Be16(c, 1); Be16(c, platform); Be16(c, encoding); Be32(c, 12);
            c.AddRange(sub);
            return c.ToArray();
        }

        /// <summary>
        /// High byte first, as TrueType is big-endian. A negative number cast by the caller keeps
        /// its two's complement bits, so -64 is written as FF C0.
        /// </summary>
        private static void Be16(List<byte> b, ushort v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }

        private static void Be32(List<byte> b, uint v) { Be16(b, (ushort)(v >> 16)); Be16(b, (ushort)v); }
    }

    /// <summary>
    /// Both loca formats must load. Drawing 'B' shows that the composite finds its child, and 'C'
    /// lies just past the mapped segment.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ASoundSmallFontDrawsBothItsGlyphs(ushort indexFormat)
    {
        Font f = Font.FromBytes(new TinyFont { IndexFormat = indexFormat }.Build(), "tiny");
        Assert.True(f.Faces[0].Info.HasGlyph('A') && f.Faces[0].Info.HasGlyph('B'));
        Assert.False(f.Faces[0].Info.HasGlyph('C'));
        Assert.False(f.GetGlyph('A', 32, false).Empty);
        Assert.False(f.GetGlyph('B', 32, false).Empty);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with a maker that spoils the font. Glyph 2
    /// is the composite, so child 2 is itself and child 7 is beyond ids 0 to 2. Forty glyphs would
    /// need 41 loca entries where four exist. The moved offset lands far past the end of a file of
    /// a few hundred bytes.
    /// </summary>
    public static TheoryData<string, Func<TinyFont>> Damaged() => new()
    {
        { "names itself", () => new TinyFont { CompositeChild = 2 } },
        { "does not exist", () => new TinyFont { CompositeChild = 7 } },
        { "outside the file", () => new TinyFont { TableOffset = (tag, at) => tag == 0x676C7966 ? at + 100_000 : at } },
        { "glyph index table too short", () => new TinyFont { NumGlyphs = 40, NumHMetrics = 3 } },
        { "horizontal metrics count", () => new TinyFont { NumHMetrics = 0 } },
        { "units per em", () => new TinyFont { Upem = 0 } },
        { "ascent is not above descent", () => new TinyFont { Ascent = -300 } },
        { "inverted bounding box", () => new TinyFont { XMax = -5 } },
        { "CFF outlines", () => new TinyFont { Cff = true } },
        { "search fields", () => new TinyFont { Cmap = TinyFont.Format4Cmap([('A', 'B', -64, 0)], (2, 0, 30000)) } },
        { "glyph indices run past", () => new TinyFont { Cmap = TinyFont.Format4Cmap([('A', 'Z', 0, 4000)]) } },
        { "not in order", () => new TinyFont { Cmap = TinyFont.Format4Cmap([('A', 'Z', 0, 0), ('A', 'B', 0, 0)]) } },
        { "overlap", () => new TinyFont { Cmap = TinyFont.Format12Cmap([(0x41, 0x10FFFF, 1), (0x41, 0x10FFFF, 1)]) } },
        { "outside Unicode", () => new TinyFont { Cmap = TinyFont.Format12Cmap([(0x41, 0xFFFFFFF0, 1)]) } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFontsAreRefusedWithTheReason(string reason, Func<TinyFont> make)
    {
        // Assert.Throws accepts the exact type only, and the message check makes sure the font
        // failed for the intended reason and not for another.
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(make().Build(), "bad"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The group gives 0x20 glyph 0, so 0x21 is glyph 1, which exists, while 0x10FFFF would be
    /// glyph 1,114,079 of a three-glyph font.
    /// </summary>
    [Fact]
    public void ACharacterMapOfHugeRangesIsLookedUpWithoutExpandingIt()
    {
        // one group that spans all of Unicode: nothing is built per code point
        Font f = Font.FromBytes(new TinyFont { Cmap = TinyFont.Format12Cmap([(0x20, 0x10FFFF, 0)]) }.Build(), "wide");
        Assert.True(f.HasCharacter(0x21));
        Assert.False(f.HasCharacter(0x10FFFF), "glyph ids past the glyph count are not the font's");
    }

    /// <summary>
    /// At 500 / 16 = 31.25 pixels per unit the 600 by 700 outline would be 18,750 by 21,875 pixels.
    /// The font loads, and GetGlyph answers with an empty glyph instead of throwing.
    /// </summary>
    [Fact]
    public void AGlyphThatWouldRasteriseHugeIsDrawnBlank()
    {
        // 16 units per em at size 500: the square would be tens of thousands of pixels a side
        Font f = Font.FromBytes(new TinyFont { Upem = 16, Ascent = 14, Descent = -2 }.Build(), "huge");
        GlyphMetrics g = f.GetGlyph('A', 500, false);
        Assert.True(g.Empty);
    }

    [Theory]
    [InlineData("tiny-selfcomposite.ttf")]
    [InlineData("overlap-format12-1000.ttf")]
    public void ReproducedHostileFontsLoadAsNone(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Hostile", file);
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(File.ReadAllBytes(path), file));
    }

    /// <summary>
    /// A mutant may be refused with InvalidDataException or load and have its glyphs drawn. Another
    /// exception type escapes the catch and fails the test.
    /// </summary>
    [Fact]
    public void MutatedFontsLoadOrAreRefusedAndNeverReachTheRasteriserUnchecked()
    {
        byte[] good = new TinyFont().Build();
        // The fixed seed repeats the same run. Glyph sizes draw from the same generator, so a
        // change in which mutants load also changes the mutants after them.
        var rng = new Random(1801);
        int loaded = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] m = (byte[])good.Clone();
            int edits = 1 + rng.Next(4);
            for (int k = 0; k < edits; k++)
            {
                int at = rng.Next(m.Length);
                // One third each: a random byte, 0xFF to push a field towards an extreme, or a
                // single flipped bit.
                m[at] = rng.Next(3) switch { 0 => (byte)rng.Next(256), 1 => 0xFF, _ => (byte)(m[at] ^ (1 << rng.Next(8))) };
            }
            if (rng.Next(10) == 0) m = m[..rng.Next(m.Length)];
            Font f;
            try
            {
                f = Font.FromBytes(m, "m");
            }
            catch (InvalidDataException)
            {
                continue;
            }
            loaded++;
            foreach (int cp in (int[])['A', 'B', ' ', 0x4E2D])
                f.GetGlyph(cp, 24 + rng.Next(40), rng.Next(2) == 0);
            EngineObject.DestroyImmediate(f);
        }
        Assert.True(loaded > 100, $"only {loaded} mutants loaded: the table is too strict to test the rasteriser");
    }
}
