using System.Collections.Concurrent;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>The keys the engine tells apart.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Return, Escape, Backspace, Delete, Tab, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger as the frame sees it.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Delta, int TapCount);

/// <summary>
/// Input as the frames see it: at the start of each frame the input phase applies what was injected
/// since (by the window, tests or scripts) and every read during the frame answers from that one state.
/// Positions are pixels from the bottom left, y up.
/// </summary>
public static class Input
{
    private const int Buttons = 3;
    private static readonly bool[] s_held = new bool[Buttons], s_down = new bool[Buttons], s_up = new bool[Buttons];
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly bool[] s_keyHeld = new bool[KeyCount], s_keyDown = new bool[KeyCount], s_keyUp = new bool[KeyCount];
    private static readonly List<TouchRecord> s_touches = new();
    private static readonly Touch[] s_noTouches = [];
    private static Touch[] s_touchView = s_noTouches;
    private static readonly Dictionary<int, (double Time, Vector2 Position, int Count)> s_lastTap = new();
    private static readonly StringBuilder s_typed = new();
    private static string s_typedText = "";
    private static Vector2 s_mouse;
    private static Vector2 s_wheel;

    /// <summary>True in a frame whose releases came from losing the focus, not from the user letting go.</summary>
    public static bool FocusLostThisFrame { get; private set; }

    /// <summary>Taps of one finger within this time and distance of its last tap's release count up.</summary>
    public const double TapInterval = 0.3;

    public const float TapDistance = 10f;

    private sealed class TouchRecord
    {
        public int FingerId;
        public TouchPhase Phase;
        public Vector2 Position, FramePosition;
        public int TapCount;
    }

    /// <summary>Whether touches drive the pointer; off on the desktop unless a test or setting turns it on.</summary>
    public static bool TouchSupported { get; set; }

    /// <summary>The mouse, or with touch supported the first touch; z is 0.</summary>
    public static Vector3 MousePosition =>
        TouchSupported && s_touches.Count > 0 ? new Vector3(s_touches[0].Position, 0) : new Vector3(s_mouse, 0);

    /// <summary>Wheel notches this frame, up positive.</summary>
    public static Vector2 Wheel => s_wheel;

    public static bool GetMouseButton(int button)
    {
        if (button == 0 && TouchSupported && s_touches.Count > 0) return s_touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        return InRange(button) && s_held[button];
    }

    public static bool GetMouseButtonDown(int button)
    {
        if (button == 0 && TouchSupported && s_touches.Count > 0) return s_touches[0].Phase == TouchPhase.Began;
        return InRange(button) && s_down[button];
    }

    public static bool GetMouseButtonUp(int button)
    {
        if (button == 0 && TouchSupported && s_touches.Count > 0) return s_touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled;
        return InRange(button) && s_up[button];
    }

    private static bool InRange(int button) => button >= 0 && button < Buttons;

    public static int TouchCount => s_touches.Count;

    /// <summary>The frame's touches in begin order; an ended or canceled one is listed in its last frame.</summary>
    public static IReadOnlyList<Touch> Touches => s_touchView;

    public static Touch GetTouch(int index) => s_touchView[index];

    public static bool GetKey(KeyCode key) => KeyIn(s_keyHeld, key);

    public static bool GetKeyDown(KeyCode key) => KeyIn(s_keyDown, key);

    public static bool GetKeyUp(KeyCode key) => KeyIn(s_keyUp, key);

    private static bool KeyIn(bool[] set, KeyCode key) => (int)key > 0 && (int)key < set.Length && set[(int)key];

    /// <summary>The frame's typed characters as UTF-16 units in order.</summary>
    public static string TypedText => s_typedText;

    /// <summary>A press of a mouse button, taking effect at the next frame's input phase.</summary>
    public static void PressMouseButton(int button)
    {
        if (!InRange(button)) throw new ArgumentOutOfRangeException(nameof(button));
        InputInjection.PressMouse(button);
        InputInjection.ReleaseMouse(button);
    }

    // ---- the input phase ---------------------------------------------------------------------

    /// <summary>Forgets everything, for a fresh engine world.</summary>
    internal static void Reset()
    {
        InputInjection.Clear();
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up);
        Array.Clear(s_keyHeld); Array.Clear(s_keyDown); Array.Clear(s_keyUp);
        s_touches.Clear();
        s_touchView = s_noTouches;
        s_lastTap.Clear();
        s_typed.Clear();
        s_typedText = "";
        s_mouse = Vector2.Zero;
        s_wheel = Vector2.Zero;
        FocusLostThisFrame = false;
        TouchSupported = false;
    }

    /// <summary>Once per frame, before the fixed steps: the state of this frame from what arrived.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(s_down); Array.Clear(s_up);
        Array.Clear(s_keyDown); Array.Clear(s_keyUp);
        s_wheel = Vector2.Zero;
        FocusLostThisFrame = false;
        bool touchesChanged = s_touches.Count > 0;
        s_touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (TouchRecord t in s_touches)
        {
            t.Phase = TouchPhase.Stationary;
            t.FramePosition = t.Position;
        }
        bool typedBefore = s_typed.Length > 0;
        s_typed.Clear();
        while (InputInjection.TryTake(out InputEvent e))
        {
            Apply(e);
            if (e.Kind is InputEventKind.BeginTouch or InputEventKind.MoveTouch or InputEventKind.EndTouch or InputEventKind.CancelTouch or InputEventKind.Focus)
                touchesChanged = true;
        }
        if (s_typed.Length > 0 || typedBefore) s_typedText = s_typed.Length > 0 ? s_typed.ToString() : "";
        // the touch list is rebuilt only when touches exist or changed, so an idle frame allocates nothing
        if (touchesChanged || s_touches.Count > 0)
        {
            if (s_touches.Count == 0) s_touchView = s_noTouches;
            else
            {
                var view = new Touch[s_touches.Count];
                for (int i = 0; i < view.Length; i++)
                {
                    TouchRecord t = s_touches[i];
                    view[i] = new Touch(t.FingerId, t.Phase, t.Position, t.Position - t.FramePosition, t.TapCount);
                }
                s_touchView = view;
            }
        }
    }

    private static void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MoveMouse:
                s_mouse = e.Position;
                break;
            case InputEventKind.PressMouse:
                if (!s_held[e.Code]) s_down[e.Code] = true;
                s_held[e.Code] = true;
                PostToGui(GuiEventType.MouseDown, e.Code);
                break;
            case InputEventKind.ReleaseMouse:
                if (s_held[e.Code]) s_up[e.Code] = true;
                s_held[e.Code] = false;
                PostToGui(GuiEventType.MouseUp, e.Code);
                break;
            case InputEventKind.Scroll:
                s_wheel += e.Position;
                break;
            case InputEventKind.PressKey:
                if (!s_keyHeld[e.Code]) s_keyDown[e.Code] = true;
                s_keyHeld[e.Code] = true;
                break;
            case InputEventKind.ReleaseKey:
                if (s_keyHeld[e.Code]) s_keyUp[e.Code] = true;
                s_keyHeld[e.Code] = false;
                break;
            case InputEventKind.Type:
                s_typed.Append(e.Text);
                break;
            case InputEventKind.BeginTouch:
                BeginTouch(e.Code, e.Position);
                break;
            case InputEventKind.MoveTouch:
                if (Find(e.Code) is { } moved && moved.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    if (moved.Phase != TouchPhase.Began) moved.Phase = TouchPhase.Moved;
                    moved.Position = e.Position;
                }
                break;
            case InputEventKind.EndTouch:
            case InputEventKind.CancelTouch:
                if (Find(e.Code) is { } ended && ended.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    ended.Phase = e.Kind == InputEventKind.EndTouch ? TouchPhase.Ended : TouchPhase.Canceled;
                    // the next tap of this finger counts from this release
                    if (s_lastTap.Count > 64) s_lastTap.Clear(); // finger ids are the sender's: keep the table small
                    if (e.Kind == InputEventKind.EndTouch) s_lastTap[ended.FingerId] = (GameTime.UnscaledTimeD, ended.Position, ended.TapCount);
                    else s_lastTap.Remove(ended.FingerId);
                }
                break;
            case InputEventKind.Focus:
                if (e.Code == 0)
                {
                    FocusLostThisFrame = true;
                    ReleaseEverything();
                }
                if (e.Text == "notify") Engine.SetFocus(e.Code != 0);
                break;
        }
    }

    // The immediate-mode GUI hears presses too, in its own coordinates (from the top left).
    private static void PostToGui(GuiEventType type, int button) =>
        Gui.PostMouseEvent(type, new Vector2(s_mouse.X, Player.ScreenHeight - s_mouse.Y), button);

    private static void BeginTouch(int fingerId, Vector2 position)
    {
        if (Find(fingerId) is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) }) return; // that finger is down already
        if (s_touches.Count >= 32) return; // no real screen reports more fingers
        double now = GameTime.UnscaledTimeD;
        int taps = 1;
        if (s_lastTap.TryGetValue(fingerId, out var last) && now - last.Time <= TapInterval + 1e-9 && Vector2.Distance(last.Position, position) <= TapDistance)
            taps = last.Count + 1;
        s_touches.Add(new TouchRecord { FingerId = fingerId, Phase = TouchPhase.Began, Position = position, FramePosition = position, TapCount = taps });
    }

    private static TouchRecord? Find(int fingerId)
    {
        for (int i = s_touches.Count - 1; i >= 0; i--)
            if (s_touches[i].FingerId == fingerId) return s_touches[i];
        return null;
    }

    // A release lost with the focus must not leave a press held for good.
    private static void ReleaseEverything()
    {
        for (int b = 0; b < Buttons; b++)
            if (s_held[b])
            {
                s_held[b] = false;
                s_up[b] = true;
            }
        for (int k = 0; k < KeyCount; k++)
            if (s_keyHeld[k])
            {
                s_keyHeld[k] = false;
                s_keyUp[k] = true;
            }
        foreach (TouchRecord t in s_touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) t.Phase = TouchPhase.Canceled;
    }
}

internal enum InputEventKind { MoveMouse, PressMouse, ReleaseMouse, Scroll, BeginTouch, MoveTouch, EndTouch, CancelTouch, PressKey, ReleaseKey, Type, Focus }

internal readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position, string? Text = null);
