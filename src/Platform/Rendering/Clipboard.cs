using Raylib_cs;

namespace Platform;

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
