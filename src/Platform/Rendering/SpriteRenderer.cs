using System.Numerics;

namespace Platform;

/// <summary>
/// Shows a sprite in the world, tinted by a colour: as large as its rectangle over its pixels per unit,
/// placed by its pivot at the object's origin, mirrored about that origin by the flips.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    [Serialized]
    public bool FlipX { get; set; }

    [Serialized]
    public bool FlipY { get; set; }

    /// <summary>The sprite's corners in local units (bottom left, top right), flips applied.</summary>
    private bool LocalCorners(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (EngineObject.IsNone(sprite)) return false;
        Sprite s = sprite!;
        Vector2 size = s.Rect.Size / s.PixelsPerUnit;
        min = -s.Pivot * size;
        max = min + size;
        if (FlipX) (min.X, max.X) = (-min.X, -max.X);
        if (FlipY) (min.Y, max.Y) = (-min.Y, -max.Y);
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            if (!LocalCorners(out Vector2 a, out Vector2 b)) return base.Bounds;
            Span<Vector3> c = [new(a.X, a.Y, 0), new(b.X, a.Y, 0), new(a.X, b.Y, 0), new(b.X, b.Y, 0)];
            return BoundsOf(c, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool BuildGeometry(Camera camera, SceneGeometry into)
    {
        if (!LocalCorners(out Vector2 a, out Vector2 b)) return false;
        Rect uv = sprite!.UvRect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Color32 tint = color;
        into.Reserve(4, 6);
        // a flip swapped the corners' x (or y), so the texture coordinates stay with their corner
        int v0 = into.Add(Vector3.Transform(new Vector3(a.X, a.Y, 0), m), new Vector2(uv.XMin, uv.YMin), tint);
        int v1 = into.Add(Vector3.Transform(new Vector3(b.X, a.Y, 0), m), new Vector2(uv.XMax, uv.YMin), tint);
        int v2 = into.Add(Vector3.Transform(new Vector3(b.X, b.Y, 0), m), new Vector2(uv.XMax, uv.YMax), tint);
        int v3 = into.Add(Vector3.Transform(new Vector3(a.X, b.Y, 0), m), new Vector2(uv.XMin, uv.YMax), tint);
        into.Quad(v0, v1, v2, v3);
        return true;
    }

    internal override Texture? DrawnTexture => EngineObject.IsNone(sprite) ? null : sprite!.Texture;
}
