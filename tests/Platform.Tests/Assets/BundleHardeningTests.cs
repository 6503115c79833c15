/*
 * Builds damaged bundle archives and manifest JSON in memory, by patching header fields,
 * overwriting random bytes or cutting the end off, and checks how the loaders answer. Sample gives
 * a valid bundle to damage, StoredZip packs an archive by hand, and Bytes hands raw text to a
 * manifest with no bundle around it. The random tests use fixed seeds, so a failing round comes
 * back on the next run. Refusals must show up as null with a logged error for bundles, and as
 * InvalidDataException for manifests.
 */
using System.Text;
using ContentBuilder;
using ICSharpCode.SharpZipLib.Zip;

namespace Platform.Tests.AssetLayer;

/// <summary>Damaged bundles and manifests: every open answers none with an error line, nothing large is allocated on a claim.</summary>
public class BundleHardeningTests : EngineTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundleh").FullName;

    public override void Dispose()
    {
        // Bundles go before the folder, since one opened from a file in it may still be in use.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    private static byte[] Sample() => BundleWriter.Write(new[]
    {
        new BundleAsset("assets/a.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("alpha alpha alpha")),
        new BundleAsset("assets/m.mesh", typeof(Mesh), Encoding.UTF8.GetBytes("{\"vertices\":[0,0,0,1,0,0,1,1,0],\"triangles\":[0,1,2]}")),
    });

    private static byte[] StoredZip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        // The using block must end before ToArray, because disposing the zip stream writes the
        // central directory. IsStreamOwner = false keeps ms open through that.
        using (var z = new ZipOutputStream(ms) { IsStreamOwner = false })
            foreach (var (name, data) in entries)
            {
                z.PutNextEntry(new ZipEntry(name));
                z.Write(data, 0, data.Length);
                z.CloseEntry();
            }
        return ms.ToArray();
    }

    private static void Pump(Func<bool> done) => Stepping.StepUntil(done, 0.02f, 5000);

    [Fact]
    public void ABundleClaimingAHugePayloadIsRefusedBeforeAnythingIsAllocatedForIt()
    {
        // The index claims 536870912 bytes (512 MiB) for entry "0", which really holds 8.
        byte[] index = Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"type\":\"Platform.TextAsset\",\"data\":\"0\",\"size\":536870912}]}");
        byte[] zip = StoredZip(("index.json", index), ("0", new byte[8]));
        // the payload's own headers agree with the index: only the body is too small for the claim
        byte[] name = "0"u8.ToArray();
        // The bound keeps the furthest single-byte read, zip[i + 46], inside the array.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            // A local file header has the uncompressed size at offset 22, the name length at 26
            // and the name at 30. Requiring length 1 and the name "0" leaves index.json untouched.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 3 && zip[i + 3] == 4 && zip[i + 30] == name[0] && BitConverter.ToUInt16(zip, i + 26) == 1)
                BitConverter.GetBytes(536870912).CopyTo(zip, i + 22);
            // The central directory repeats these fields at offsets 24, 28 and 46, and both copies
            // must carry the same claim.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2 && zip[i + 46] == name[0] && BitConverter.ToUInt16(zip, i + 28) == 1)
                BitConverter.GetBytes(536870912).CopyTo(zip, i + 24);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromMemory(zip));
        // The counter covers this thread alone, so other threads do not disturb it. The limit is
        // 16 MiB against the 512 MiB claimed.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("could not be opened") && l.Message.Contains("cannot hold"));
    }

    [Fact]
    public void MutatedBundlesOpenAsNoneOrABundleAndEveryAsyncOpenCompletes()
    {
        byte[] good = Sample();
        var rng = new Random(1805);
        int opened = 0;
        for (int i = 0; i < 2000; i++)
        {
            byte[] m = (byte[])good.Clone();
            // Overwrites one to four bytes. A write may repeat the old value or hit a harmless
            // spot, so some rounds still open.
            for (int k = 1 + rng.Next(4); k > 0; k--) m[rng.Next(m.Length)] = (byte)rng.Next(256);
            // About one round in eight is also cut, to any length from zero up to one byte short.
            if (rng.Next(8) == 0) m = m[..rng.Next(m.Length)];
            AssetBundle? b = AssetBundle.LoadFromMemory(m);
            if (b == null) continue;
            opened++;
            foreach (string n in b.GetAllAssetNames())
            {
                try
                {
                    // A bundle can open and still hold a damaged asset. The listed exception types
                    // are accepted here; any other fails the test.
                    b.LoadAsset(n, typeof(EngineObject));
                }
                catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or ZipException or IOException or FormatException)
                {
                }
            }
            b.Unload(true);
        }
        // Without this the loop would also pass if every round were refused at opening, and no
        // asset load would be tried.
        Assert.True(opened > 0);
        // the asynchronous forms over a damaged file and damaged bytes
        byte[] damaged = good[..(good.Length / 2)];
        string path = Path.Combine(_dir, "half");
        File.WriteAllBytes(path, damaged);
        AssetBundleCreateRequest a = AssetBundle.LoadFromFileAsync(path), c = AssetBundle.LoadFromMemoryAsync(damaged);
        Pump(() => a.IsDone && c.IsDone);
        Assert.Null(a.AssetBundle);
        Assert.Null(c.AssetBundle);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("asset bundle half could not be opened"));
    }

    private sealed class Bytes(byte[] b) : IAssetSource
    {
        public byte[] Read() => b;

        public EngineObject? Resolve(string path, Type type) => null;
    }

    /// <summary>
    /// The cases are, in order: no list, an entry that is not an object, a root that is not an
    /// object, a name, hash and dependency of the wrong type, a repeated name, and text that breaks
    /// off.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"bundles\":[\"a\"]}")]
    [InlineData("[1]")]
    [InlineData("{\"bundles\":[{\"name\":1}]}")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"hash\":7}]}")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"allDeps\":[1]}]}")]
    [InlineData("{\"bundles\":[{\"name\":\"a\"},{\"name\":\"a\"}]}")]
    [InlineData("{\"bundles\":")]
    public void BadManifestsRaiseInvalidData(string json)
    {
        var m = new AssetBundleManifest();
        Assert.Throws<InvalidDataException>(() => m.Bind(new Bytes(Encoding.UTF8.GetBytes(json)), "AssetBundleManifest"));
    }

    [Fact]
    public void MutatedManifestsDecodeOrRaiseInvalidData()
    {
        byte[] good = Encoding.UTF8.GetBytes("{\"bundles\":[{\"name\":\"common\",\"hash\":\"0123456789abcdef0123456789abcdef\",\"allDeps\":[]},{\"name\":\"ui\",\"hash\":\"\",\"allDeps\":[\"common\"]}]}");
        var rng = new Random(1806);
        const string alphabet = "{}[]\",:0a\\ ";
        for (int i = 0; i < 3000; i++)
        {
            byte[] m = (byte[])good.Clone();
            // Half of the writes draw from JSON punctuation, which changes the structure more
            // often than random bytes would.
            for (int k = 1 + rng.Next(3); k > 0; k--)
                m[rng.Next(m.Length)] = rng.Next(2) == 0 ? (byte)alphabet[rng.Next(alphabet.Length)] : (byte)rng.Next(256);
            var manifest = new AssetBundleManifest();
            try
            {
                manifest.Bind(new Bytes(m), "AssetBundleManifest");
                Assert.NotNull(manifest.GetAllAssetBundles());
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
