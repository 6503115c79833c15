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
        foreach (var (native, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(native)) InputInjection.PressKey(key);
            if (Raylib.IsKeyReleased(native)) InputInjection.ReleaseKey(key);
        }
        for (int guard = 0; guard < 256; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c == 0) break;
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            InputInjection.Type(char.ConvertFromUtf32(c));
        }
    }
}

/// <summary>The clipboard: the window's while one is open, else one of the process's own.</summary>
public static class Clipboard
{
    private static string s_local = "";

    public static string Text
    {
        get
        {
            if (GameWindow.Current == null || !Engine.IsMainThread) return s_local;
            return Raylib.GetClipboardText_() ?? "";
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!WindowEvents.SetClipboardText(value)) s_local = value;
        }
    }
}
