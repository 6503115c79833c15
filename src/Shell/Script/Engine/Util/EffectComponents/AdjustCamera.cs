// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Keeps the horizontal view of a camera designed at 16:9 on any screen shape.</summary>
public class AdjustCamera : ScriptComponent
{
    public Camera? _camera;
    public float fieldOfView = 60;

    public override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) fieldOfView = _camera.FieldOfView;
    }

    public override void Update()
    {
        if (IsNone(_camera)) return;
        _camera!.FieldOfView = fieldOfView * 1.7777778f / ((float)_camera.PixelWidth / _camera.PixelHeight);
    }
}
