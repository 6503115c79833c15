/*
 * Projects the target through its camera to a screen point, then converts that point into the
 * canvas's rectangle to place the element there. Init fills in missing references and records the
 * starting distance; Update repeats the projection and the optional scaling each frame.
 */
using System.Numerics;

/// <summary>
/// Keeps a UI element at the screen position of a scene object, optionally scaled with the object's
/// distance from the camera.
/// </summary>
public class UUIFollowTarget : ScriptComponent
{
    public Transform? target;
    public Camera? targetCamera;
    public Camera? uiCamera;
    public Transform? ui;
    public Canvas? canvas;
    public bool destroyUIWhenTargetDestroy;
    public bool changeScaleForDistance;
    public float Fomat;

    /// <summary>
    /// Without a target nothing is filled in, so a target assigned after Start needs another call
    /// to Init. The canvas gets no default.
    /// </summary>
    public void Init()
    {
        if (IsNone(target)) return;
        if (IsNone(targetCamera)) targetCamera = Camera.Main;
        if (IsNone(uiCamera)) uiCamera = Camera.Main;
        if (IsNone(ui)) ui = Transform;
        // The reference distance, at which the element has scale 1.
        if (!IsNone(targetCamera)) Fomat = Vector3.Distance(target!.Position, targetCamera!.Transform.Position);
    }

    public override void Start() => Init();

    public override void Update()
    {
        if (IsNone(target))
        {
            // A target that was never set counts as gone too.
            if (destroyUIWhenTargetDestroy && !IsNone(ui)) Destroy(ui!.SceneObject);
            return;
        }
        if (IsNone(targetCamera)) return;
        // Without a canvas the element is not moved, but scaling below still runs.
        if (!IsNone(ui) && !IsNone(canvas) && canvas!.Transform is RectTransform rect)
        {
            Vector3 screen = targetCamera!.WorldToScreenPoint(target!.Position);
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out Vector2 local)
                && ui is RectTransform element)
                element.AnchoredPosition = local;
        }
        if (changeScaleForDistance && !IsNone(ui))
        {
            float d = Vector3.Distance(target!.Position, targetCamera!.Transform.Position);
            // With Fomat 10, a distance of 20 gives scale 0.5 and 5 gives 2. At distance 0 the
            // last scale stays, avoiding a division by zero.
            if (d != 0) ui!.LocalScale = new Vector3(Fomat / d);
        }
    }
}
