using System.Collections.Concurrent;
using System.Numerics;

namespace Platform;

public enum GuiEventType
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    Other,
    /// <summary>An event a control has taken; later controls of the pass ignore it.</summary>
    Used,
}

public enum GuiBoxKind
{
    /// <summary>A box of the automatic layout.</summary>
    Box,
    Button,
    Label,
}

/// <summary>The event an immediate-mode GUI pass is handling; positions in GUI coordinates (top-left origin).</summary>
public sealed record GuiEvent(GuiEventType Type, Vector2 MousePosition, int Button = 0);

/// <summary>
/// A box the current pass laid out, for the window to draw: one of the automatic layout, or a control
/// at its own rectangle (GUI coordinates).
/// </summary>
public readonly record struct GuiBox(string Text, Color ContentColor, Matrix3x2 Matrix, GuiBoxKind Kind = GuiBoxKind.Box,
    Rect Rect = default);

/// <summary>
/// The immediate-mode GUI's state: content colour, the transform from GUI to screen space, the current
/// event and what the pass laid out. Each frame the engine runs one pass per queued input event and then
/// a repaint pass over the components' GUI callbacks; the window draws <see cref="Boxes"/>.
/// </summary>
public static class Gui
{
    private static readonly List<GuiBox> s_boxes = new();
    private static ConcurrentQueue<GuiEvent> s_pending = new();
    private static int s_nextControl;

    /// <summary>The control that took the last mouse press and waits for its release; 0 for none.</summary>
    public static int HotControl { get; private set; }

    public static Color ContentColor { get; set; } = Color.White;

    public static Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    public static GuiEvent CurrentEvent { get; set; } = new(GuiEventType.Layout, Vector2.Zero);

    public static IReadOnlyList<GuiBox> Boxes => s_boxes;

    /// <summary>Starts a pass for an event: the matrix, colour and layout start afresh.</summary>
    public static void BeginPass(GuiEvent e)
    {
        CurrentEvent = e;
        Matrix = Matrix3x2.Identity;
        ContentColor = Color.White;
        s_boxes.Clear();
        s_nextControl = 0;
    }

    /// <summary>Before each component's callback: one component's matrix or colour does not reach the next.</summary>
    public static void BeginCallback()
    {
        Matrix = Matrix3x2.Identity;
        ContentColor = Color.White;
    }

    /// <summary>Queues a mouse event for the next frame's passes; safe from any thread (window input, tests).</summary>
    public static void PostMouseEvent(GuiEventType type, Vector2 guiPosition, int button = 0) =>
        s_pending.Enqueue(new GuiEvent(type, guiPosition, button));

    /// <summary>The frame's passes: one per queued event, then the repaint, each calling every GUI callback.</summary>
    public static void RunPasses(Action callbacks)
    {
        int n = s_pending.Count;
        while (n-- > 0 && s_pending.TryDequeue(out GuiEvent? e))
        {
            BeginPass(e);
            callbacks();
        }
        BeginPass(new GuiEvent(GuiEventType.Repaint, CurrentEvent.MousePosition));
        callbacks();
    }

    /// <summary>Drops queued events and any pressed control, for a fresh engine world.</summary>
    public static void Reset()
    {
        s_pending = new ConcurrentQueue<GuiEvent>();
        HotControl = 0;
        s_nextControl = 0;
    }

    /// <summary>
    /// A push button: true in the pass of the mouse-button-0 release over it that follows a press over
    /// it. Controls are told apart by their order in the pass.
    /// </summary>
    public static bool Button(Rect position, string text)
    {
        int id = ++s_nextControl;
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix, GuiBoxKind.Button, position));
        GuiEvent e = CurrentEvent;
        if (e.Button != 0) return false;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when position.Contains(e.MousePosition):
                HotControl = id;
                CurrentEvent = e with { Type = GuiEventType.Used };
                return false;
            case GuiEventType.MouseUp when HotControl == id:
                HotControl = 0;
                CurrentEvent = e with { Type = GuiEventType.Used };
                return position.Contains(e.MousePosition);
            default:
                return false;
        }
    }

    /// <summary>A text at its rectangle.</summary>
    public static void Label(Rect position, string text) =>
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix, GuiBoxKind.Label, position));

    /// <summary>Scales what follows around a pivot in GUI coordinates.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateScale(scale, pivot) * Matrix;

    /// <summary>The GUI point under a screen point given in GUI orientation (top-left origin).</summary>
    public static Vector2 ScreenToGuiPoint(Vector2 screenPoint) =>
        Matrix3x2.Invert(Matrix, out Matrix3x2 inverse) ? Vector2.Transform(screenPoint, inverse) : screenPoint;

    /// <summary>A box holding the text, in the automatic layout.</summary>
    public static void LayoutBox(string text) => s_boxes.Add(new GuiBox(text, ContentColor, Matrix));
}
