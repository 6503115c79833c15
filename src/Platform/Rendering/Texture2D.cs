namespace Platform;

/// <summary>
/// A texture whose pixels live in managed memory, rows from the bottom up (pixel (0, 0) is the
/// bottom-left one, like texture coordinates). <see cref="Apply"/> hands changes to the renderer.
/// </summary>
public sealed class Texture2D : Texture, IUnloadableAsset
{
    private Color32[]? _pixels;
    private int _width, _height;
    private IAssetSource? _reload;

    public Texture2D(int width, int height, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;

    /// <summary>False after <see cref="Unload"/> until the pixels are next used.</summary>
    public bool IsLoaded => _pixels != null;

    private Color32[] Pixels => _pixels ?? Reload();

    /// <summary>Ties a loaded texture to its stored image, so <see cref="Unload"/> can drop the pixels.</summary>
    internal void BindReload(IAssetSource source) => _reload = source;

    /// <summary>Where the pixels are read again from, when the texture was loaded.</summary>
    internal IAssetSource? ReloadSource => _reload;

    /// <summary>
    /// Drops the pixels and the renderer's copy; they are decoded again on next use. A texture made in
    /// code has nothing to reload from and keeps its pixels.
    /// </summary>
    public void Unload()
    {
        if (_reload == null || _pixels == null || IsDestroyed) return;
        _pixels = null;
        Graphics.Device?.Release(this);
    }

    private Color32[] Reload()
    {
        Color32[] px;
        try
        {
            if (!ImageCodec.TryDecode(_reload!.Read(), out int w, out int h, out px) || w != _width || h != _height)
                throw new InvalidDataException("stored image changed");
        }
        catch (Exception e)
        {
            Log.Error($"texture {Name} could not be read again: {e.Message}");
            px = new Color32[_width * _height];
        }
        _pixels = px;
        Version++;
        _fullDirty = true;
        return px;
    }

    public override int Height => _height;

    /// <summary>A 1×1 texture of one colour.</summary>
    public static Texture2D FromColor(Color color, string? name = null)
    {
        var t = new Texture2D(1, 1, name);
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }

    public Color32 GetPixel32(int x, int y) => Pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => Pixels[Index(x, y)] = c;

    /// <summary>The pixel array itself, rows bottom-up; call <see cref="Apply"/> after writing.</summary>
    public Color32[] GetPixels32() => Pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException($"expected {Pixels.Length} pixels, got {pixels.Length}");
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    public void Apply()
    {
        Version++;
        _fullDirty = true;
    }

    private bool _fullDirty = true;
    private int _dirtyFrom = int.MaxValue, _dirtyTo = -1;

    /// <summary>Hands changed rows to the renderer: only rows y to y + count - 1 are uploaded again.</summary>
    public void ApplyRows(int y, int count)
    {
        Version++;
        _dirtyFrom = Math.Min(_dirtyFrom, Math.Max(0, y));
        _dirtyTo = Math.Max(_dirtyTo, Math.Min(_height - 1, y + count - 1));
    }

    /// <summary>
    /// For the renderer: the rows changed since the last call (all of them after a whole-texture change), and
    /// starts counting afresh.
    /// </summary>
    internal (int From, int Count) TakeChangedRows()
    {
        (int, int) r = _fullDirty ? (0, _height) : _dirtyTo < _dirtyFrom ? (0, 0) : (_dirtyFrom, _dirtyTo - _dirtyFrom + 1);
        _fullDirty = false;
        _dirtyFrom = int.MaxValue;
        _dirtyTo = -1;
        return r;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        _reload = null; // no longer the stored image
        Version++;
        _fullDirty = true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {_width}×{_height}");
        return y * _width + x;
    }

    /// <summary>Replaces size and pixels with a decoded PNG (or JPEG, BMP); false when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out Color32[] px)) return false;
        _width = w;
        _height = h;
        _pixels = px;
        _reload = null; // no longer the stored image
        Version++;
        _fullDirty = true;
        return true;
    }

    public static Texture2D? FromPng(byte[] data, string? name = null)
    {
        var t = new Texture2D(1, 1, name);
        return t.LoadImage(data) ? t : null;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, Pixels);

    /// <summary>Copies pixels of the active render texture (or the window) into this texture at (x, y).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        if (Graphics.Device == null) throw new InvalidOperationException("no renderer: the window is not open");
        int sw = (int)source.Width, sh = (int)source.Height;
        Color32[] src = Graphics.Device.ReadPixels(RenderTexture.Active, (int)source.X, (int)source.Y, sw, sh);
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int tx = destX + x, ty = destY + y;
                if (tx < 0 || ty < 0 || tx >= _width || ty >= _height) continue;
                Pixels[ty * _width + tx] = src[y * sw + x];
            }
    }
}
