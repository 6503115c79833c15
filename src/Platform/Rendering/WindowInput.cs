using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// Feeds the open window's mouse, wheel, keys and typed characters into the input queue, once per frame,
/// so they reach the engine exactly as injected input does. The window's y runs down; ours runs up.
/// </summary>
public static class WindowInput
{
    private static readonly (KeyboardKey Native, KeyCode Key)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, int> s_keyIndex = s_keys.Select((k, i) => ((int)k.Native, i)).ToDictionary();
    // The keys the engine was told are down, by their index in s_keys.
    private static readonly bool[] s_told = new bool[s_keys.Length];
    private static readonly bool[] s_pressedNow = new bool[s_keys.Length];
    // A second press of a key within one poll waits for the next, where it counts on its own.
    private static readonly Queue<int> s_deferred = new();
    private const int MaxDeferred = 64;
    private static Vector2 s_lastMouse = new(float.NaN);
    private static int s_generation = -1;

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        list.AddRange([
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        ]);
        return list.ToArray();
    }

    /// <summary>Reads what the window received since the last call; call once per frame before the step.</summary>
    public static void Poll()
    {
        if (GameWindow.Current == null) return;
        if (s_generation != Engine.Generation)
        {
            s_generation = Engine.Generation;
            s_lastMouse = new Vector2(float.NaN);
            Array.Clear(s_told);
            s_deferred.Clear();
        }
        Vector2 m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, Raylib.GetRenderHeight() - m.Y);
        if (p != s_lastMouse)
        {
            s_lastMouse = p;
            InputInjection.MoveMouse(p);
        }
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) InputInjection.PressMouse(b);
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) InputInjection.ReleaseMouse(b);
        }
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputInjection.Scroll(wheel);
        // Presses come from the window's key queue, so a tap pressed and released between two polls still
        // counts once; a key is released once the window no longer holds it down.
        Array.Clear(s_pressedNow);
        for (int n = s_deferred.Count; n > 0; n--) Press(s_deferred.Dequeue());
        for (int guard = 0; guard < 256; guard++)
        {
            int native = (int)Raylib.GetKeyPressed();
            if (native == 0) break;
            if (s_keyIndex.TryGetValue(native, out int i)) Press(i);
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (!s_told[i] || Raylib.IsKeyDown(s_keys[i].Native)) continue;
            InputInjection.ReleaseKey(s_keys[i].Key);
            s_told[i] = false;
        }
        for (int guard = 0; guard < 256; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            InputInjection.Type(char.ConvertFromUtf32(c));
        }
    }

    private static void Press(int i)
    {
        if (s_pressedNow[i])
        {
            if (s_deferred.Count < MaxDeferred) s_deferred.Enqueue(i);
            return;
        }
        if (s_told[i]) InputInjection.ReleaseKey(s_keys[i].Key); // released and pressed again since the last poll
        InputInjection.PressKey(s_keys[i].Key);
        s_told[i] = true;
        s_pressedNow[i] = true;
    }
}
