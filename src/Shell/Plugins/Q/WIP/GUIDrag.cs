using System.Numerics;

namespace Q;

/// <summary>A rectangle of the immediate-mode GUI that the mouse can drag, kept on the screen.</summary>
public sealed class GUIDrag
{
    public Rect Rect;
    public bool Pressing;
    public bool Dragged;
    public Vector2 MouseOffset;

    public GUIDrag() { }

    public GUIDrag(float x, float y, float width, float height) => Rect = new Rect(x, y, width, height);

    public GUIDrag(Vector2 position, Vector2 size) => Rect = new Rect(position.X, position.Y, size.X, size.Y);

    public GUIDrag(Rect rect) => Rect = rect;

    /// <summary>Follows the current GUI event; the owner calls it from its own GUI pass.</summary>
    public void HandleGuiEvent()
    {
        GuiEvent e = Gui.CurrentEvent;
        Vector2 mouse = e.MousePosition;
        switch (e.Type)
        {
            case GuiEventType.MouseDown:
                if (!Rect.Contains(mouse)) return;
                Pressing = true;
                Dragged = false;
                MouseOffset = mouse - Rect.Position;
                break;
            case GuiEventType.MouseUp:
                Pressing = false;
                break;
            case GuiEventType.MouseDrag when Pressing:
                Dragged = true;
                Vector2 p = mouse - MouseOffset;
                Vector2 topLeft = Gui.ScreenToGuiPoint(Vector2.Zero);
                Vector2 bottomRight = Gui.ScreenToGuiPoint(new Vector2(Player.ScreenWidth, Player.ScreenHeight));
                float x = p.X < topLeft.X ? topLeft.X : p.X + Rect.Width > bottomRight.X ? bottomRight.X - Rect.Width : p.X;
                float y = p.Y < topLeft.Y ? topLeft.Y : p.Y + Rect.Height > bottomRight.Y ? bottomRight.Y - Rect.Height : p.Y;
                Rect = Rect with { X = x, Y = y };
                break;
        }
    }

    public static implicit operator Rect(GUIDrag drag) => drag.Rect;

    /// <summary>True when the last press was not dragged (a plain click).</summary>
    public static implicit operator bool(GUIDrag drag) => !drag.Dragged;
}
