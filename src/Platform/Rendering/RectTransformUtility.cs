using System.Numerics;

namespace Platform;

/// <summary>
/// Screen and rectangle conversions. Screen points are pixels, origin bottom-left; without a camera the
/// screen is the canvas's own space (overlay). Local points are solved in the rectangle's x-y plane
/// (a 2D inverse), so a zero z scale does no harm.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 world)
    {
        world = default;
        Vector3 origin = rect.Position;
        if (EngineObject.IsNone(cam))
        {
            world = new Vector3(screenPoint, origin.Z);
            return true;
        }
        Ray ray = cam!.ScreenPointToRay(screenPoint);
        Vector3 normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0) return false;
        world = ray.GetPoint(t);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
        return WorldToLocal2D(rect, world, out local);
    }

    /// <summary>Solves world = T + x·X + y·Y for the rectangle's x and y axes (least squares).</summary>
    public static bool WorldToLocal2D(Transform t, Vector3 world, out Vector2 local)
    {
        Matrix4x4 m = t.LocalToWorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        Vector3 d = world - new Vector3(m.M41, m.M42, m.M43);
        float a = Vector3.Dot(ax, ax), b = Vector3.Dot(ax, ay), c = Vector3.Dot(ay, ay);
        float det = a * c - b * b;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float px = Vector3.Dot(ax, d), py = Vector3.Dot(ay, d);
        local = new Vector2((c * px - b * py) / det, (a * py - b * px) / det);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        Rect r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (EngineObject.IsNone(cam)) return new Vector2(world.X, world.Y);
        Vector3 s = cam!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
