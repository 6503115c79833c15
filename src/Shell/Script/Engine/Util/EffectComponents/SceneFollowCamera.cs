using System.Numerics;

// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>A parallax layer: follows the main camera's sideways movement by the fraction 1 − <see cref="Speed"/>.</summary>
public class SceneFollowCamera : ScriptComponent
{
    public float Speed;
    public Transform? CameraTransform;
    public Vector3 cameraStartPos;
    public Vector3 sceneStartPos;

    private Action? _afterUpdates;
    private int _hookGeneration = -1;

    public override void OnEnable()
    {
        CameraTransform = Camera.Main?.Transform;
        if (CameraTransform != null) cameraStartPos = CameraTransform.Position;
        sceneStartPos = Transform.Position;
        AfterUpdatesHook.Attach(ref _afterUpdates, ref _hookGeneration, AfterUpdate);
    }

    public override void OnDisable() => AfterUpdatesHook.Detach(_afterUpdates);

    /// <summary>The after-updates step.</summary>
    public void AfterUpdate()
    {
        if (IsNone(CameraTransform)) return;
        float cx = CameraTransform!.Position.X;
        Transform.Position = new Vector3(sceneStartPos.X + (cx - cameraStartPos.X) * (1 - Speed), sceneStartPos.Y, sceneStartPos.Z);
    }
}
