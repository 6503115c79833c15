using System.Numerics;

/// <summary>
/// The lighter click handler placed on window templates: no sounds, no owner id, no release tolerance,
/// and a long press that does not cancel the click. Its pointer owner and latch are its own.
/// </summary>
public class ClickLongPressListener : PressCore<ClickLongPressListener.Gesture>
{
    public enum Gesture { None = 0, LeftUp = 1, RightUp = 2, LeftDown = 3, RightDown = 4 }

    public static int clicked;

    public static int multiTouch;

    public static void BlockClick() => clicked = 1;

    public static void ClickUpdate()
    {
        if (clicked > 0) clicked = 0;
    }

    public static bool CanClick => clicked == 0;

    protected override int PointerOwner { get => multiTouch; set => multiTouch = value; }

    protected override int ClickLatch { get => clicked; set => clicked = value; }

    // Without a camera of its own the element is seen through its canvas's camera, as it is drawn.
    protected override Camera? TestCamera =>
        !IsNone(targetCamera) ? targetCamera : SceneObject.GetComponentInParent<Canvas>()?.DrawingCamera;

    protected override void ResetAtPress() { }

    protected override void DownEffects()
    {
        if (_interactable) EffectsDown();
    }

    protected override void OnLongPressed(Vector2 position) => onLongpress?.Invoke(position);

    protected override void Release()
    {
        multiTouch = 0;
        isPointDown = false;
        isLongPressed = false;
        onUp?.Invoke(Position());
        ClickDecision(Position(), longPressBlocks: false);
        if (isDraged) onEndDrag?.Invoke(Position());
        if (_interactable) EffectsUp();
        fingerId = -1;
    }

    protected override bool InsideOrNear(Vector2 position) => Inside(position);
}
