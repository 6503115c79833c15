using System.Collections.Concurrent;
using System.Numerics;

namespace Platform;

/// <summary>
/// The one way input enters the engine, from any thread: the window, tests, scripts and a touch desktop
/// use it alike. Events take effect at the next frame's input phase, in the order given.
/// </summary>
public static class InputInjection
{
    private static ConcurrentQueue<InputEvent> s_queue = new();

    // Bounds what a runaway producer can queue between two frames.
    private const int MaxQueued = 100_000;

    internal static void Clear() => s_queue = new ConcurrentQueue<InputEvent>();

    internal static bool TryTake(out InputEvent e) => s_queue.TryDequeue(out e);

    private static void Add(InputEvent e)
    {
        if (s_queue.Count < MaxQueued) s_queue.Enqueue(e);
    }

    private static int Button(int b) =>
        b is >= 0 and < 3 ? b : throw new ArgumentOutOfRangeException(nameof(b), "mouse buttons are 0, 1 and 2");

    private static int Key(KeyCode k) =>
        k > KeyCode.None && Enum.IsDefined(k) ? (int)k : throw new ArgumentOutOfRangeException(nameof(k));

    public static void MoveMouse(Vector2 position) => Add(new(InputEventKind.MoveMouse, 0, position));

    public static void PressMouse(int button) => Add(new(InputEventKind.PressMouse, Button(button), default));

    public static void ReleaseMouse(int button) => Add(new(InputEventKind.ReleaseMouse, Button(button), default));

    /// <summary>Wheel notches, up positive; one notch is a scroll delta of 1.</summary>
    public static void Scroll(Vector2 notches) => Add(new(InputEventKind.Scroll, 0, notches));

    public static void Scroll(float notches) => Scroll(new Vector2(0, notches));

    public static void BeginTouch(int fingerId, Vector2 position) => Add(new(InputEventKind.BeginTouch, fingerId, position));

    public static void MoveTouch(int fingerId, Vector2 position) => Add(new(InputEventKind.MoveTouch, fingerId, position));

    public static void EndTouch(int fingerId) => Add(new(InputEventKind.EndTouch, fingerId, default));

    public static void CancelTouch(int fingerId) => Add(new(InputEventKind.CancelTouch, fingerId, default));

    public static void PressKey(KeyCode key) => Add(new(InputEventKind.PressKey, Key(key), default));

    public static void ReleaseKey(KeyCode key) => Add(new(InputEventKind.ReleaseKey, Key(key), default));

    /// <summary>Types a text; each UTF-16 unit counts as typed, a pair outside the basic plane as two.</summary>
    public static void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0) Add(new(InputEventKind.Type, 0, default, text));
    }

    /// <summary>Focus lost releases every held button and key and cancels every touch; the components hear it.</summary>
    public static void SetFocus(bool hasFocus) => Add(new(InputEventKind.Focus, hasFocus ? 1 : 0, default, "notify"));

    /// <summary>The release part of a focus change alone, for a window that told the components already.</summary>
    internal static void FocusReleaseOnly(bool hasFocus) => Add(new(InputEventKind.Focus, hasFocus ? 1 : 0, default));
}
