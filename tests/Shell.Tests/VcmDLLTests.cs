/*
 * Checks VcmDLL's encryptFile and decryptFile against the native library, and checks the envelope
 * they exchange with a separate managed implementation. xUnit builds a new instance for each test,
 * so the constructor swaps the static VcmDLL.key for TestKey before the test body, and Dispose
 * puts the former key back. The key and the native function pointers are process-wide, so a test
 * that replaces a pointer has to restore it itself.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Shell.Tests;

/// <summary>The binding against the real native library, under a test key of its own.</summary>
public unsafe class VcmDLLTests : ShellTestBase
{
    /// <summary>
    /// The cast keeps the low eight bits, so the bytes run 11, 48, 85 and first wrap at i = 7,
    /// where 270 becomes 14.
    /// </summary>
    private static readonly byte[] TestKey = Enumerable.Range(0, 73).Select(i => (byte)(i * 37 + 11)).ToArray();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the key that TestKey
    /// is about to replace.
    /// </summary>
    private readonly byte[] _buildKey = VcmDLL.key;

    private static delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*> s_realDecrypt;
    private static delegate* unmanaged[Cdecl]<byte*, int, int, void> s_realFree;
    private static readonly List<string> s_calls = new();

    public VcmDLLTests()
    {
        VcmDLL.key = TestKey;
        VcmDLL.Bind();
    }

    public override void Dispose()
    {
        VcmDLL.key = _buildKey;
        base.Dispose();
    }

    /// <summary>
    /// Gives the same bytes for the same n, so tests rebuild the expected value instead of keeping
    /// a copy: Plain(3) is 7, 138, 13.
    /// </summary>
    private static byte[] Plain(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 131 + 7)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(100_003)]
    public void RoundTripsWithAFreshNonceEachTime(int n)
    {
        byte[] plain = Plain(n);
        byte[] a = VcmDLL.encryptFile(plain);
        byte[] b = VcmDLL.encryptFile(plain);
        // The envelope adds a 24-byte nonce in front and a 16-byte tag behind; the cipher text is
        // as long as the plain text. Sizes 63, 64 and 65 straddle ChaCha20's 64-byte block.
        Assert.Equal(n + 40, a.Length);
        Assert.NotEqual(a, b);
        Assert.Equal(plain, VcmDLL.decryptFile(a));
        Assert.Equal(plain, VcmDLL.decryptFile(b));
        Assert.Equal(Plain(n), plain); // the input is left alone
    }

    // Enciphered under the test key by the library's first, self-contained build: files already shipped
    // must keep deciphering.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(1000)]
    public void FilesEncipheredByTheEarlierBuildStillDecipher(int n)
    {
        byte[] sealedBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "vcm", $"plain-{n}.vcm"));
        Assert.Equal(n + 40, sealedBytes.Length);
        Assert.Equal(Plain(n), VcmDLL.decryptFile(sealedBytes));
        // The last byte belongs to the tag, so there is something to flip even for n = 0, where
        // the file is only nonce and tag. That case needs a fixture, because encryptFile hands an
        // empty array back unsealed.
        sealedBytes[^1] ^= 0x01;
        Assert.ThrowsAny<ArgumentException>(() => VcmDLL.decryptFile(sealedBytes));
    }

    [Fact]
    public void AnEmptyArrayComesBackAsTheSameArray()
    {
        byte[] empty = [];
        Assert.Same(empty, VcmDLL.decryptFile(empty));
        Assert.Same(empty, VcmDLL.encryptFile(empty));
    }

    [Theory]
    [InlineData(0)]   // nonce
    [InlineData(30)]  // cipher text
    [InlineData(-1)]  // tag
    public void ATamperedByteGivesNoBuffer(int at)
    {
        byte[] sealedBytes = VcmDLL.encryptFile(Plain(100));
        // A negative position counts from the end: the envelope here is 140 bytes, so -1 is byte
        // 139. Position 30 is the seventh byte of cipher text, which starts at 24.
        sealedBytes[at < 0 ? sealedBytes.Length + at : at] ^= 0x01;
        Assert.ThrowsAny<ArgumentException>(() => VcmDLL.decryptFile(sealedBytes));
    }

    /// <summary>
    /// The positions fall in different parts of the key derivation: 0 in the first 32 bytes, 40 in
    /// the first 16-byte slice after them, 72 in the short last slice.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(72)] // the last byte of the key counts too
    public void AnotherKeyGivesNoBuffer(int keyByte)
    {
        byte[] sealedBytes = VcmDLL.encryptFile(Plain(50));
        // Cloned because VcmDLL.key refers to the shared TestKey array itself; flipping a bit in
        // place would spoil the key for later tests.
        byte[] other = (byte[])TestKey.Clone();
        other[keyByte] ^= 0x80;
        VcmDLL.key = other;
        Assert.ThrowsAny<ArgumentException>(() => VcmDLL.decryptFile(sealedBytes));
    }

    /// <summary>
    /// The smallest envelope, for an empty plain text, is 40 bytes; 39 is one short of nonce plus
    /// tag.
    /// </summary>
    [Fact]
    public void TooShortForAnEnvelopeGivesNoBuffer() =>
        Assert.ThrowsAny<ArgumentException>(() => VcmDLL.decryptFile(new byte[39]));

    /// <summary>
    /// Must be static to be called through a native function pointer, hence the static fields it
    /// uses. It logs the size before forwarding, since the real function receives a pointer and
    /// could change the value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* SpyDecrypt(byte* input, int* size, byte* key, int keyLength)
    {
        s_calls.Add($"decrypt {*size} key {keyLength}");
        return s_realDecrypt(input, size, key, keyLength);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SpyFree(byte* buffer, int inLength, int outLength)
    {
        s_calls.Add($"free {inLength} {outLength}");
        s_realFree(buffer, inLength, outLength);
    }

    [Fact]
    public void AShorterOutputIsCopiedAndFreeGetsBothLengthsAndTheKeyLengthIs73()
    {
        // Sealed before the spies go in, so that only the two decryptFile calls reach s_calls. The
        // envelope is 10 + 40 = 50 bytes, the input length expected in the log.
        byte[] sealedBytes = VcmDLL.encryptFile(Plain(10));
        s_realDecrypt = VcmDLL.s_decrypt;
        s_realFree = VcmDLL.s_free;
        s_calls.Clear();
        VcmDLL.s_decrypt = &SpyDecrypt;
        VcmDLL.s_free = &SpyFree;
        try
        {
            Assert.Equal(Plain(10), VcmDLL.decryptFile(sealedBytes));
            sealedBytes[^1] ^= 1;
            Assert.ThrowsAny<ArgumentException>(() => VcmDLL.decryptFile(sealedBytes));
        }
        finally
        {
            // The pointers are static, so without this later tests would still run through the
            // spies.
            VcmDLL.s_decrypt = s_realDecrypt;
            VcmDLL.s_free = s_realFree;
        }
        // no free for the refused input
        Assert.Equal(["decrypt 50 key 73", "free 50 10", "decrypt 50 key 73"], s_calls);
    }

    [Fact]
    public void TheShippedLibraryExportsExactlyTheThreeEntryPoints()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "libvcm.so");
        var nm = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("nm", ["-D", "--defined-only", library])
        {
            RedirectStandardOutput = true,
        })!;
        // With these options nm prints address, type and name; T marks a global function in the
        // text section. Output is read to the end before waiting, because a full pipe would
        // otherwise block nm and the wait with it.
        string[] exported = nm.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' '))
            .Where(f => f.Length == 3 && f[1] == "T")
            .Select(f => f[2])
            .Order()
            .ToArray();
        nm.WaitForExit();
        Assert.Equal(["Decrypt_v", "Encrypt_v", "Free_v"], exported);
    }

    [Fact]
    public void TheBuildCarriesAKeyOf73Bytes()
    {
        // Looks at the saved key, since VcmDLL.key already holds TestKey by now.
        Assert.Equal(73, _buildKey.Length);
        Assert.Contains(_buildKey, b => b != 0);
    }

    [Fact]
    public void TheEnvelopeIsXChaCha20Poly1305UnderTheDerivedKey()
    {
        Assert.True(ChaCha20Poly1305.IsSupported, "the run time offers no ChaCha20-Poly1305 to check against");
        byte[] plain = Plain(333);
        byte[] sealedBytes = VcmDLL.encryptFile(plain);

        // The 73-byte key is folded down to 32 bytes: the first 32 start the chain, then HChaCha20
        // absorbs the slices at 32, 48 and 64. The last slice holds only 9 bytes, so it is
        // zero-padded and its final byte is set to 9.
        byte[] k = TestKey[..32];
        for (int at = 32; at < 73; at += 16)
        {
            var slice = new byte[16];
            int n = Math.Min(16, 73 - at);
            Array.Copy(TestKey, at, slice, 0, n);
            if (n < 16) slice[15] = (byte)n;
            k = HChaCha20(k, slice);
        }
        // XChaCha20 turns the first 16 nonce bytes into a subkey; the other 8, behind four zero
        // bytes, form the 12-byte nonce of the ordinary cipher. Decrypt throws if the tag does not
        // match.
        byte[] sub = HChaCha20(k, sealedBytes[..16]);
        byte[] nonce = [0, 0, 0, 0, .. sealedBytes[16..24]];
        var opened = new byte[plain.Length];
        using var aead = new ChaCha20Poly1305(sub);
        aead.Decrypt(nonce, sealedBytes[24..^16], sealedBytes[^16..], opened);
        Assert.Equal(plain, opened);
    }

    /// <summary>
    /// Tests the helper on its own, so a failure of the envelope test can be told apart from a
    /// mistake in HChaCha20 below.
    /// </summary>
    [Fact]
    public void TheCheckersHChaChaMatchesItsPublishedVector()
    {
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        byte[] input = Convert.FromHexString("000000090000004a0000000031415927");
        Assert.Equal("82413b4227b27bfed30e42508a877d73a0f9e4d58a74a853c12ec41326d3ecdc",
            Convert.ToHexStringLower(HChaCha20(key, input)));
    }

    [Fact]
    public void TheSimpleScramblerWorksInPlace()
    {
        byte[] data = [1, 2, 0xff];
        Assert.Same(data, VcmDLL.XorEncryptSimle(data, 0x0f));
        Assert.Equal([0x0e, 0x0d, 0xf0], data);
    }

    /// <summary>
    /// Takes a 32-byte key and a 16-byte input and returns 32 bytes. The state is four constant
    /// words, eight key words and four input words, read as little-endian.
    /// </summary>
    private static byte[] HChaCha20(byte[] key, byte[] input)
    {
        var x = new uint[16];
        x[0] = 0x61707865; x[1] = 0x3320646e; x[2] = 0x79622d32; x[3] = 0x6b206574;
        for (int i = 0; i < 8; i++) x[4 + i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4 * i));
        for (int i = 0; i < 4; i++) x[12 + i] = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(4 * i));
        static void Q(uint[] s, int a, int b, int c, int d)
        {
            s[a] += s[b]; s[d] = uint.RotateLeft(s[d] ^ s[a], 16);
            s[c] += s[d]; s[b] = uint.RotateLeft(s[b] ^ s[c], 12);
            s[a] += s[b]; s[d] = uint.RotateLeft(s[d] ^ s[a], 8);
            s[c] += s[d]; s[b] = uint.RotateLeft(s[b] ^ s[c], 7);
        }
        // Ten passes of four column and four diagonal quarter rounds make 20 rounds. The uint
        // additions are meant to wrap.
        for (int r = 0; r < 10; r++)
        {
            Q(x, 0, 4, 8, 12); Q(x, 1, 5, 9, 13); Q(x, 2, 6, 10, 14); Q(x, 3, 7, 11, 15);
            Q(x, 0, 5, 10, 15); Q(x, 1, 6, 11, 12); Q(x, 2, 7, 8, 13); Q(x, 3, 4, 9, 14);
        }
        // Unlike the ChaCha20 block function, the starting state is not added back; the result is
        // words 0-3 followed by 12-15.
        var output = new byte[32];
        for (int i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(4 * i), x[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16 + 4 * i), x[12 + i]);
        }
        return output;
    }
}
