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

public enum GuiCommandKind
{
    /// <summary>A texture, or a region of one, over a rectangle.</summary>
    Texture,
    /// <summary>A filled box, with its text when it has one.</summary>
    Box,
    /// <summary>A pressable box with its text.</summary>
    Button,
    /// <summary>A text alone.</summary>
    Label,
}

/// <summary>How a texture fills a rectangle of another aspect.</summary>
public enum ScaleMode
{
    StretchToFill = 0,
    /// <summary>Fills the rectangle and crops what lies outside it.</summary>
    ScaleAndCrop = 1,
    /// <summary>Fits inside the rectangle, centred.</summary>
    ScaleToFit = 2,
}

/// <summary>
/// One draw of the last repaint: its rectangle in screen pixels from the top left (after the matrix), the
/// texture and its region (0..1 from the bottom left), the final colour, the text and the depth.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Texture? Texture, Rect Uv, Color Color, string? Text,
    int Depth, int FontSize = 14, TextAnchor Alignment = TextAnchor.UpperLeft, int Sequence = 0);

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
/// a repaint pass over the components' GUI callbacks; the repaint records <see cref="Commands"/>, which the
/// window draws over every camera.
/// </summary>
public static class Gui
{
    private static readonly List<GuiBox> s_boxes = new();
    private static readonly List<GuiCommand> s_commands = new();
    private static float s_layoutY;
    private static GuiEvent s_repaint = new(GuiEventType.Repaint, Vector2.Zero), s_layout = new(GuiEventType.Layout, Vector2.Zero);
    private static readonly Comparison<GuiCommand> s_byDepth = static (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Tints every draw, alpha included; <see cref="ContentColor"/> tints text and layout boxes on top.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Higher depths are drawn first (under lower ones); equal depths in call order.</summary>
    public static int Depth { get; set; }

    /// <summary>The draws of the last repaint pass, in drawing order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => s_commands;

    /// <summary>Height of one box of the automatic layout, and the gap below it, in GUI pixels.</summary>
    public const float LayoutLineHeight = 22f, LayoutSpacing = 2f;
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
        Color = Color.White;
        Depth = 0;
        s_boxes.Clear();
        if (e.Type == GuiEventType.Repaint) s_commands.Clear();
        s_nextControl = 0;
        s_layoutY = 0;
    }

    /// <summary>Before each component's callback: one component's matrix or colour does not reach the next.</summary>
    public static void BeginCallback()
    {
        Matrix = Matrix3x2.Identity;
        ContentColor = Color.White;
        Color = Color.White;
        Depth = 0;
    }

    /// <summary>Queues a mouse event for the next frame's passes; safe from any thread (window input, tests).</summary>
    public static void PostMouseEvent(GuiEventType type, Vector2 guiPosition, int button = 0) =>
        s_pending.Enqueue(new GuiEvent(type, guiPosition, button));

    /// <summary>
    /// The frame's passes, each calling every GUI callback: a layout pass, one pass per queued event, then
    /// the repaint.
    /// </summary>
    public static void RunPasses(Action callbacks)
    {
        QueueFrameInput();
        Vector2 last = CurrentEvent.MousePosition;
        if (s_layout.MousePosition != last) s_layout = new GuiEvent(GuiEventType.Layout, last);
        BeginPass(s_layout);
        callbacks();
        int n = s_pending.Count;
        while (n-- > 0 && s_pending.TryDequeue(out GuiEvent? e))
        {
            BeginPass(e);
            callbacks();
        }
        Vector2 mouse = CurrentEvent.MousePosition;
        // the repaint event is kept while the mouse stays, so a steady frame allocates nothing
        if (s_repaint.MousePosition != mouse) s_repaint = new GuiEvent(GuiEventType.Repaint, mouse);
        BeginPass(s_repaint);
        callbacks();
        if (s_commands.Count > 1) s_commands.Sort(s_byDepth);
    }

    private static Vector2 s_lastMouse = new(float.NaN);

    /// <summary>
    /// A drag from the frame's input state: button 0 held since an earlier frame and the mouse moved.
    /// Presses and releases are posted by the input phase itself, in the order they came.
    /// </summary>
    private static void QueueFrameInput()
    {
        Vector3 m = Input.MousePosition;
        var at = new Vector2(m.X, Player.ScreenHeight - m.Y);
        bool moved = at != s_lastMouse && !float.IsNaN(s_lastMouse.X);
        s_lastMouse = at;
        if (moved && Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) s_pending.Enqueue(new GuiEvent(GuiEventType.MouseDrag, at));
    }

    /// <summary>Drops queued events and any pressed control, for a fresh engine world.</summary>
    public static void Reset()
    {
        s_pending = new ConcurrentQueue<GuiEvent>();
        HotControl = 0;
        s_nextControl = 0;
        s_commands.Clear();
        s_lastMouse = new Vector2(float.NaN);
    }

    private static bool Repainting => CurrentEvent.Type == GuiEventType.Repaint;

    /// <summary>A rectangle in GUI coordinates to screen pixels through the matrix.</summary>
    private static Rect ToScreen(Rect r)
    {
        Matrix3x2 m = Matrix;
        if (m.IsIdentity) return r;
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(r.Max, m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static void Record(GuiCommandKind kind, Rect rect, Texture? texture, Rect uv, Color color, string? text,
        int fontSize = 14, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        if (!Repainting) return;
        s_commands.Add(new GuiCommand(kind, ToScreen(rect), texture, uv, color, text, Depth, (int)MathF.Round(fontSize * MatrixScale), alignment,
            s_commands.Count));
    }

    private static float MatrixScale => MathF.Sqrt(MathF.Abs(Matrix.GetDeterminant()));

    private static readonly Rect s_fullUv = new(0, 0, 1, 1);

    /// <summary>A texture over a rectangle, fitted by the scale mode; tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture? texture, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true)
    {
        if (EngineObject.IsNone(texture) || texture!.Width <= 0 || texture.Height <= 0) return;
        Rect uv = s_fullUv;
        float aspect = (float)texture.Width / texture.Height, boxAspect = position.Height == 0 ? aspect : position.Width / position.Height;
        if (scaleMode == ScaleMode.ScaleToFit && boxAspect != aspect)
        {
            if (boxAspect > aspect)
            {
                float w = position.Height * aspect;
                position = new Rect(position.X + (position.Width - w) / 2, position.Y, w, position.Height);
            }
            else
            {
                float h = position.Width / aspect;
                position = new Rect(position.X, position.Y + (position.Height - h) / 2, position.Width, h);
            }
        }
        else if (scaleMode == ScaleMode.ScaleAndCrop && boxAspect != aspect)
        {
            if (boxAspect > aspect)
            {
                float v = aspect / boxAspect;
                uv = new Rect(0, (1 - v) / 2, 1, v);
            }
            else
            {
                float u = boxAspect / aspect;
                uv = new Rect((1 - u) / 2, 0, u, 1);
            }
        }
        DrawTextureRegion(position, texture, uv, alphaBlend);
    }

    /// <summary>A region of a texture (0..1, from its bottom left) stretched over a rectangle.</summary>
    public static void DrawTextureRegion(Rect position, Texture? texture, Rect uvRect, bool alphaBlend = true)
    {
        if (EngineObject.IsNone(texture)) return;
        Color c = Color;
        if (!alphaBlend) c = c with { A = 1f };
        Record(GuiCommandKind.Texture, position, texture, uvRect, c, null);
    }

    /// <summary>A text at its rectangle in a style.</summary>
    public static void Label(Rect position, string text, GuiStyle? style)
    {
        style ??= GuiStyle.Default;
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix, GuiBoxKind.Label, position));
        Record(GuiCommandKind.Label, position, null, default, (style.TextColor ?? ContentColor) * Color, text, style.FontSize, style.Alignment);
    }

    /// <summary>A filled box with a text centred in it.</summary>
    public static void Box(Rect position, string text)
    {
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix, GuiBoxKind.Box, position));
        Record(GuiCommandKind.Box, position, null, default, Color, text, 14, TextAnchor.MiddleCenter);
    }

    private static Rect LayoutRect(string text)
    {
        float width = 8 + 8 * (text?.Length ?? 0);
        var r = new Rect(0, s_layoutY, width, LayoutLineHeight);
        s_layoutY += LayoutLineHeight + LayoutSpacing;
        return r;
    }

    /// <summary>
    /// A push button: true in the pass of the mouse-button-0 release over it that follows a press over
    /// it, the mouse taken through the matrix. Controls are told apart by their order in the pass.
    /// </summary>
    public static bool Button(Rect position, string text)
    {
        int id = ++s_nextControl;
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix, GuiBoxKind.Button, position));
        Record(GuiCommandKind.Button, position, null, default, Color, text, 14, TextAnchor.MiddleCenter);
        GuiEvent e = CurrentEvent;
        if (e.Button != 0) return false;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when position.Contains(ScreenToGuiPoint(e.MousePosition)):
                HotControl = id;
                CurrentEvent = e with { Type = GuiEventType.Used };
                return false;
            case GuiEventType.MouseUp when HotControl == id:
                HotControl = 0;
                CurrentEvent = e with { Type = GuiEventType.Used };
                return position.Contains(ScreenToGuiPoint(e.MousePosition));
            default:
                return false;
        }
    }

    /// <summary>A text at its rectangle.</summary>
    public static void Label(Rect position, string text) => Label(position, text, null);

    /// <summary>Scales what follows around a pivot in GUI coordinates.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateScale(scale, pivot) * Matrix;

    /// <summary>The GUI point under a screen point given in GUI orientation (top-left origin).</summary>
    public static Vector2 ScreenToGuiPoint(Vector2 screenPoint) =>
        Matrix3x2.Invert(Matrix, out Matrix3x2 inverse) ? Vector2.Transform(screenPoint, inverse) : screenPoint;

    /// <summary>A box holding the text, in the automatic layout.</summary>
    public static void LayoutBox(string text)
    {
        s_boxes.Add(new GuiBox(text, ContentColor, Matrix));
        Rect r = LayoutRect(text);
        Record(GuiCommandKind.Box, r, null, default, ContentColor * Color, text, 14, TextAnchor.MiddleLeft);
    }
}
