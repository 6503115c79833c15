/*
 * Builds zip and gzip data in memory, damages chosen bytes and checks how ZipHelper, zipUtil and
 * GzipHelper react. Sound archives come from the runtime's ZipArchive, and the damage is patched
 * in at fixed header offsets, so those tests depend on the zip record layout. Unpacking is checked
 * on disk and in memory: a failure must name its reason and leave no partial file. The size bounds
 * are static settings, so tests that change them put them back in a finally block. Seeded random
 * mutations finish both the zip and the gzip part.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.GZip;

namespace Shell.Tests;

/// <summary>Damaged and hostile zip and gzip data: checked while unpacking, bounded, nothing left half-written.</summary>
public class ArchiveHardeningTests : ShellTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ziph").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds a path inside this test's own temporary folder, which Dispose removes.
    /// </summary>
    private string P(params string[] parts) => Path.Combine([_dir, .. parts]);

    /// <summary>An archive of stored (or deflated) entries made by the runtime's writer.</summary>
    private static byte[] Zip(bool stored, params (string Name, string Text)[] entries)
    {
        using var m = new MemoryStream();
        // Leaves the memory stream open. The archive must be disposed before ToArray, because the
        // central directory is written only then.
        using (var z = new ZipArchive(m, ZipArchiveMode.Create, true))
            foreach ((string name, string text) in entries)
            {
                using Stream s = z.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return m.ToArray();
    }

    /// <summary>
    /// Scans for a record signature and returns its offset, or -1. It does not parse the archive,
    /// so contents must not contain the same four bytes.
    /// </summary>
    private static int Find(byte[] d, uint signature, int from = 0)
    {
        for (int i = from; i + 4 <= d.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(i)) == signature) return i;
        return -1;
    }

    /// <summary>
    /// Signatures as little-endian numbers: Central stands in the file as the bytes 50 4B 01 02.
    /// </summary>
    private const uint Central = 0x02014b50, End = 0x06054b50;

    /// <summary>Damages one archive: what each case does and the text the failure names.</summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "content byte", "CRC-32" },
        { "declared size smaller", "longer than it declares" },
        { "declared size larger", "shorter than it declares" },
        { "central crc", "CRC-32" },
        { "two names, one body", "share or overlap one body" },
    };

    private static byte[] Damage(string how)
    {
        // Stored entries keep their text as plain bytes, so one byte of content can be changed
        // without upsetting a compressed stream.
        byte[] z = Zip(stored: true, ("a.txt", "first file content"), ("b.txt", "second file content"));
        int cd = Find(z, Central);
        switch (how)
        {
            case "content byte":
                // The local header has 30 fixed bytes and then the 5-byte name "a.txt", so + 3 is
                // the fourth byte of the text. Flipping 0x20 turns "first" into "firSt": the
                // length stays, the checksum no longer fits.
                z[Find(z, 0x04034b50) + 30 + 5 + 3] ^= 0x20;
                break;
            case "declared size smaller":
                // Offset 24 of a central record holds the uncompressed size. The text is 18 bytes
                // long, so 4 declares too little and 400 in the next case too much.
                BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(cd + 24), 4);
                break;
            case "declared size larger":
                BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(cd + 24), 400);
                break;
            case "central crc":
                // Offset 16 is the lowest byte of the CRC-32, so here the content is intact and
                // only the recorded checksum is wrong.
                z[cd + 16] ^= 1;
                break;
            case "two names, one body":
                // the second central record points at the first body
                int second = Find(z, Central, cd + 4);
                // Offset 42 holds the position of the entry's local header; 0 is where the first
                // entry begins, so both names now lead to one body.
                BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(second + 42), 0);
                break;
        }
        return z;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedEntriesFailTheUnpackingAndLeaveNoPartFile(string how, string reason)
    {
        string zip = P("d.zip");
        File.WriteAllBytes(zip, Damage(how));
        // The unzip tool confirms that this archive really is damaged, independently of the code
        // under test.
        if (how == "content byte") Assert.NotEqual(0, Cli.Run("unzip", ["-tq", zip]).Code);
        // The same failure through two entry points: zipUtil reports it as 0, ZipHelper throws and
        // gives the reason.
        Assert.Equal(0, zipUtil.DeCompressZip(zip, P("out")));
        var e = Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractZipFile(zip, P("out2")));
        Assert.Contains(reason, e.Message);
        string[] left = Directory.GetFiles(P("out"));
        // A file may remain only if it is complete. A part file under another name would be
        // compared with the second text and fail as well.
        Assert.All(left, f => Assert.Equal(Path.GetFileName(f) == "a.txt" ? "first file content" : "second file content", File.ReadAllText(f)));
        Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractBytes(Damage(how), P("out3")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(39)]
    public void AFailingEntryAmongManyLeavesTheEntriesBeforeItAndNoneAfter(int bad)
    {
        // Enough entries that the files are written on several threads; one has a damaged body.
        var entries = Enumerable.Range(0, 40).Select(i => ($"d{i % 3}/f{i:D2}.txt", $"entry {i:D2} " + new string((char)('a' + i % 26), 3000))).ToArray();
        byte[] z = Zip(true, entries);
        byte[] marker = Encoding.UTF8.GetBytes($"entry {bad:D2} ");
        int at = z.AsSpan().IndexOf(marker);
        // The two-digit number makes the marker unique, and ten bytes past it lies the run of
        // letters, so exactly one entry's body is damaged and no header.
        z[at + marker.Length + 10] ^= 1;
        string zip = P("many.zip");
        File.WriteAllBytes(zip, z);
        Assert.Contains("CRC-32", Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractZipFile(zip, P("out"))).Message);
        for (int i = 0; i < entries.Length; i++)
        {
            string file = P("out", entries[i].Item1);
            // Holds whatever the timing of the writing threads: entries before the damaged one are
            // complete, and it and all later ones are absent.
            if (i < bad) Assert.Equal(entries[i].Item2, File.ReadAllText(file));
            else Assert.False(File.Exists(file), entries[i].Item1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SoundArchivesStillUnpack(bool stored)
    {
        string zip = P("ok.zip");
        // Includes an explicit folder entry, an entry in a folder that has none of its own, and a
        // text long enough to shrink when deflated.
        File.WriteAllBytes(zip, Zip(stored, ("a.txt", "alpha"), ("sub/", ""), ("sub/deep/b.txt", new string('b', 50000))));
        Assert.Equal(1, zipUtil.DeCompressZip(zip, P("out")));
        Assert.Equal("alpha", File.ReadAllText(P("out", "a.txt")));
        Assert.Equal(new string('b', 50000), File.ReadAllText(P("out", "sub", "deep", "b.txt")));
        // Without a target folder, ExtractBytes returns the content of a.txt, the first entry
        // here.
        Assert.Equal("alpha", Encoding.UTF8.GetString(ZipHelper.ExtractBytes(File.ReadAllBytes(zip))!));
    }

    [Fact]
    public void AnUnpackingOverTheWriteBoundWritesNothing()
    {
        string zip = P("big.zip");
        File.WriteAllBytes(zip, Zip(false, ("a.bin", new string('x', 4000)), ("b.bin", new string('y', 4000))));
        long bound = ZipHelper.MaxExtractBytes;
        try
        {
            // The entries add up to 4000 + 4000 = 8000 bytes, so 7999 is one too few and 8000,
            // tried below, just fits. The bound covers the sum: even the first entry, which would
            // fit alone, is not written.
            ZipHelper.MaxExtractBytes = 7999;
            var e = Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractZipFile(zip, P("out")));
            Assert.Contains("more than the bound", e.Message);
            Assert.Empty(Directory.GetFileSystemEntries(P("out")));
            ZipHelper.MaxExtractBytes = 8000;
            Assert.Equal(1, zipUtil.DeCompressZip(zip, P("out")));
        }
        finally
        {
            ZipHelper.MaxExtractBytes = bound;
        }
    }

    // A one-entry archive whose entry is compressed with bzip2: a stored entry of the compressed bytes,
    // then its method, CRC-32 and size set to those of the plain text in both headers.
    private static byte[] Bzip2Zip(string name, byte[] plain)
    {
        using var packed = new MemoryStream();
        // Disposing the bzip2 stream writes out its end, and IsStreamOwner = false keeps the
        // memory stream open for the code that follows.
        using (var bz = new ICSharpCode.SharpZipLib.BZip2.BZip2OutputStream(packed) { IsStreamOwner = false }) bz.Write(plain);
        using var m = new MemoryStream();
        using (var z = new ZipArchive(m, ZipArchiveMode.Create, true))
        using (Stream s = z.CreateEntry(name, CompressionLevel.NoCompression).Open())
            s.Write(packed.ToArray());
        byte[] d = m.ToArray();
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(plain);
        int local = Find(d, 0x04034b50), cd = Find(d, Central);
        // The fields sit at different offsets in the two headers: method, CRC-32 and uncompressed
        // size at 8, 14 and 22 in the local one, and at 10, 16 and 24 in the central one. The
        // compressed size needs no change, as a stored entry already records the packed length.
        foreach ((int at, int method, int crcAt, int sizeAt) in new[] { (local, 8, 14, 22), (cd, 10, 16, 24) })
        {
            // Method 12 is bzip2 in the zip format.
            BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(at + method), 12);
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at + crcAt), crc);
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at + sizeAt), (uint)plain.Length);
        }
        return d;
    }

    [Theory]
    [InlineData("sound", null)]
    [InlineData("central crc", "CRC-32")]
    [InlineData("declared size larger", "shorter than it declares")]
    [InlineData("declared size smaller", "longer than it declares")]
    public void Bzip2EntriesUnpackWithTheSameChecks(string how, string? reason)
    {
        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i}\n")));
        byte[] z = Bzip2Zip("b.txt", plain);
        int cd = Find(z, Central);
        if (how == "central crc") z[cd + 16] ^= 1;
        // Only the central record changes, by ten bytes either way, so the limit has to be applied
        // to what the bzip2 stream really yields.
        if (how == "declared size larger") BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(cd + 24), (uint)plain.Length + 10);
        if (how == "declared size smaller") BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(cd + 24), (uint)plain.Length - 10);
        string zip = P("bz.zip");
        File.WriteAllBytes(zip, z);
        if (reason == null)
        {
            // Shows that the hand-patched archive is valid for another reader, so the failing
            // cases fail through their damage and not through the way it was built.
            Assert.Equal(0, Cli.Run("unzip", ["-tq", zip]).Code);
            ZipHelper.ExtractZipFile(zip, P("out"));
            Assert.Equal(plain, File.ReadAllBytes(P("out", "b.txt")));
            Assert.Equal(plain, ZipHelper.ExtractBytes(z));
            return;
        }
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractZipFile(zip, P("out"))).Message);
        Assert.False(File.Exists(P("out", "b.txt")));
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractBytes(z)).Message);
    }

    [Fact]
    public void AnEntryOverTheInMemoryBoundIsRefusedBeforeItIsRead()
    {
        byte[] z = Zip(false, ("a.bin", new string('x', 100_000)));
        long bound = ZipHelper.MaxInMemoryExtractBytes;
        try
        {
            ZipHelper.MaxInMemoryExtractBytes = 99_999;
            // Counts allocations on this thread. Holding the content would take at least 100,000
            // bytes, so staying under 90,000 shows that the size was refused before unpacking.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractBytes(z));
            Assert.Contains("in-memory bound", e.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 90_000, "the content was never held");
            Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractBytes(z, P("out")));
            Assert.False(File.Exists(P("out", "a.bin")));
            ZipHelper.MaxInMemoryExtractBytes = 100_000;
            Assert.Equal(100_000, ZipHelper.ExtractBytes(z)!.Length);
        }
        finally
        {
            ZipHelper.MaxInMemoryExtractBytes = bound;
        }
    }

    [Fact]
    public void MutatedArchivesUnpackOrFailWithAZipError()
    {
        byte[] good = Zip(false, ("a.txt", "alpha alpha alpha"), ("d/b.txt", new string('q', 3000)), ("c.txt", "gamma"));
        // The fixed seed makes each run try the same mutants, so a failure can be repeated.
        var rng = new Random(1803);
        long before = GC.GetTotalAllocatedBytes();
        for (int i = 0; i < 3000; i++)
        {
            byte[] m = (byte[])good.Clone();
            // Overwrites one to four random bytes, headers included; a byte may happen to get its
            // old value, which is why success is allowed too.
            for (int k = 1 + rng.Next(4); k > 0; k--) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            try
            {
                ZipHelper.ExtractBytes(m);
            }
            catch (Exception e) when (e is InvalidDataException or SharpZipBaseException or EndOfStreamException)
            {
            }
        }
        // The limit is a total: 3000 mutants at 1 MiB each on average, counted over the whole
        // process.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 3000L * (1 << 20), "no mutant allocates megabytes");
    }

    // ---- gzip ------------------------------------------------------------------------------

    public static TheoryData<string, byte[], string> BadGzip()
    {
        byte[] good = GzipHelper.Compress(Encoding.UTF8.GetBytes("hello gzip"));
        byte[] badCrc = (byte[])good.Clone();
        // A gzip member ends with four bytes of CRC-32 and four of length, so the eighth byte from
        // the end is the first of the checksum.
        badCrc[^8] ^= 1;
        // Joined members are legal gzip, yet this reader takes exactly one and refuses whatever
        // follows. The truncated case drops the 8-byte trailer and one byte of the compressed
        // data.
        return new()
        {
            { "trailing bytes", [.. good, 1, 2, 3], "follows the gzip member" },
            { "a second member", [.. good, .. good], "follows the gzip member" },
            { "truncated body", good[..^9], "truncated" },
            { "wrong CRC", badCrc, "CRC" },
            { "invalid deflate", [0x1F, 0x8B, 8, 0, 0x15, 0x41, 0x31, 0x6B, 0, 0xFF, 0xED, 0xC1, 0x31, 1, 0, 0, 0, 0xC2, 0x20, 0xFB, 0xA7, 0x36, 0xC5, 0xFF], "truncated" },
            { "invalid block type", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0], "damaged" },
            { "not gzip", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], "not gzip" },
        };
    }

    [Theory]
    [MemberData(nameof(BadGzip))]
    public void BadGzipFailsFastWithTheReason(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<GZipException>(() => GzipHelper.Decompress(data));
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
    }

    [Fact]
    public void GzipOutputIsBoundedAndHeaderFieldsAreSkipped()
    {
        // A run of zeros packs very small, so the bound has to act on the output and not on the
        // input; 100,000 bytes pass at exactly that bound and fail one below it.
        byte[] zeros = GzipHelper.Compress(new byte[100_000]);
        long bound = GzipHelper.MaxDecompressedBytes;
        try
        {
            GzipHelper.MaxDecompressedBytes = 99_999;
            Assert.Contains("expands beyond", Assert.Throws<GZipException>(() => GzipHelper.Decompress(zeros)).Message);
            GzipHelper.MaxDecompressedBytes = 100_000;
            Assert.Equal(100_000, GzipHelper.Decompress(zeros).Length);
        }
        finally
        {
            GzipHelper.MaxDecompressedBytes = bound;
        }
        // a member with a file name and a comment, as the gzip tool writes with -N
        File.WriteAllText(P("named.txt"), "named member");
        // With -N the header carries the file name, which the reader must step over to reach the
        // compressed data; -k keeps the plain file.
        Assert.Equal(0, Cli.Run("gzip", ["-kN", P("named.txt")]).Code);
        Assert.Equal("named member", Encoding.UTF8.GetString(GzipHelper.Decompress(File.ReadAllBytes(P("named.txt.gz")))));
    }

    [Fact]
    public void MutatedGzipDecompressesOrFailsWithAGzipError()
    {
        byte[] good = GzipHelper.Compress(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => $"line {i}\n"))));
        var rng = new Random(1804);
        for (int i = 0; i < 4000; i++)
        {
            byte[] m = (byte[])good.Clone();
            for (int k = 1 + rng.Next(3); k > 0; k--) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            // About one mutant in eight is also cut to a random shorter length, which can be zero.
            if (rng.Next(8) == 0) m = m[..rng.Next(m.Length)];
            try
            {
                // A mutant may still decompress, for instance when only the header's time field
                // was hit. The sound text is 2590 bytes, so the 1 MiB limit leaves ample room and
                // still catches runaway output.
                Assert.True(GzipHelper.Decompress(m).Length < 1 << 20);
            }
            catch (GZipException)
            {
            }
        }
    }
}
