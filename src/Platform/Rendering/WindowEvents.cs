using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>
/// What the window tells the application: focus lost or gained and minimise or restore become the
/// application's focus and pause events; the clipboard and the graphics device's facts come from it too.
/// </summary>
public static class WindowEvents
{
    private static bool s_focused = true;
    private static bool s_paused;
    private static int s_generation = -1;
    private static GameWindow? s_factsOf;
    private static GraphicsFacts? s_facts;

    /// <summary>Reads the open window's state and raises the events that changed; call once per frame.</summary>
    public static void Poll()
    {
        if (GameWindow.Current == null) return;
        Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    /// <summary>Raises focus and pause for a change of the window's state; a fresh engine starts focused.</summary>
    public static void Observe(bool focused, bool minimised)
    {
        if (s_generation != Engine.Generation)
        {
            s_generation = Engine.Generation;
            s_focused = true;
            s_paused = false;
        }
        if (focused != s_focused)
        {
            s_focused = focused;
            Engine.SetFocus(focused);
            // the release of a button held when focus went is never seen: the input lets go itself
            InputInjection.FocusReleaseOnly(focused);
        }
        if (minimised != s_paused)
        {
            s_paused = minimised;
            Engine.SetPause(minimised);
        }
    }

    /// <summary>Puts text on the desktop clipboard while a window is open; false when there is none.</summary>
    public static bool SetClipboardText(string text)
    {
        if (GameWindow.Current == null || !Engine.IsMainThread) return false;
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The open window's graphics device; none without a window.</summary>
    internal static GraphicsFacts? CurrentFacts()
    {
        GameWindow? window = GameWindow.Current;
        if (window == null) return null;
        if (ReferenceEquals(window, s_factsOf)) return s_facts;
        if (!Engine.IsMainThread) return null; // the context belongs to the main thread
        s_facts = ReadFacts();
        s_factsOf = window;
        return s_facts;
    }

    private const int GlVendorName = 0x1F00, GlRendererName = 0x1F01, GlVersionName = 0x1F02;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(int name);

    private static GraphicsFacts ReadFacts()
    {
        string type = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGlEs20 => "OpenGLES2",
            _ => "OpenGLCore",
        };
        string name = "OpenGL device", version = "OpenGL";
        try
        {
            string? renderer = Marshal.PtrToStringUTF8(GlGetString(GlRendererName));
            string? vendor = Marshal.PtrToStringUTF8(GlGetString(GlVendorName));
            string? glVersion = Marshal.PtrToStringUTF8(GlGetString(GlVersionName));
            if (!string.IsNullOrEmpty(renderer)) name = renderer;
            if (!string.IsNullOrEmpty(glVersion)) version = "OpenGL " + glVersion + (string.IsNullOrEmpty(vendor) ? "" : $" [{vendor}]");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no system GL library to ask: keep the generic names
        }
        return new GraphicsFacts(name, type, version, 0);
    }
}
