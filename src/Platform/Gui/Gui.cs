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
}

/// <summary>The event an immediate-mode GUI pass is handling; positions in GUI coordinates (top-left origin).</summary>
public sealed record GuiEvent(GuiEventType Type, Vector2 MousePosition, int Button = 0);

/// <summary>A box laid out by the automatic layout in the current pass, for the window to draw.</summary>
public readonly record struct GuiBox(string Text, Color ContentColor, Matrix3x2 Matrix);

/// <summary>
/// The immediate-mode GUI's state: content colour, the transform from GUI to screen space, the current
/// event and what the pass laid out. The window backend runs the passes and draws <see cref="Boxes"/>.
/// </summary>
public static class Gui
{
    private static readonly List<GuiBox> s_boxes = new();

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
    }

    /// <summary>Scales what follows around a pivot in GUI coordinates.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateScale(scale, pivot) * Matrix;

    /// <summary>The GUI point under a screen point given in GUI orientation (top-left origin).</summary>
    public static Vector2 ScreenToGuiPoint(Vector2 screenPoint) =>
        Matrix3x2.Invert(Matrix, out Matrix3x2 inverse) ? Vector2.Transform(screenPoint, inverse) : screenPoint;

    /// <summary>A box holding the text, in the automatic layout.</summary>
    public static void LayoutBox(string text) => s_boxes.Add(new GuiBox(text, ContentColor, Matrix));
}
