/*
 * Turns PNG, JPEG and BMP file bytes into bottom-up pixel rows, and pixels back into PNG bytes, in
 * CPU memory. Decoding picks a type from the first bytes, lets ImageLimits judge the declared
 * size, and only then runs the managed decoder. For encoding, EncodePng flips bottom-up rows and
 * hands them to EncodePngTopDown, which calls Raylib's native exporter. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageSharp;
using RImage = Raylib_cs.Image;

namespace Platform;

/// <summary>Image file decoding and PNG encoding on the CPU; needs no window.</summary>
internal static unsafe class ImageCodec
{
    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
        // Each false return comes before the outputs are assigned again, so a failed call leaves
        // 0, 0 and an empty array.
        width = height = 0;
        pixels = [];
        if (data == null || data.Length < 8) return false;
        string? type = SniffType(data);
        if (type == null) return false;
        // pictures come with downloaded content: their declared size decides what the decoder allocates
        if (!ImageLimits.Check(type, data, out string? refusal))
        {
            Log.Warning("image refused: " + refusal);
            return false;
        }
        ImageResult img;
        try
        {
            // managed decoding: a damaged file ends in an exception here, never inside native code
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"image not decoded ({type.TrimStart('.')}): {e.Message}");
            return false;
        }
        // The product is taken in long so it cannot wrap. An array length is an int, so once this
        // check passes, width * height * 4 fits an int below.
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null || img.Data.Length < (long)img.Width * img.Height * 4) return false;
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        ReadOnlySpan<Color32> src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, width * height * 4));
        // files run top-down; our rows run bottom-up
        for (int y = 0; y < height; y++)
            src.Slice((height - 1 - y) * width, width).CopyTo(pixels.AsSpan(y * width, width));
        return true;
    }

    private static string? SniffType(byte[] d)
    {
        if (d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d[0] == 0xFF && d[1] == 0xD8) return ".jpg";
        if (d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        return null;
    }

    /// <summary>PNG bytes of bottom-up pixels.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> bottomUp)
    {
        // Rows swap ends: with height 3, output row 0 copies input row 2 and row 1 stays in the
        // middle.
        var topDown = new Color32[width * height];
        for (int y = 0; y < height; y++)
            bottomUp.Slice((height - 1 - y) * width, width).CopyTo(topDown.AsSpan(y * width, width));
        return EncodePngTopDown(width, height, topDown);
    }

    public static byte[] EncodePngTopDown(int width, int height, Color32[] topDown)
    {
        // Pinned because the native exporter reads the pixels through a raw pointer, which the
        // garbage collector must not move.
        fixed (Color32* p = topDown)
        {
            var img = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* bytes = (byte*)Raylib.ExportImageToMemory(img, ext, &size);
            if (bytes == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try
            {
                // The copy is made before the finally block frees the native buffer, so the
                // returned array does not depend on it.
                return new ReadOnlySpan<byte>(bytes, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(bytes);
            }
        }
    }
}
