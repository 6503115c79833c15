/*
 * Turns the first touch or the left mouse button into one touch state per frame and raises the
 * static events inherited from GameInput. Update runs UpdateTouchInput, which resets the state in
 * the shared UserInput record, picks one branch by touch phase or button, and calls MouseDown,
 * MouseMove or MouseUp; movement also goes through TrySlash. PressTime, TouchPointPos and newSlash
 * carry a press across frames, so the press branch must run before a hold or slash can be judged.
 */
using System.Numerics;

/// <summary>What the one-finger recogniser saw in a frame; the two-finger values are names for the scripts.</summary>
public enum TouchState
{
    None = 0,
    AFingerOneTap = 1,
    AFingerDoubleTap = 2,
    AFingerHold = 3,
    AFingerHoldStop = 4,
    AFingerSlash = 5,
    AFingerMove = 6,
    TwoFingersTap = 7,
    TwoFingersDoubleTap = 8,
    TwoFingersSlash = 9,
}

/// <summary>Reads the first touch, or the mouse, once per frame and classifies it as tap, double tap, hold, hold end or slash.</summary>
public class BaseTouchInput : GameInput
{
    public const float kDoubleClickInt = 0.3f;
    public const float kMaxSwipeTime = 0.4f;
    public const float kHoldTime = 0.5f;
    public const float kMaxDoubleClickDist = 1.0f;

    public float kMinSwipeDist = 30f;
    public bool isHold;
    public bool oneClick;
    public List<Vector3> clickPos = new();
    public bool inEditor;
    public bool newSlash = true;

    public override void Update()
    {
        // True only while UpdateTouchInput runs from here; the finally clears it even when an
        // event handler throws.
        inEditor = true;
        try
        {
            UpdateTouchInput();
        }
        finally
        {
            inEditor = false;
        }
    }

    /// <summary>A mouse-only variant with its own double click; the per-frame step does not run it.</summary>
    public virtual void EditorInput()
    {
        UserInput u = UserInput;
        u.TouchState = TouchState.None;
        float now = GameTime.Time;
        Vector3 mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // Presses at 2.0 and 2.2 s on one spot give a double tap; oneClick is then cleared, so
            // a third at 2.3 s counts as a single tap again.
            if (oneClick && now - u.PressTime <= kDoubleClickInt && clickPos.Count > 0 && Vector3.Distance(clickPos[^1], mouse) <= kMaxDoubleClickDist)
            {
                u.TouchState = TouchState.AFingerDoubleTap;
                oneClick = false;
                clickPos.Clear();
            }
            else
            {
                u.TouchState = TouchState.AFingerOneTap;
                oneClick = true;
                clickPos.Clear();
                clickPos.Add(mouse);
            }
            u.PressTime = now;
            u.TouchPointPos = u.BeginPointPos = mouse;
            newSlash = true;
            MouseDown?.Invoke(u);
        }
        else if (Input.GetMouseButton(0))
        {
            MouseMove?.Invoke(u);
            TrySlash(u, now, mouse, mouse - u.TouchPointPos);
        }
        else if (Input.GetMouseButtonUp(0))
            MouseUp?.Invoke(u);
        if (u.TouchState != TouchState.None) SendInputState();
    }

    public virtual void UpdateTouchInput()
    {
        UserInput u = UserInput;
        u.TouchState = TouchState.None;
        float now = GameTime.Time;
        Vector3 mouse = Input.MousePosition;
        bool hasTouch = Input.TouchCount > 0;
        Touch t = hasTouch ? Input.GetTouch(0) : default;
        // Only a default for the frame: the branches below may overwrite it, and a Began frame
        // turns it into AFingerOneTap.
        if (hasTouch && t.TapCount >= 2) u.TouchState = TouchState.AFingerDoubleTap;

        if ((hasTouch && t.Phase == TouchPhase.Began) || Input.GetMouseButtonDown(0))
        {
            u.PressTime = now;
            u.TouchState = TouchState.AFingerOneTap;
            u.TouchPointPos = u.BeginPointPos = mouse;
            MouseDown?.Invoke(u);
            newSlash = true;
        }
        else if (hasTouch && t.Phase == TouchPhase.Stationary)
        {
            if (now - u.PressTime >= kHoldTime)
            {
                isHold = true;
                // Restarting the clock makes the hold repeat: a still press from 10.0 s reports at
                // about 10.5 and again at about 11.0. It also reopens the swipe window.
                u.PressTime = now;
                u.TouchState = TouchState.AFingerHold;
            }
        }
        else if ((hasTouch && t.Phase == TouchPhase.Moved) || Input.GetMouseButton(0))
        {
            MouseMove?.Invoke(u);
            // A touch passes only this frame's movement as the direction, the mouse its whole
            // offset from TouchPointPos.
            TrySlash(u, now, mouse, hasTouch ? new Vector3(t.Delta, 0) : mouse - u.TouchPointPos);
        }
        else if ((hasTouch && t.Phase == TouchPhase.Ended) || Input.GetMouseButtonUp(0))
        {
            // Set before MouseUp, so its handlers can tell the end of a hold from a plain release.
            if (isHold) u.TouchState = TouchState.AFingerHoldStop;
            isHold = false;
            MouseUp?.Invoke(u);
        }
        if (u.TouchState != TouchState.None) SendInputState();
    }

    private void TrySlash(UserInput u, float now, Vector3 mouse, Vector3 dir)
    {
        // TouchPointPos stays at the press point until a slash is accepted, so the distance builds
        // up over several frames; values exactly on either limit still pass.
        if (!newSlash || Vector3.Distance(u.TouchPointPos, mouse) < kMinSwipeDist || now - u.PressTime > kMaxSwipeTime) return;
        u.TouchState = TouchState.AFingerSlash;
        u.SlashDir = dir;
        u.SlashBeginPos = u.TouchPointPos;
        u.TouchPointPos = mouse;
        // Stops further slashes until the next press sets it again.
        newSlash = false;
        Slash?.Invoke(u);
    }

    /// <summary>Called when a frame ends with a state; a hook for derived recognisers.</summary>
    public virtual void SendInputState() { }
}
