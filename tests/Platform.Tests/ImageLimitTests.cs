/*
 * Builds small PNG, BMP and JPEG byte arrays, overwrites the size or length fields in their
 * headers, and checks that the image loaders refuse them instead of allocating the declared size.
 * The OverBound table feeds one theory; the other tests lower the bound, read fixture pictures
 * beside the test binaries, or throw randomly damaged files at ImageCodec.TryDecode. The refusals
 * are read from the log that the base class collects. ImageLimits.MaxSide is static state, so a
 * test that changes it has to restore it.
 */
using System.Buffers.Binary;

namespace Platform.Tests;

/// <summary>Pictures whose header asks for more than the size bounds are refused before decoding.</summary>
public class ImageLimitTests : EngineTestBase
{
    private static byte[] SmallPng() => ImageCodec.EncodePngTopDown(3, 2, Enumerable.Repeat(new Color32(10, 20, 30, 255), 6).ToArray());

    private static byte[] PngDeclaring(uint w, uint h)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the big-endian width sits at 16 and the height at 20. The pixel data still
        // describes 3 × 2.
        byte[] png = SmallPng();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    private static byte[] Bmp(int w, int h)
    {
        // The headers take 14 + 40 bytes. The 16 bytes after them suit 2 × 2 pixels of 24 bits: 6
        // bytes a row, padded to 8, twice. Other sizes declare pixels the array does not hold.
        var b = new byte[54 + 4 * 4];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        return b;
    }

    private static byte[] Jpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "gradient-16x12.jpg"));

    private static byte[] PngWithDataChunkOf(uint length)
    {
        byte[] png = SmallPng();
        // the chunk after the 13-byte header chunk
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), length);
        return png;
    }

    /// <summary>
    /// Holds just a start marker, a 4-byte filler segment and a frame header, with no scan data.
    /// The frame header stores height before width, high byte first.
    /// </summary>
    private static byte[] JpegDeclaring(ushort w, ushort h) =>
        [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 1, 1, 0x11, 0];

    /// <summary>
    /// At 4 bytes a pixel, 16384 × 8192 comes to 512 MiB. A negative BMP height marks rows stored
    /// top-down, so the bound has to look at its magnitude.
    /// </summary>
    public static TheoryData<string, byte[]> OverBound() => new()
    {
        { "PNG 20000 a side", PngDeclaring(20000, 20000) },
        { "PNG 16384 × 8192 is over 256 MiB", PngDeclaring(16384, 8192) },
        { "BMP with a huge height", Bmp(8, 16744198) },
        { "BMP top-down huge", Bmp(20000, -20000) },
        { "JPEG 65535 a side", JpegDeclaring(65535, 65535) },
        { "PNG without its header chunk", SmallPng()[..12] },
        { "PNG chunk longer than the file", PngWithDataChunkOf(0x0d000013) },
    };

    [Theory]
    [MemberData(nameof(OverBound))]
    public void PicturesOverTheBoundAreRefusedWithAReason(string what, byte[] file)
    {
        var t = Texture2D.FromColor(Color.Black);
        // A refused load must leave the texture's earlier 1 × 1 size standing.
        Assert.False(t.LoadImage(file), what);
        Assert.Equal((1, 1), (t.Width, t.Height));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.StartsWith("image refused: "));
    }

    [Fact]
    public void TheBoundsAreSettings()
    {
        byte[] png = SmallPng();
        Assert.NotNull(Texture2D.FromPng(png));
        int side = ImageLimits.MaxSide;
        try
        {
            // The 3-pixel width now exceeds the bound while the height of 2 still fits, so one
            // side is enough for a refusal.
            ImageLimits.MaxSide = 2;
            Assert.Null(Texture2D.FromPng(png));
            Assert.Contains(Logged, l => l.Message.Contains("3×2 pixels is over the bound"));
        }
        finally
        {
            ImageLimits.MaxSide = side;
        }
        Assert.NotNull(Texture2D.FromPng(Bmp(2, 2)));
    }

    [Fact]
    public void AJpegDecodesWithItsRowsBottomUp()
    {
        var t = Texture2D.FromPng(Jpeg())!;
        Assert.Equal((16, 12), (t.Width, t.Height));
        // the file's top row is red, its bottom row blue; our row 0 is the bottom one
        Color32 bottom = t.GetPixel32(0, 0), top = t.GetPixel32(0, 11);
        Assert.True(bottom.B > 200 && bottom.R < 50, bottom.ToString());
        Assert.True(top.R > 200 && top.B < 50, top.ToString());
    }

    [Theory]
    [InlineData("png-bomb-20000.png")]
    [InlineData("bmp-bomb.bmp")]
    public void ReproducedPictureBombsAreRefused(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Hostile", file);
        Assert.Null(Texture2D.FromPng(File.ReadAllBytes(path)));
    }

    [Fact]
    public void MutatedPicturesDecodeOrAreRefusedWithinTheBound()
    {
        byte[][] seeds = [SmallPng(), Bmp(2, 2), ImageCodec.EncodePngTopDown(16, 16, new Color32[256]), Jpeg()];
        var rng = new Random(1802);
        // Counted on this thread alone: the process's working set also holds whatever other tests run beside.
        long bound = (long)ImageLimits.MaxSide * ImageLimits.MaxSide * 4 + (64L << 20), most = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Cloned because the seeds are used again in later rounds.
            byte[] m = (byte[])seeds[i % seeds.Length].Clone();
            // Changes one to three bytes, sparing the first 8 so that a PNG keeps its signature.
            for (int k = 1 + rng.Next(3); k > 0; k--) m[8 + rng.Next(m.Length - 8)] = (byte)rng.Next(256);
            // About one round in eight also cuts the file short, to between 8 bytes and one less
            // than its length.
            if (rng.Next(8) == 0) m = m[..(8 + rng.Next(m.Length - 8))];
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (ImageCodec.TryDecode(m, out int w, out int h, out Color32[] px))
            {
                Assert.True(w <= ImageLimits.MaxSide && h <= ImageLimits.MaxSide);
                Assert.Equal(w * h, px.Length);
            }
            // Refused files are measured too, since memory could be taken before the refusal.
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(most < bound, $"one decode allocated {most} bytes");
    }
}
