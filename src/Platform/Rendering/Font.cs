using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>One glyph at one size: metrics in pixels and its place in the font's atlas.</summary>
public readonly record struct GlyphMetrics(float Advance, int OffsetX, int Top, int Width, int Height, int AtlasX, int AtlasY)
{
    /// <summary>Top is the bitmap's top edge above the baseline; the bitmap spans Top-Height..Top.</summary>
    public bool Empty => Width == 0 || Height == 0;
}

/// <summary>
/// A font: a face and a chain of fallback faces (the default font's at the end), so Chinese and Latin
/// text both draw. Glyphs are rasterised on first use into one atlas texture per font, which grows in both
/// directions up to <see cref="MaxAtlasSize"/> square without moving a glyph; advances are kept apart, so
/// measuring reads them without touching the atlas.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<(int Cp, int Size, bool Bold), GlyphMetrics> _glyphs = new();
    // Advances in pixels per size and weight, by code point: measuring looks up a table per style run.
    private readonly Dictionary<(int Size, bool Bold), Dictionary<int, float>> _advances = new();
    // Shelves of the atlas, bottom up: each holds glyphs up to its height, filled left to right.
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _shelvesTop;
    private Texture2D? _atlas;

    /// <summary>The atlas grows to this many pixels each way before it starts over.</summary>
    public const int MaxAtlasSize = 2048;

    /// <summary>This font's own atlas bound (<see cref="MaxAtlasSize"/> unless lowered, as tests do).</summary>
    internal int AtlasLimit { get; set; } = MaxAtlasSize;

    private Font(string name) : base(name) { }

    /// <summary>Bumped when the atlas grows or is cleared: texture coordinates made before are stale.</summary>
    public int AtlasGeneration { get; private set; }

    public Texture2D Atlas => _atlas ??= NewAtlas(256, 256);

    /// <summary>The faces in lookup order.</summary>
    internal IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>A font from TrueType bytes, with the default font's faces as fallback.</summary>
    public static Font FromBytes(byte[] ttf, string name)
    {
        var f = new Font(name);
        f._faces.Add(new FontFace(ttf, name));
        f.AddDefaultFallbacks();
        return f;
    }

    public static Font FromFile(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    private static Font? s_default;

    /// <summary>Latin and Chinese faces found on the system.</summary>
    public static Font Default
    {
        get
        {
            if (!EngineObject.IsNone(s_default)) return s_default!;
            var f = new Font("Default");
            f.AddDefaultFallbacks();
            if (f._faces.Count == 0) Log.Error("no default font found: install fonts-dejavu-core and fonts-droid-fallback");
            return s_default = f;
        }
    }

    /// <summary>Font files tried for the default font, in order.</summary>
    public static List<string> DefaultFontFiles { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private static readonly Dictionary<string, FontFace?> s_faceCache = new();

    private static FontFace? LoadFace(string path)
    {
        lock (s_faceCache)
        {
            if (s_faceCache.TryGetValue(path, out FontFace? face)) return face;
            try
            {
                face = File.Exists(path) ? new FontFace(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)) : null;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"font {path} skipped: {e.Message}");
                face = null;
            }
            s_faceCache[path] = face;
            return face;
        }
    }

    private void AddDefaultFallbacks()
    {
        foreach (string p in DefaultFontFiles)
            if (LoadFace(p) is { } face && !_faces.Contains(face)) _faces.Add(face);
    }

    /// <summary>An operating-system font by family name (through fontconfig), else the default font.</summary>
    public static Font CreateDynamicFontFromOSFont(string familyName, int size)
    {
        familyName ??= string.Empty;
        lock (s_osFonts)
            if (s_osFonts.TryGetValue(familyName, out Font? known) && !EngineObject.IsNone(known)) return known;
        Font result;
        string? path = FindSystemFont(familyName);
        if (path != null && LoadFace(path) is { } face)
        {
            result = new Font(familyName);
            result._faces.Add(face);
            result.AddDefaultFallbacks();
        }
        else
        {
            Log.Warning($"system font \"{familyName}\" not found; using the default font");
            result = Default;
        }
        // one lookup per family: asking fontconfig means starting a process
        lock (s_osFonts) s_osFonts[familyName] = result;
        return result;
    }

    private static readonly Dictionary<string, Font> s_osFonts = new(StringComparer.OrdinalIgnoreCase);

    private static string? FindSystemFont(string family)
    {
        if (string.IsNullOrWhiteSpace(family)) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{family}\n%{file}");
            psi.ArgumentList.Add("--"); // a family name is never read as an option
            psi.ArgumentList.Add(family);
            using Process? p = Process.Start(psi);
            if (p == null) return null;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            #pragma warning disable RS0030 // the process has ended, so its output is complete
            string[] lines = output.GetAwaiter().GetResult().Split('\n');
            #pragma warning restore RS0030
            if (lines.Length < 2) return null;
            // fontconfig always answers something; accept it only when the family matches
            bool match = lines[0].Split(',').Any(n => string.Equals(n.Trim(), family.Trim(), StringComparison.OrdinalIgnoreCase));
            string file = lines[1].Trim();
            return match && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The face that draws a code point: the first that has it, else the first face.</summary>
    internal FontFace? FaceFor(int codepoint)
    {
        foreach (FontFace f in _faces)
            if (f.Info.HasGlyph(codepoint)) return f;
        return _faces.Count > 0 ? _faces[0] : null;
    }

    public bool HasCharacter(int codepoint) => _faces.Any(f => f.Info.HasGlyph(codepoint));

    /// <summary>Ascent above the baseline and line height, in pixels at a size (the first face's).</summary>
    public (float Ascent, float LineHeight) LineMetrics(int size)
    {
        if (_faces.Count == 0) return (size * 0.8f, size);
        return _faces[0].LineMetricsAt(size);
    }

    /// <summary>Metrics of a code point at a size, rasterising it into the atlas on first use.</summary>
    public GlyphMetrics GetGlyph(int codepoint, int size, bool bold)
    {
        size = Math.Clamp(size, 1, 500);
        if (_glyphs.TryGetValue((codepoint, size, bold), out GlyphMetrics g)) return g;
        g = Rasterise(codepoint, size, bold);
        _glyphs[(codepoint, size, bold)] = g;
        AdvanceTable(size, bold)[codepoint] = g.Advance;
        return g;
    }

    /// <summary>The advances known at a size and weight, by code point (the size as the glyph cache clamps it).</summary>
    internal Dictionary<int, float> AdvanceTable(int size, bool bold)
    {
        size = Math.Clamp(size, 1, 500);
        if (!_advances.TryGetValue((size, bold), out Dictionary<int, float>? table)) _advances[(size, bold)] = table = new Dictionary<int, float>();
        return table;
    }

    /// <summary>
    /// The advance of a code point at a size, in pixels: from the cache, which outlives atlas resets; a glyph
    /// never seen at that size is rasterised once to learn it.
    /// </summary>
    public float GetAdvance(int codepoint, int size, bool bold)
    {
        size = Math.Clamp(size, 1, 500);
        return AdvanceTable(size, bold).TryGetValue(codepoint, out float a) ? a : GetGlyph(codepoint, size, bold).Advance;
    }

    private GlyphMetrics Rasterise(int codepoint, int size, bool bold)
    {
        FontFace? face = FaceFor(codepoint);
        if (face == null) return new GlyphMetrics(size / 2f, 0, 0, 0, 0, 0, 0);
        (float ascentPx, _) = face.LineMetricsAt(size);
        int rasterSize = face.RasterSize(size);
        GlyphBitmap bmp = face.Info.CanRasterise(codepoint, rasterSize)
            ? GlyphRasterizer.Rasterise(face.Data, codepoint, rasterSize)
            : new GlyphBitmap(0, 0, 0, 0, size / 2f, []);
        if (bold && bmp.Width > 0) bmp = Embolden(bmp);
        float advance = bmp.Advance + (bold ? 1 : 0);
        int top = (int)ascentPx - bmp.OffsetY;
        if (bmp.Width == 0 || bmp.Height == 0 || char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
            return new GlyphMetrics(advance, bmp.OffsetX, top, 0, 0, 0, 0);
        (int ax, int ay) = Place(bmp.Width, bmp.Height);
        if (ax < 0)
        {
            Log.Warning($"glyph U+{codepoint:X4} at size {size} is too large for the font atlas and is not drawn");
            return new GlyphMetrics(advance, bmp.OffsetX, top, 0, 0, 0, 0);
        }
        Color32[] px = Atlas.GetPixels32();
        int aw = Atlas.Width;
        // bitmap rows run top-down; atlas rows bottom-up
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                px[(ay + bmp.Height - 1 - y) * aw + ax + x] = new Color32(255, 255, 255, bmp.Alpha[y * bmp.Width + x]);
        Atlas.ApplyRows(ay, bmp.Height);
        return new GlyphMetrics(advance, bmp.OffsetX, top, bmp.Width, bmp.Height, ax, ay);
    }

    private static GlyphBitmap Embolden(GlyphBitmap b)
    {
        int w = b.Width + 1;
        var a = new byte[w * b.Height];
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < w; x++)
            {
                int l = x < b.Width ? b.Alpha[y * b.Width + x] : 0;
                int r = x > 0 ? b.Alpha[y * b.Width + x - 1] : 0;
                a[y * w + x] = (byte)Math.Max(l, r);
            }
        return b with { Width = w, Alpha = a };
    }

    /// <summary>
    /// Shelf packing with a pixel of padding: the lowest shelf of a fitting height with room, else a new shelf,
    /// else the atlas doubles (the shorter side first) with every glyph kept in place; full at the largest
    /// size, it starts over and texts made before regenerate on the new generation.
    /// </summary>
    private (int X, int Y) Place(int w, int h)
    {
        Texture2D atlas = Atlas;
        const int pad = 1;
        if (w + pad > AtlasLimit || h + pad > AtlasLimit) return (-1, -1); // larger than any atlas: drawn as blank
        for (int attempt = 0; ; attempt++)
        {
            for (int i = 0; i < _shelves.Count; i++)
            {
                var (y, sh, x) = _shelves[i];
                // a shelf takes glyphs up to its height, and not much lower ones, so space is not wasted
                if (h + pad > sh || (h + pad) * 4 < sh * 3 || x + w + pad > atlas.Width) continue;
                _shelves[i] = (y, sh, x + w + pad);
                return (x, y);
            }
            if (_shelvesTop + h + pad <= atlas.Height && w + pad <= atlas.Width)
            {
                _shelves.Add((_shelvesTop, h + pad, w + pad));
                var at = (0, _shelvesTop);
                _shelvesTop += h + pad;
                return at;
            }
            if (atlas.Width < AtlasLimit || atlas.Height < AtlasLimit)
            {
                Grow(atlas, wider: atlas.Width < AtlasLimit && (atlas.Width <= atlas.Height || atlas.Height >= AtlasLimit));
                continue;
            }
            if (attempt > 0) return (-1, -1);
            // full: start over; texts made before regenerate on the new generation
            _glyphs.Clear();
            _shelves.Clear();
            _shelvesTop = 0;
            atlas.Reinitialize(atlas.Width, atlas.Height);
            AtlasGeneration++;
            AtlasResets++;
        }
    }

    /// <summary>Number of times the atlas started over since the font was made.</summary>
    public int AtlasResets { get; private set; }

    private void Grow(Texture2D atlas, bool wider)
    {
        Color32[] old = (Color32[])atlas.GetPixels32().Clone();
        int w = atlas.Width, h = atlas.Height;
        int nw = wider ? w * 2 : w, nh = wider ? h : h * 2;
        atlas.Reinitialize(nw, nh);
        Color32[] px = atlas.GetPixels32();
        for (int y = 0; y < h; y++) Array.Copy(old, y * w, px, y * nw, w);
        atlas.Apply();
        AtlasGeneration++;
    }

    private static Texture2D NewAtlas(int w, int h)
    {
        var t = new Texture2D(w, h, "FontAtlas");
        t.Apply();
        return t;
    }
}

/// <summary>A loaded font file.</summary>
internal sealed class FontFace
{
    public FontFace(byte[] data, string name)
    {
        Data = data;
        Name = name;
        Info = TrueTypeInfo.Parse(data);
    }

    public byte[] Data { get; }

    public string Name { get; }

    public TrueTypeInfo Info { get; }

    /// <summary>
    /// The native loader scales ascent-to-descent to the size it is given; a font size here is the em,
    /// so it is asked for the size that makes the em come out right.
    /// </summary>
    public int RasterSize(int size) =>
        Math.Max(1, (int)MathF.Round(size * (float)(Info.Ascent - Info.Descent) / Info.UnitsPerEm));

    public (float Ascent, float LineHeight) LineMetricsAt(int size)
    {
        float scale = RasterSize(size) / (float)Math.Max(1, Info.Ascent - Info.Descent);
        return (Info.Ascent * scale, (Info.Ascent - Info.Descent + Info.LineGap) * scale);
    }
}

/// <summary>A rasterised glyph: alpha rows top-down; OffsetY is from the line's top (ascent) to the bitmap's top.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Alpha);

/// <summary>Glyph rasterising through the native font loader; works without a window.</summary>
internal static unsafe class GlyphRasterizer
{
    private static bool s_quiet;

    public static GlyphBitmap Rasterise(byte[] ttf, int codepoint, int size)
    {
        if (!s_quiet)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            s_quiet = true;
        }
        int cp = codepoint;
        fixed (byte* data = ttf)
        {
            GlyphInfo* g = Raylib.LoadFontData(data, ttf.Length, size, &cp, 1, FontType.Default);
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
