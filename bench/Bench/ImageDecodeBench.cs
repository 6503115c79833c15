/*
 * Compares the native and managed image decoders on the PNG and JPEG files of the sample content.
 * Setup reads the files into memory, so disk access is not timed, and refuses to start unless both
 * decoders give the same sum. That sum takes each picture's pixel count plus the red of its last
 * pixel, so it is a light check and not a full comparison.
 */
using BenchmarkDotNet.Attributes;
using Platform;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Bench;

/// <summary>
/// Decoding every picture of the sample content with the managed decoder the textures use, beside the
/// window library's native decoder (the baseline) doing the same work: RGBA pixels, rows bottom-up.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public unsafe class ImageDecodeBench
{
    private (string type, byte[] data)[] _pictures = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pictures = Directory.EnumerateFiles(Path.Combine(BenchContent.Repo(), "content"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png") || f.EndsWith(".jpg"))
            .Order()
            .Select(f => (Path.GetExtension(f), File.ReadAllBytes(f)))
            .ToArray();
        if (_pictures.Length == 0 || Managed() != Native()) throw new InvalidOperationException("the decoders disagree");
    }

    [Benchmark(Baseline = true)]
    public long Native()
    {
        long sum = 0;
        foreach ((string type, byte[] data) in _pictures)
        {
            RImage img = Raylib.LoadImageFromMemory(type, data);
            try
            {
                // Converts the image in place and may replace its data pointer, so it takes the
                // address and must run before Data is read.
                Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
                int w = img.Width, h = img.Height;
                var pixels = new Color32[w * h];
                var src = new ReadOnlySpan<Color32>(img.Data, w * h);
                // Reverses the row order: with h = 3, output row 0 comes from source row 2.
                for (int y = 0; y < h; y++)
                    src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
                sum += w * h + pixels[^1].R;
            }
            finally
            {
                // The decoded pixels are native memory that the garbage collector doesn't free.
                Raylib.UnloadImage(img);
            }
        }
        return sum;
    }

    [Benchmark]
    public long Managed()
    {
        long sum = 0;
        foreach ((_, byte[] data) in _pictures)
        {
            if (!ImageCodec.TryDecode(data, out int w, out int h, out Color32[] pixels)) throw new InvalidOperationException("not decoded");
            sum += w * h + pixels[^1].R;
        }
        return sum;
    }
}
