using System.Numerics;

/// <summary>Where a cell of a table view sits and which data index it shows; the view writes it.</summary>
public class UTableCell : ScriptComponent
{
    public RectTransform? rectTrans;

    /// <summary>Left edge x and top edge y of the cell's line, in content coordinates.</summary>
    public Vector2 startPos;

    public float maxWidth;

    public float maxHeight;

    public int index;

    public int row;

    public int col;

    /// <summary>The line number, whatever the direction.</summary>
    public int rowCol;
}
