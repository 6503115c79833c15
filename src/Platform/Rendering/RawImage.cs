/*
 * Draws one textured quad over the transform's rectangle; the property setters mark the vertices
 * dirty so that the quad is rebuilt with the new values.
 */
using System.Numerics;

namespace Platform;

/// <summary>A texture drawn into the rectangle with a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    [Serialized]
    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    [Serialized]
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => EngineObject.IsNone(_texture) ? base.MainTexture : _texture;

    protected override void OnPopulateMesh(VertexHelper vh) => AddQuad(vh, RectTransform.Rect, _uvRect, Color);

    public void SetNativeSize()
    {
        if (EngineObject.IsNone(_texture)) return;
        RectTransform rt = RectTransform;
        // Equal anchors take the parent's size out of the sum, so SizeDelta becomes the size
        // itself: a 200×100 texture with a 0.5×1 UV rectangle gives 100×100.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture!.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }
}
