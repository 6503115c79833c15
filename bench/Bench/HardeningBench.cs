/*
 * Times three operations that carry extra checks, each beside a baseline without them: rasterising
 * glyphs, extracting a zip pack and opening an asset bundle. Each class prepares its input once in
 * Setup, from font files or from a random generator with a fixed seed, so repeated runs work on
 * the same data. The glyph and bundle benchmarks return a number computed from their results,
 * which keeps the work from being optimised away. The zip benchmarks write to disk instead, each
 * into its own directory, which is emptied before each iteration.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using ICSharpCode.SharpZipLib.Zip;
using Platform;

namespace Bench;

/// <summary>Glyph rasterising with the managed checks before the native rasteriser, beside the rasteriser alone.</summary>
[MemoryDiagnoser]
public class GlyphRasteriseBench
{
    private FontFace _latin = null!, _cjk = null!;
    /// <summary>
    /// The 52 letters A to Z and a to z.
    /// </summary>
    private readonly int[] _latinCps = Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).ToArray();
    /// <summary>
    /// The 32 code points from 0x4E00 to 0x4E1F, the start of the CJK Unified Ideographs block.
    /// </summary>
    private readonly int[] _cjkCps = Enumerable.Range(0x4E00, 32).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        // The order of DefaultFontFiles matters: the first file must cover the Latin letters and
        // the second the CJK ones.
        _latin = new FontFace(File.ReadAllBytes(Font.DefaultFontFiles[0]), "latin");
        _cjk = new FontFace(File.ReadAllBytes(Font.DefaultFontFiles[1]), "cjk");
    }

    [Benchmark(Baseline = true)]
    public int RasteriserAlone()
    {
        int ink = 0;
        foreach (int cp in _latinCps) ink += GlyphRasterizer.Rasterise(_latin.Data, cp, _latin.RasterSize(32)).Width;
        foreach (int cp in _cjkCps) ink += GlyphRasterizer.Rasterise(_cjk.Data, cp, _cjk.RasterSize(32)).Width;
        return ink;
    }

    [Benchmark]
    public int CheckedThenRasterised()
    {
        // A glyph that fails the check adds nothing and skips the rasteriser, so the two methods
        // compare fairly only while all these glyphs pass. RasterSize is called twice a glyph here
        // and once in the baseline, so the difference includes that second call too.
        int ink = 0;
        foreach (int cp in _latinCps)
            if (_latin.Info.CanRasterise(cp, _latin.RasterSize(32))) ink += GlyphRasterizer.Rasterise(_latin.Data, cp, _latin.RasterSize(32)).Width;
        foreach (int cp in _cjkCps)
            if (_cjk.Info.CanRasterise(cp, _cjk.RasterSize(32))) ink += GlyphRasterizer.Rasterise(_cjk.Data, cp, _cjk.RasterSize(32)).Width;
        return ink;
    }
}

/// <summary>
/// Unpacking a 50 MB pack: the checked extraction beside the unzip command on the same file (the baseline)
/// and beside the extraction as it was (2 KB buffer through the library's own inflater, a directory made per entry).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ZipExtractBench
{
    private string _dir = null!, _pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("zipbench").FullName;
        _pack = Path.Combine(_dir, "BundlePack_Android_1.zip");
        var rng = new Random(5);
        // Disposed when Setup returns, which finishes the archive by writing its central
        // directory. Without that the pack could not be opened by the benchmarks.
        using var zip = new ZipOutputStream(File.Create(_pack));
        zip.SetLevel(6);
        // Short words of "w" and up to five hex digits (99999 is 1869f). Drawing from only 4000 of
        // them makes the text repeat, so it compresses.
        var words = Enumerable.Range(0, 4000).Select(i => "w" + rng.Next(100000).ToString("x")).ToArray();
        // 400 files of 128 KB make 52,428,800 bytes before compression.
        for (int f = 0; f < 400; f++)
        {
            // half text-like (compresses), half noisy (like textures and audio)
            var data = new byte[128 * 1024];
            if (f % 2 == 0)
            {
                // The text is built past the wanted length and then cut to exactly 131,072
                // characters, which in ASCII is as many bytes and fills the array.
                var sb = new StringBuilder();
                while (sb.Length < data.Length) sb.Append(words[rng.Next(words.Length)]).Append(' ');
                Encoding.ASCII.GetBytes(sb.ToString(0, data.Length), data);
            }
            else rng.NextBytes(data);
            // Spreads the files over 20 directories of 20 each. File 37, for example, becomes
            // bundles/d17/file37.bundle.
            zip.PutNextEntry(new ZipEntry($"bundles/d{f % 20}/file{f}.bundle"));
            zip.Write(data);
            zip.CloseEntry();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    // outputs are cleared between iterations, outside the measured time
    [IterationSetup]
    public void Clear()
    {
        // These names must match the ones the benchmarks pass to Out. A directory left out here
        // would keep its files, and later iterations would time overwriting instead of creating
        // them.
        foreach (string name in new[] { "unzip", "old", "new" })
            if (Directory.Exists(Path.Combine(_dir, name))) Directory.Delete(Path.Combine(_dir, name), true);
    }

    private string Out(string name) => Path.Combine(_dir, name);

    [Benchmark(Baseline = true)]
    public void UnzipCommand()
    {
        using Process p = Process.Start(new ProcessStartInfo("unzip", ["-qo", _pack, "-d", Out("unzip")]))!;
        // The measured time includes starting the process. The -o option overwrites without
        // asking, so the command can't stop at a prompt.
        p.WaitForExit();
    }

    [Benchmark]
    public void AsItWas()
    {
        string outDir = Out("old");
        Directory.CreateDirectory(outDir);
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(_pack);
        byte[] buffer = new byte[2048];
        foreach (ZipEntry entry in zip)
        {
            string target = Path.Combine(outDir, entry.Name);
            // Runs for each entry, although only 20 directories are needed; this cost is part of
            // what the baseline comparison shows. File.Create would fail if the directory were
            // missing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using Stream content = zip.GetInputStream(entry);
            using FileStream file = File.Create(target);
            int n;
            while ((n = content.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, n);
        }
    }

    [Benchmark]
    public void ExtractZipFile() => ZipHelper.ExtractZipFile(_pack, Out("new"));
}

/// <summary>Opening a bundle with the declared sizes checked against the stored bodies, beside the open as it was.</summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private byte[] _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        var rng = new Random(3);
        // 60 assets of 4096 random bytes, which hardly compress, so the stored bodies stay close
        // to 245,760 bytes in total.
        _bundle = BundleWriter.Write(Enumerable.Range(0, 60).Select(i =>
        {
            var data = new byte[4096];
            rng.NextBytes(data);
            return new BundleAsset($"assets/ui/item{i}.txt", typeof(TextAsset), data);
        }));
    }

    [Benchmark(Baseline = true)]
    public int AsItWas()
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(new MemoryStream(_bundle, writable: false));
        ZipEntry indexEntry = zip.GetEntry(AssetBundle.IndexEntryName)!;
        using Stream s = zip.GetInputStream(indexEntry);
        // Copies the whole index into memory, since the deserialiser is given a byte array.
        var buffer = new MemoryStream(4096);
        s.CopyTo(buffer);
        BundleIndex index = JsonSerializer.Deserialize(buffer.ToArray(), BundleIndexJson.Default.BundleIndex)!;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleIndex.Entry e in index.Assets)
        {
            if (!AssetTypes.IsKnown(e.Type)) throw new InvalidDataException();
            ZipEntry data = zip.GetEntry(e.Data)!;
            // Rejects an asset whose size in the index differs from the zip entry's, and a name
            // that appears twice, ignoring case. Only zip headers are compared here; no asset body
            // is read.
            if (data.Size != e.Size || !names.Add(e.Name)) throw new InvalidDataException();
        }
        // the bundle's name look-up, as its constructor builds it
        var lookup = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        // Each asset can be found by full path, file name, or file name without extension:
        // assets/ui/item7.txt also answers to item7.txt and item7. TryAdd lets the first asset
        // keep a key that a later one shares.
        for (int i = 0; i < index.Assets.Length; i++)
        {
            string file = index.Assets[i].Name.Split('/')[^1];
            lookup.TryAdd(index.Assets[i].Name, i);
            lookup.TryAdd(file, i);
            lookup.TryAdd(Path.GetFileNameWithoutExtension(file), i);
        }
        return lookup.Count;
    }

    [Benchmark]
    public int Checked()
    {
        AssetBundle b = AssetBundle.TryParse(_bundle, "bench")!;
        int n = b.GetAllAssetNames().Length;
        // Closes the bundle within the measured time, so that repeated invocations don't pile up
        // open bundles.
        b.CloseUnregistered();
        return n;
    }
}
