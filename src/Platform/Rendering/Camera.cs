using System.Numerics;

namespace Platform;

public enum CameraClearFlags
{
    /// <summary>No sky here: drawn as a solid colour clear.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking down its object's +z axis, with y up. Screen points are pixels of its target
/// (the window or its render texture) with the origin at the bottom left; z of a screen point is the
/// distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _aspect = float.NaN;

    [Serialized]
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    [Serialized]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [Serialized]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height; follows the target's pixel size until set.</summary>
    public float Aspect
    {
        get => float.IsNaN(_aspect) ? (PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight) : _aspect;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = float.NaN;

    // NaN while the aspect follows the target.
    [Serialized("aspect")]
    private float AspectSetting { get => _aspect; set => _aspect = value; }

    /// <summary>Cameras draw in increasing depth; later ones over earlier ones.</summary>
    [Serialized]
    public float Depth { get; set; }

    [Serialized]
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    [Serialized]
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Layer bits this camera draws.</summary>
    [Serialized]
    public int CullingMask { get; set; } = -1;

    [Serialized]
    public float NearClipPlane { get; set; } = 0.3f;

    [Serialized]
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Where it draws; none means the window.</summary>
    [Serialized]
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => EngineObject.IsNone(TargetTexture) ? Player.ScreenWidth : TargetTexture!.Width;

    public int PixelHeight => EngineObject.IsNone(TargetTexture) ? Player.ScreenHeight : TargetTexture!.Height;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Draws this camera once, now, into its target; headless (no window) there is nothing to draw into.</summary>
    public void Render() => Graphics.Device?.RenderCamera(this);

    /// <summary>World to view space: right-handed view looking down -z, so the camera's +z maps to -z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = MathF.Max(FarClipPlane, near + 1e-3f);
            if (Orthographic)
            {
                float h = OrthographicSize;
                float w = h * Aspect;
                return Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, near, far);
            }
            float fov = Math.Clamp(FieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        Vector3 view = Vector3.Transform(world, WorldToCameraMatrix);
        float w = Orthographic || clip.W == 0 ? 1 : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point under a viewport point at a distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Ray ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(along == 0 ? 0 : viewport.Z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        Vector3 pos = Transform.Position;
        Vector3 right = Transform.Right, up = Transform.Up, fwd = Transform.Forward;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Ray(pos + right * (nx * w) + up * (ny * h), fwd);
        }
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        Vector3 dir = Vector3.Normalize(fwd + right * (nx * t * Aspect) + up * (ny * t));
        return new Ray(pos, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Every camera on an active object, enabled or not, in creation order.</summary>
    public static List<Camera> AllCameras => Engine.FindComponents<Camera>().Where(c => c.Enabled).ToList();

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => Engine.FindComponents<Camera>().FirstOrDefault(c => c.Enabled && c.SceneObject.Tag == "MainCamera");

    /// <summary>The first enabled camera whose object has this name.</summary>
    public static Camera? FindByName(string name) =>
        Engine.FindComponents<Camera>().FirstOrDefault(c => c.Enabled && c.SceneObject.Name == name);
}
