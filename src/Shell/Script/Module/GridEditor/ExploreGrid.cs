using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// A cell of an exploration grid: a waypoint node whose links also have a compass direction, with a
/// neighbour slot and a line child per direction; a line shows while its direction holds a neighbour.
/// </summary>
public class ExploreGrid : ScriptComponent
{
    public static float diagonalRange = 20.0f;
    public static int HorizDelta = 233;
    public static int VertDelta = 104;

    /// <summary>The step to the neighbour in each direction, x then y.</summary>
    public static Dictionary<GridDir, Vector2Int> GridDirDelta = new()
    {
        [GridDir.North] = new Vector2Int(0, VertDelta),
        [GridDir.South] = new Vector2Int(0, -VertDelta),
        [GridDir.West] = new Vector2Int(-HorizDelta, 0),
        [GridDir.East] = new Vector2Int(HorizDelta, 0),
        [GridDir.NorthWest] = new Vector2Int(-HorizDelta, VertDelta),
        [GridDir.NorthEast] = new Vector2Int(HorizDelta, VertDelta),
        [GridDir.SouthWest] = new Vector2Int(-HorizDelta, -VertDelta),
        [GridDir.SouthEast] = new Vector2Int(HorizDelta, -VertDelta),
    };

    private static readonly (string Name, GridDir Dir)[] s_lineNames =
    [
        ("up", GridDir.North), ("down", GridDir.South), ("left", GridDir.West), ("right", GridDir.East),
        ("leftup", GridDir.NorthWest), ("rightup", GridDir.NorthEast), ("leftdown", GridDir.SouthWest), ("rightdown", GridDir.SouthEast),
    ];

    public ExploreGridCluster? parent;
    public List<ExploreGrid> outs = new();
    public List<ExploreGrid> ins = new();
    public Dictionary<GridDir, SceneObject>? dirLines;
    public ExploreGridData pointData = new(0);
    public ExploreGrid? Up;
    public ExploreGrid? Down;
    public ExploreGrid? Left;
    public ExploreGrid? Right;
    public ExploreGrid? LeftUp;
    public ExploreGrid? RightUp;
    public ExploreGrid? LeftDown;
    public ExploreGrid? RightDown;
    public Color color = Color.White;
    public Color grayColor = new(115f / 255f, 115f / 255f, 115f / 255f, 1f);
    public Color editorSelectedColor = new(0f, 1f, 0f, 1f);

    public virtual Color mainColor() => Color.White;

    /// <summary>Editor aid: nothing is drawn in the player.</summary>
    public virtual void OnDrawGizmos() { }

    public override void Awake() => confirmDirLines();

    /// <summary>The weighted draw over the out cells, as the waypoint graph's; the argument has no effect.</summary>
    public ExploreGrid? getNextWaypoint(bool substract)
    {
        int r = WeightedDraw.Draw();
        Span<ExploreGrid> span = CollectionsMarshal.AsSpan(outs);
        int sum = 0;
        for (int i = 0; i < span.Length; i++)
        {
            sum += span[i].pointData.probability;
            if (sum >= r) return span[i];
        }
        WeightedDraw.ReportShortSum(this);
        return span.Length == 0 ? null : span[^1];
    }

    /// <summary>Links to the cell in its direction; probabilities are left as they are.</summary>
    public void addOutWayPoint(ExploreGrid? cell)
    {
        if (IsNone(cell) || outs.Contains(cell!) || cell == this) return;
        outs.Add(cell!);
        SetGridByDir(cell!, GetGridDir(this, cell!));
    }

    public bool removeOutWayPoint(ExploreGrid? cell)
    {
        if (cell is null || !outs.Remove(cell)) return false;
        SetGridNull(cell);
        ShowLineAround();
        return true;
    }

    /// <summary>Lists the cell as a predecessor (once, never itself) and, in every case, fills the slot towards it.</summary>
    public void addInWayPoint(ExploreGrid? cell)
    {
        if (IsNone(cell)) return;
        if (!ins.Contains(cell!) && cell != this) ins.Add(cell!);
        SetGridByDir(cell!, GetGridDir(this, cell!));
    }

    public bool removeInWayPoint(ExploreGrid? cell)
    {
        if (cell is null || !ins.Remove(cell)) return false;
        SetGridNull(cell);
        ShowLineAround();
        return true;
    }

    /// <summary>The neighbour slot of the direction; none for a value outside 1 to 8.</summary>
    public ExploreGrid? GetGridByDir(GridDir dir) => dir switch
    {
        GridDir.North => Up,
        GridDir.South => Down,
        GridDir.West => Left,
        GridDir.East => Right,
        GridDir.NorthWest => LeftUp,
        GridDir.NorthEast => RightUp,
        GridDir.SouthWest => LeftDown,
        GridDir.SouthEast => RightDown,
        _ => null,
    };

    /// <summary>
    /// Puts the cell in this cell's slot of the direction and shows the line of that direction here and
    /// of the opposite one on the other cell; the other cell's slot stays as it was.
    /// </summary>
    public void SetGridByDir(ExploreGrid cell, GridDir dir)
    {
        switch (dir)
        {
            case GridDir.North: Up = cell; break;
            case GridDir.South: Down = cell; break;
            case GridDir.West: Left = cell; break;
            case GridDir.East: Right = cell; break;
            case GridDir.NorthWest: LeftUp = cell; break;
            case GridDir.NorthEast: RightUp = cell; break;
            case GridDir.SouthWest: LeftDown = cell; break;
            case GridDir.SouthEast: RightDown = cell; break;
        }
        confirmDirLines();
        LineOf(dir).SetActive(true);
        cell.confirmDirLines();
        cell.LineOf(GetOppositeDir(dir)).SetActive(true);
    }

    /// <summary>Clears the first slot, in direction order, that holds the cell.</summary>
    public void SetGridNull(ExploreGrid? cell)
    {
        if (cell is null) return;
        if (Same(Up, cell)) Up = null;
        else if (Same(Down, cell)) Down = null;
        else if (Same(Left, cell)) Left = null;
        else if (Same(Right, cell)) Right = null;
        else if (Same(LeftUp, cell)) LeftUp = null;
        else if (Same(RightUp, cell)) RightUp = null;
        else if (Same(LeftDown, cell)) LeftDown = null;
        else if (Same(RightDown, cell)) RightDown = null;
    }

    /// <summary>Each line shows exactly while its direction's slot holds a live cell.</summary>
    public void ShowLineAround()
    {
        confirmDirLines();
        foreach ((string _, GridDir dir) in s_lineNames)
            LineOf(dir).SetActive(IsAlive(GetGridByDir(dir)));
    }

    /// <summary>Finds the eight line children once; a cell without one of them cannot work.</summary>
    public void confirmDirLines()
    {
        if (dirLines != null) return;
        var lines = new Dictionary<GridDir, SceneObject>(s_lineNames.Length);
        foreach ((string name, GridDir dir) in s_lineNames)
            lines[dir] = DirectChild(name)
                ?? throw new InvalidOperationException("cell " + Name + " has no line child \"" + name + "\"");
        dirLines = lines;
    }

    public static GridDir GetGridDir(ExploreGrid a, ExploreGrid b) => GetPosDir(a.Transform.Position, b.Transform.Position);

    /// <summary>
    /// The direction of the displacement by its angle: the axis directions take 40 degrees each, the
    /// diagonals 50; exactly the range is still the axis side, and no displacement is East.
    /// </summary>
    public static GridDir GetPosDir(Vector3 startPos, Vector3 nowPos)
    {
        float a = MathF.Atan2(nowPos.Y - startPos.Y, nowPos.X - startPos.X) * 57.29578f;
        if (a < 0f) a += 360f;
        float r = diagonalRange;
        if (a >= 360f - r || a <= r) return GridDir.East;
        if (a > r && a < 90f - r) return GridDir.NorthEast;
        if (a >= 90f - r && a < 90f + r) return GridDir.North;
        if (a >= 90f + r && a < 180f - r) return GridDir.NorthWest;
        if (a >= 180f - r && a < 180f + r) return GridDir.West;
        if (a >= 180f + r && a < 270f - r) return GridDir.SouthWest;
        if (a >= 270f - r && a < 270f + r) return GridDir.South;
        if (a >= 270f + r && a < 360f - r) return GridDir.SouthEast;
        return GridDir.North;
    }

    /// <summary>The opposite direction; North for a value outside 1 to 8.</summary>
    public GridDir GetOppositeDir(GridDir dir) => dir switch
    {
        GridDir.North => GridDir.South,
        GridDir.South => GridDir.North,
        GridDir.West => GridDir.East,
        GridDir.East => GridDir.West,
        GridDir.NorthWest => GridDir.SouthEast,
        GridDir.NorthEast => GridDir.SouthWest,
        GridDir.SouthWest => GridDir.NorthEast,
        GridDir.SouthEast => GridDir.NorthWest,
        _ => GridDir.North,
    };

    /// <summary>Whether the two cells lie at most one step apart in each axis of the UI plane.</summary>
    public bool CanLink(ExploreGrid cell)
    {
        Vector2 d = Anchored(this) - Anchored(cell);
        return MathF.Abs(d.X) <= HorizDelta && MathF.Abs(d.Y) <= VertDelta;
    }

    public static Vector2Int GetDirDeltaPos(GridDir dir) =>
        GridDirDelta.TryGetValue(dir, out Vector2Int step) ? step : throw new KeyNotFoundException("no step for direction " + (int)dir);

    public void setParent(ExploreGridCluster? cluster) => parent = cluster;

    public ExploreGridCluster? getParent() => parent;

    public void setColor(Color colour) => color = colour;

    public void setFrameColor(Color colour) { }

    public void setToGray() { }

    public void setColorToEditorSelected() { }

    /// <summary>Editor aid: nothing is drawn in the player.</summary>
    public void ForGizmo(Vector3 pos, Vector3 direction, Color colour, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f) { }

    public ExploreGridCluster? GetWayPointCreator() => ClusterLookup.Find<ExploreGridCluster>(Transform);

    public override void OnDestroy()
    {
        for (int i = 0; i < ins.Count; i++)
            if (IsAlive(ins[i])) ins[i].removeOutWayPoint(this);
        for (int i = 0; i < outs.Count; i++)
            if (IsAlive(outs[i])) outs[i].removeInWayPoint(this);
    }

    private SceneObject LineOf(GridDir dir) =>
        dirLines!.TryGetValue(dir, out SceneObject? line) ? line : throw new KeyNotFoundException("no line for direction " + (int)dir);

    private SceneObject? DirectChild(string name)
    {
        foreach (Transform child in Transform.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    private static bool Same(ExploreGrid? slot, ExploreGrid cell) => ReferenceEquals(slot, cell);

    private static Vector2 Anchored(ExploreGrid cell) => cell.Transform is RectTransform r
        ? r.AnchoredPosition
        : new Vector2(cell.Transform.LocalPosition.X, cell.Transform.LocalPosition.Y);
}
