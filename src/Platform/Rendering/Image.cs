/*
 * Turns a sprite into quads and reports the sizes that layout needs. Property setters mark the
 * mesh dirty, and the base class then calls OnPopulateMesh when the mesh is next requested; that
 * method picks a plain, sliced or filled builder by type. PixelsPerUnit is the shared conversion
 * from sprite pixels to local units, used by the layout sizes, SetNativeSize and the sliced
 * borders alike. A missing sprite is allowed: the quad then uses the full 0 to 1 texture range and
 * the preferred sizes are 0.
 */
using System.Numerics;

namespace Platform;

/// <summary>A sprite drawn into the rectangle: whole, 9-sliced or filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethodKind { Horizontal = 0, Vertical = 1 }

    /// <summary>For horizontal fills: 0 from the left, 1 from the right.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethodKind _fillMethod;
    private int _fillOrigin;

    [Serialized]
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); SetLayoutDirty(); } }

    [Serialized]
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); SetLayoutDirty(); } }

    /// <summary>
    /// The fill settings leave the layout alone, because the minimum and preferred sizes do not
    /// depend on them.
    /// </summary>
    [Serialized]
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    [Serialized]
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>
    /// Clamping to 0 to 1 keeps the filled quad within the rectangle and its texture area within
    /// the sprite.
    /// </summary>
    [Serialized]
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    [Serialized]
    public bool FillCenter { get; set; } = true;

    public override Texture? MainTexture => EngineObject.IsNone(_sprite) ? base.MainTexture : _sprite!.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, giving a ratio of 1. A sprite at 200 on a canvas at 100
            // gives 2, so 64 sprite pixels span 32 units.
            float spritePpu = EngineObject.IsNone(_sprite) ? 100f : _sprite!.PixelsPerUnit;
            float canvasPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / canvasPpu;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (EngineObject.IsNone(_sprite)) return;
        RectTransform rt = RectTransform;
        Vector2 size = _sprite!.Rect.Size / PixelsPerUnit;
        // Bringing the anchors together first makes SizeDelta the size itself; with spread anchors
        // it would be added to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetVerticesDirty();
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The type pattern groups before the &amp;&amp;, so the sprite check covers both types and
    /// MinWidth and MinHeight may read the border without a check of their own.
    /// </summary>
    private bool Bordered => _type is ImageType.Sliced or ImageType.Tiled && !EngineObject.IsNone(_sprite);

    /// <summary>Sliced and tiled images need at least their borders.</summary>
    public float MinWidth => Bordered ? (_sprite!.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0;

    public float MinHeight => Bordered ? (_sprite!.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0;

    /// <summary>The sprite's native size.</summary>
    public float PreferredWidth => EngineObject.IsNone(_sprite) ? 0 : _sprite!.Rect.Width / PixelsPerUnit;

    public float PreferredHeight => EngineObject.IsNone(_sprite) ? 0 : _sprite!.Rect.Height / PixelsPerUnit;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = RectTransform.Rect;
        Rect uv = EngineObject.IsNone(_sprite) ? new Rect(0, 0, 1, 1) : _sprite!.UvRect;
        switch (_type)
        {
            // A sliced image without a sprite or without borders fails this guard and falls to the
            // default case, a single stretched quad.
            case ImageType.Sliced when !EngineObject.IsNone(_sprite) && _sprite!.Border != Vector4.Zero:
                AddSliced(vh, r, _sprite!);
                break;
            case ImageType.Filled:
                AddFilled(vh, r, uv);
                break;
            default:
                AddQuad(vh, r, uv, Color);
                break;
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv)
    {
        if (_fillAmount <= 0) return;
        bool vertical = _fillMethod == FillMethodKind.Vertical;
        float a = _fillAmount;
        Rect pos, tex;
        if (!vertical)
        {
            // Position and texture are cut by the same fraction, so the sprite is cropped and not
            // squeezed. With width 200 and amount 0.25, origin 1 keeps the rightmost 50 units and
            // the rightmost quarter of the texture area.
            float w = r.Width * a, uw = uv.Width * a;
            pos = _fillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            tex = _fillOrigin == 1 ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
        }
        else
        {
            float h = r.Height * a, uh = uv.Height * a;
            // Here origin 1 fills down from the top edge, and other values fill up from the
            // bottom.
            pos = _fillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            tex = _fillOrigin == 1 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
        }
        AddQuad(vh, pos, tex, Color);
    }

    /// <summary>Nine quads: the corners keep their pixel size, edges and centre stretch.</summary>
    private void AddSliced(VertexHelper vh, Rect r, Sprite s)
    {
        Vector4 b = s.Border; // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // borders wider than the rectangle shrink in proportion
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        // Bottom and top borders of 30 each in a height of 40 scale by 40/60 to 20 each, so they
        // meet without overlapping and the middle row has no height.
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        // Four cut lines per axis bound three cells, with cell x running from xs[x] to xs[x + 1].
        // The us and vs arrays must keep the same order, since the loop indexes them together.
        float[] xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        float[] ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Rect sr = s.Rect;
        // Texture cuts use the unscaled pixel borders, so corners shrunk to fit still show their
        // whole artwork.
        float[] us = [sr.XMin / tw, (sr.XMin + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        float[] vs = [sr.YMin / th, (sr.YMin + b.Y) / th, (sr.YMax - b.W) / th, sr.YMax / th];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Drops cells without area, such as those of a zero border or a middle squeezed
                // out by the scaling above.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
            }
    }
}
