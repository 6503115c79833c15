/*
 * Renders one character of a font held in memory to an alpha bitmap, copying the pixels into
 * managed memory before the native glyph data is freed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>Glyph rasterising through the native font loader; works without a window.</summary>
internal static unsafe class GlyphRasterizer
{
    private static bool s_quiet;

    public static GlyphBitmap Rasterise(byte[] ttf, int codepoint, int size)
    {
        // The log level is process-wide state, so it is set on the first call only.
        if (!s_quiet)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            s_quiet = true;
        }
        int cp = codepoint;
        fixed (byte* data = ttf)
        {
            GlyphInfo* g = Raylib.LoadFontData(data, ttf.Length, size, &cp, 1, FontType.Default);
            // No glyph data yields an empty 0 by 0 bitmap that still advances by half the size, so
            // text keeps its spacing.
            if (g == null) return new GlyphBitmap(0, 0, 0, 0, size / 2f, []);
            try
            {
                int w = g->Image.Width, h = g->Image.Height;
                byte[] alpha = new byte[Math.Max(0, w * h)];
                if (g->Image.Data != null && w > 0 && h > 0) Marshal.Copy((IntPtr)g->Image.Data, alpha, 0, w * h);
                return new GlyphBitmap(w, h, g->OffsetX, g->OffsetY, g->AdvanceX, alpha);
            }
            finally
            {
                Raylib.UnloadFontData(g, 1);
            }
        }
    }
}
