using System.Numerics;

/// <summary>Camera helpers for rendering single objects.</summary>
public static class CameraUtil
{
    /// <summary>
    /// Points the camera straight at the world bounds of <paramref name="go"/>'s mesh renderer and opens its
    /// view so the bounds fill it vertically. An object at the camera's own depth leaves the field of view as it was.
    /// </summary>
    public static void AdjustCamera(Camera camera, SceneObject go)
    {
        MeshRenderer? mr = go.GetComponent<MeshRenderer>();
        if (mr == null) return;
        Bounds b = mr.Bounds;
        Vector3 c = b.Center, s = b.Size;
        camera.Aspect = s.X / s.Y;
        Transform t = camera.Transform;
        t.Position = new Vector3(c.X, c.Y, t.Position.Z);
        t.Rotation = Quaternion.Identity;
        float depth = MathF.Abs(c.Z - t.Position.Z);
        if (depth > 0) camera.FieldOfView = 2 * MathF.Atan(s.Y / 2 / depth) * 57.29578f;
    }
}
