using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageSharp;
using RImage = Raylib_cs.Image;

namespace Platform;

/// <summary>Bounds on pictures before they are decoded.</summary>
public static class ImageLimits
{
    /// <summary>Widest or tallest picture decoded, in pixels.</summary>
    public static int MaxSide { get; set; } = 16384;

    /// <summary>Most bytes one decoded picture may take (four per pixel).</summary>
    public static long MaxDecodedBytes { get; set; } = 256L << 20;

    /// <summary>Reads the size from the file's header; false, with the reason, when it is unreadable or over a bound.</summary>
    internal static bool Check(string type, byte[] d, out string? refusal)
    {
        (long w, long h)? size = type switch
        {
            ".png" => PngSize(d),
            ".bmp" => BmpSize(d),
            _ => JpegSize(d),
        };
        refusal = null;
        if (size is not { } s || s.w <= 0 || s.h <= 0)
        {
            refusal = $"no readable {type.TrimStart('.')} header";
            return false;
        }
        if (s.w > MaxSide || s.h > MaxSide || s.w * s.h * 4 > MaxDecodedBytes)
        {
            refusal = $"{s.w}×{s.h} pixels is over the bound ({MaxSide} a side, {MaxDecodedBytes >> 20} MiB decoded)";
            return false;
        }
        // the decoder sizes its buffer from each chunk's declared length before reading it
        if (type == ".png" && !PngChunksFit(d))
        {
            refusal = "a png chunk runs past the end of the file";
            return false;
        }
        return true;
    }

    private static bool PngChunksFit(byte[] d)
    {
        for (long p = 8; p + 8 <= d.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)p));
            // length, type, data and CRC
            if (length > d.Length - p - 12) return false;
            if (d[(int)p + 4] == 'I' && d[(int)p + 5] == 'E' && d[(int)p + 6] == 'N' && d[(int)p + 7] == 'D') return true;
            p += 12 + length;
        }
        return true;
    }

    private static (long, long)? PngSize(byte[] d)
    {
        // signature, then the IHDR chunk first
        if (d.Length < 24 || d[12] != 'I' || d[13] != 'H' || d[14] != 'D' || d[15] != 'R') return null;
        return (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20)));
    }

    private static (long, long)? BmpSize(byte[] d)
    {
        if (d.Length < 26) return null;
        int headerSize = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(14));
        if (headerSize == 12) return (BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)), BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(20)));
        // a negative height means rows run top-down
        return (BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18)), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22))));
    }

    private static (long, long)? JpegSize(byte[] d)
    {
        int p = 2;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF) return null;
            byte marker = d[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { p += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 2));
            if (len < 2) return null;
            // start-of-frame markers carry the size; C4, C8 and CC are other segments
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return p + 9 <= d.Length ? (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 7)), BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p + 5))) : null;
            if (marker is 0xD9 or 0xDA) return null;
            p += 2 + len;
        }
        return null;
    }
}

/// <summary>Image file decoding and PNG encoding on the CPU; needs no window.</summary>
internal static unsafe class ImageCodec
{
    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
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
        var topDown = new Color32[width * height];
        for (int y = 0; y < height; y++)
            bottomUp.Slice((height - 1 - y) * width, width).CopyTo(topDown.AsSpan(y * width, width));
        return EncodePngTopDown(width, height, topDown);
    }

    public static byte[] EncodePngTopDown(int width, int height, Color32[] topDown)
    {
        fixed (Color32* p = topDown)
        {
            var img = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* bytes = (byte*)Raylib.ExportImageToMemory(img, ext, &size);
            if (bytes == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try
            {
                return new ReadOnlySpan<byte>(bytes, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(bytes);
            }
        }
    }
}

/// <summary>What the renderer behind the window does for the model; absent when headless.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws one camera into its target now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Reads pixels, rows bottom-up, from a render texture or (none) the window.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees the renderer's copy of a texture.</summary>
    void Release(Texture texture);
}

/// <summary>The renderer the model talks to.</summary>
public static class Graphics
{
    public static IGraphicsDevice? Device { get; set; }
}
