/*
 * Builds a new vector or colour from an old one, taking each component from its argument when
 * given and from the source otherwise. The transform setters and SetColor rely on it to change
 * single components of a property.
 */
using System.Numerics;

namespace Q.Extensions;

// Each returns a copy in which the given components replace their namesakes.
public static partial class ExtensionMethods
{
    public static Vector2 Overwrite(this Vector2 v, float? x = null, float? y = null) =>
        new(x ?? v.X, y ?? v.Y);

    public static Vector2Int Overwrite(this Vector2Int v, int? x = null, int? y = null) =>
        new(x ?? v.X, y ?? v.Y);

    /// <summary>
    /// Only null means "keep", so 0 is a real replacement: (1, 2, 3) with y: 0 gives (1, 0, 3).
    /// </summary>
    public static Vector3 Overwrite(this Vector3 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    public static Vector3Int Overwrite(this Vector3Int v, int? x = null, int? y = null, int? z = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    public static Vector4 Overwrite(this Vector4 v, float? x = null, float? y = null, float? z = null, float? w = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z, w ?? v.W);
}

public static partial class ExtensionMethods
{
    public static Color Overwrite(this Color c, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? c.R, g ?? c.G, b ?? c.B, a ?? c.A);
}
