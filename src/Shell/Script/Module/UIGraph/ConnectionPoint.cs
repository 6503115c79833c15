using System.Numerics;

/// <summary>The edge of a rectangle that a connection leaves from.</summary>
public enum ConnectionDirection
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
    Polar = 4,
}

/// <summary>One end of a connection: where it leaves its rectangle and how far its control point reaches.</summary>
public sealed class ConnectionPoint
{
    public Color color = Color.White;
    public ConnectionDirection direction = ConnectionDirection.North;

    /// <summary>Place along the edge, -1 to 1; for <see cref="ConnectionDirection.Polar"/> the angle parameter.</summary>
    public float position;

    /// <summary>Distance of the control point from the end point, in world units.</summary>
    public float weight = 1f;

    /// <summary>End point, world space.</summary>
    public Vector3 p;

    /// <summary>Control point, world space.</summary>
    public Vector3 c;

    public void Reset()
    {
        color = Color.White;
        direction = ConnectionDirection.North;
        position = 0f;
        weight = 1f;
    }

    /// <summary>Computes the end and control point on the rectangle; nothing for none.</summary>
    public void CalculateVectors(RectTransform? rect)
    {
        if (EngineObject.IsNone(rect)) return;
        // North reads the full size and the others the size delta; they differ only for stretched anchors.
        Vector2 size = rect!.Size, delta = rect.SizeDelta;
        Vector3 local, axis;
        switch (direction)
        {
            case ConnectionDirection.North:
                local = new Vector3(position * size.X / 2, size.Y / 2, 0);
                axis = rect.Up;
                break;
            case ConnectionDirection.East:
                local = new Vector3(delta.X / 2, position * delta.Y / 2, 0);
                axis = rect.Right;
                break;
            case ConnectionDirection.South:
                local = new Vector3(delta.X / 2 * position, -delta.Y / 2, 0);
                axis = -rect.Up;
                break;
            case ConnectionDirection.West:
                local = new Vector3(-delta.X / 2, position * delta.Y / 2, 0);
                axis = -rect.Right;
                break;
            default:
                // 0 is the top, 0.5 the right, 1 the bottom, -0.5 the left of the inscribed ellipse.
                float a = -MathF.PI * position + MathF.PI / 2;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                local = new Vector3(cos * delta.X / 2, sin * delta.Y / 2, 0);
                axis = rect.TransformDirection(new Vector3(cos, sin, 0));
                break;
        }
        p = rect.TransformPoint(local);
        c = p + axis * weight;
    }
}
