/*
 * Holds the position, colour, texture coordinate and normal of a mesh vertex; a default value
 * skips the constructor and Simple, so its colour and normal stay zero.
 */
using System.Numerics;

namespace Platform;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector3 Normal;

    public static UIVertex Simple => new() { Color = new Color32(255, 255, 255, 255), Normal = -Vector3.UnitZ };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv0 = uv;
        Normal = -Vector3.UnitZ;
    }
}
