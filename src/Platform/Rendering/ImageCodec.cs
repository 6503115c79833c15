using System.Runtime.InteropServices;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Platform;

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
        RImage img = Raylib.LoadImageFromMemory(type, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            pixels = new Color32[width * height];
            var src = new ReadOnlySpan<Color32>(img.Data, width * height);
            // files run top-down; our rows run bottom-up
            for (int y = 0; y < height; y++)
                src.Slice((height - 1 - y) * width, width).CopyTo(pixels.AsSpan(y * width, width));
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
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
