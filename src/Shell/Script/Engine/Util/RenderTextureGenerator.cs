/*
 * Takes a picture of one object by borrowing it for a single manual render. GetTargetRenderTexture
 * gives a camera the source camera's placement, moves camera and object far away together, renders
 * into Rt, then puts the object and its material back. GetTexture2D copies Rt into a separate
 * texture, so it needs an earlier render or a texture given to the constructor. Instances without
 * a TargetCamera share one static hidden camera.
 */
using System.Numerics;

/// <summary>Renders one object, alone, into a texture through a hidden camera placed like a source camera.</summary>
public class RenderTextureGenerator
{
    private const float Away = 99999;

    public int Width;
    public int Height;
    public RenderTexture? Rt;
    public Camera? TargetCamera;

    /// <summary>The shared hidden camera; made again when its object has gone.</summary>
    public static Camera? RenderTextureCamera;

    public RenderTextureGenerator(int width, int height = 0)
    {
        Width = width;
        // A height of 0 asks for a square: 256 alone gives 256 × 256.
        Height = height == 0 ? width : height;
    }

    public RenderTextureGenerator(RenderTexture rt) => Rt = rt;

    public RenderTexture GetTargetRenderTexture(Camera sourceCamera, SceneObject go, Material? renderMat = null)
    {
        Camera camera = !EngineObject.IsNone(TargetCamera) ? TargetCamera! : HiddenCamera();
        camera.Transform.Position = sourceCamera.Transform.Position;
        camera.Transform.Rotation = sourceCamera.Transform.Rotation;
        camera.Transform.LocalScale = sourceCamera.Transform.LocalScale;
        CameraUtil.AdjustCamera(camera, go);

        MeshRenderer? mr = go.GetComponent<MeshRenderer>();
        Material? remembered = null;
        if (renderMat != null && mr != null)
        {
            remembered = mr.Material;
            renderMat.MainTexture = remembered?.MainTexture;
            mr.Material = renderMat;
        }

        if (EngineObject.IsNone(Rt))
        {
            if (Width == 0 && mr != null)
            {
                // World units become pixels one to one with the fraction cut, so 200.9 × 100.5
                // gives 200 × 100. Later calls reuse Rt and keep that size.
                Vector3 size = mr.Bounds.Size;
                Width = (int)size.X;
                Height = (int)size.Y;
            }
            Rt = new RenderTexture(Width, Height, 24);
        }

        // The same shift on both keeps the object's place in the view, while objects of its layer
        // left behind drop out of it.
        var shift = new Vector3(Away, 0, 0);
        camera.Transform.Position += shift;
        go.Transform.Position += shift;
        camera.CullingMask = 1 << go.Layer;
        camera.TargetTexture = Rt;
        camera.Render();
        camera.Transform.Position -= shift;
        go.Transform.Position -= shift;

        if (renderMat != null && mr != null) mr.Material = remembered;
        return Rt!;
    }

    /// <summary>A new 2D texture holding what the render texture shows now.</summary>
    public Texture2D GetTexture2D()
    {
        if (EngineObject.IsNone(Rt)) throw new InvalidOperationException("no render texture: render one first");
        // ReadPixels reads the active render texture, so Rt takes that place for the read and the
        // finally block restores the previous one even after an exception.
        RenderTexture? active = RenderTexture.Active;
        RenderTexture.Active = Rt;
        try
        {
            var tex = new Texture2D(Rt!.Width, Rt.Height);
            tex.ReadPixels(new Rect(0, 0, Rt.Width, Rt.Height), 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            RenderTexture.Active = active;
        }
    }

    private static Camera HiddenCamera()
    {
        if (!EngineObject.IsNone(RenderTextureCamera)) return RenderTextureCamera!;
        Camera cam = new SceneObject("RenderTextureCamera").AddComponent<Camera>();
        // A disabled camera draws only when Render is called; clearing to alpha 0 leaves the
        // surroundings transparent.
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        RenderTextureCamera = cam;
        return cam;
    }
}
