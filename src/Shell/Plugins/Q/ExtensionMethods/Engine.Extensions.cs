using System.Numerics;

namespace Q.Extensions;

public static partial class ExtensionMethods
{
    public static SpriteRenderer SetColor(this SpriteRenderer sr, Color color)
    {
        ArgumentNullException.ThrowIfNull(sr);
        sr.Color = color;
        return sr;
    }

    /// <summary>Replaces only the given channels of the current colour.</summary>
    public static SpriteRenderer SetColor(this SpriteRenderer sr, float? r = null, float? g = null, float? b = null, float? a = null)
    {
        ArgumentNullException.ThrowIfNull(sr);
        sr.Color = sr.Color.Overwrite(r, g, b, a);
        return sr;
    }

    /// <summary>The canvas on the transform's object or above it, or none.</summary>
    public static Canvas? GetCanvas(this RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return Canvas.Of(rt.SceneObject);
    }

    /// <summary>The transform's local rectangle mapped to world space (corner minimum and size).</summary>
    public static Rect GetScreenRect(this RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Rect local = rt.Rect;
        Vector3 min = rt.TransformPoint(new Vector3(local.XMin, local.YMin, 0));
        Vector3 max = rt.TransformPoint(new Vector3(local.XMin + local.Width, local.YMin + local.Height, 0));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>As the form with a camera, taking the camera of the root canvas above the transform.</summary>
    public static RectTransform SetScreenRect(this RectTransform rt, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Canvas canvas = rt.GetCanvas()
            ?? throw new InvalidOperationException($"SetScreenRect: no canvas on or above {rt.SceneObject.Name}");
        return rt.SetScreenRect(rect, canvas.RootCanvas.WorldCamera);
    }

    /// <summary>
    /// Places and sizes the transform over a screen rectangle seen through the camera (none: the screen
    /// itself); a corner that does not meet the transform's plane leaves the transform as it was.
    /// </summary>
    public static RectTransform SetScreenRect(this RectTransform rt, Rect rect, Camera? cameraHint)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Camera? cam = EngineObject.IsNone(cameraHint) ? null : cameraHint;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(rect.X, rect.Y), cam, out Vector3 first))
            return rt;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
                cam, out Vector3 second))
            return rt;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(second.X - first.X, second.Y - first.Y);
        rt.Position = first;
        return rt;
    }
}
