/*
 * Fluent setters over a transform's position, rotation, angles and scale, in world and local
 * variants. The whole-value forms assign directly, while the optional-component forms read the
 * property, pass it through Overwrite and assign the full result. Each call takes effect at once,
 * so in a chain a later partial setter sees what the earlier ones wrote.
 */
using System.Numerics;

namespace Q.Extensions;

// Setters for scripts: each returns its transform so that calls chain. The forms with optional
// components keep the components that are not given.
public static partial class ExtensionMethods
{
    /// <summary>
    /// T is the caller's own transform type, so a chain begun on a RectTransform can still go on to
    /// calls that need one, such as SetScreenRect.
    /// </summary>
    public static T SetPosition<T>(this T tr, Vector3 pos) where T : Transform
    {
        tr.Position = pos;
        return tr;
    }

    public static T SetPosition<T>(this T tr, float? x = null, float? y = null, float? z = null) where T : Transform
    {
        // The property is read and written as a whole because changing a component of the returned
        // struct would not reach the transform. From (1, 2, 3), x: 5 writes (5, 2, 3); with no
        // arguments the current value is still written back.
        tr.Position = tr.Position.Overwrite(x, y, z);
        return tr;
    }

    public static T SetLocalPosition<T>(this T tr, Vector3 pos) where T : Transform
    {
        tr.LocalPosition = pos;
        return tr;
    }

    public static T SetLocalPosition<T>(this T tr, float? x = null, float? y = null, float? z = null) where T : Transform
    {
        tr.LocalPosition = tr.LocalPosition.Overwrite(x, y, z);
        return tr;
    }

    public static T SetRotation<T>(this T tr, Quaternion rot) where T : Transform
    {
        tr.Rotation = rot;
        return tr;
    }

    public static T SetLocalRotation<T>(this T tr, Quaternion rot) where T : Transform
    {
        tr.LocalRotation = rot;
        return tr;
    }

    public static T SetEulerAngles<T>(this T tr, Vector3 angles) where T : Transform
    {
        tr.EulerAngles = angles;
        return tr;
    }

    public static T SetEulerAngles<T>(this T tr, float? x = null, float? y = null, float? z = null) where T : Transform
    {
        // The kept angles are those the getter reports at this moment, so after SetRotation in the
        // same chain they come from the new rotation.
        tr.EulerAngles = tr.EulerAngles.Overwrite(x, y, z);
        return tr;
    }

    public static T SetLocalEulerAngles<T>(this T tr, Vector3 angles) where T : Transform
    {
        tr.LocalEulerAngles = angles;
        return tr;
    }

    public static T SetLocalEulerAngles<T>(this T tr, float? x = null, float? y = null, float? z = null) where T : Transform
    {
        tr.LocalEulerAngles = tr.LocalEulerAngles.Overwrite(x, y, z);
        return tr;
    }

    public static T SetLocalScale<T>(this T tr, Vector3 scale) where T : Transform
    {
        tr.LocalScale = scale;
        return tr;
    }

    public static T SetLocalScale<T>(this T tr, float? x = null, float? y = null, float? z = null) where T : Transform
    {
        tr.LocalScale = tr.LocalScale.Overwrite(x, y, z);
        return tr;
    }
}
