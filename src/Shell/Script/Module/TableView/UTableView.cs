/*
 * Shows a long list with a small set of reused cells. ReloadData runs the one-time SetUp, then
 * either refreshes the cells in place or jumps to a given line; after that, each scroll event runs
 * WrapPass, which takes out lines far from the window and fills in the lines it needs. Cells move
 * between three lists: mChild holds the live ones, tmpUnUseList those taken out during a pass,
 * unUseList the deactivated ones. The callbacks must be set before ReloadData, because nothing is
 * laid out while Ready is false. Content coordinates start at the top left, so y falls as a
 * vertical list goes down.
 */
using System.Numerics;

/// <summary>
/// Lays out any number of script-filled cells on a scroll view's content while keeping only the cells
/// near the visible window alive; cells that leave the window are handed to the positions that enter it.
/// </summary>
public class UTableView : ScriptComponent, IClear
{
    public enum DirectionType { Horizontal = 0, Vertical = 1 }

    public enum Alignment { LeftTop = 0, Center = 1, RightBottom = 2 }

    /// <summary>
    /// Called with null when no cell can be reused, and must then return a new object. With an
    /// existing cell it refills that cell, and its return value is ignored.
    /// </summary>
    public delegate SceneObject? OnUpdateItem(SceneObject? cell, int realIndex, Vector2 cellSize);

    public delegate Vector2 GetCellSize(int realIndex);

    public delegate int GetNumberOfCells();

    /// <summary>
    /// The result is an offset added to the computed place, not a replacement for it; without the
    /// callback the offset is zero.
    /// </summary>
    public delegate Vector3 GetCustomCellPosition(int realIndex, Vector2 cellSize);

    public OnUpdateItem? onUpdateItem;
    public GetCellSize? getCellSize;
    public GetNumberOfCells? getNumberOfCells;
    public GetCustomCellPosition? getCustomCellPosition;

    /// <summary>
    /// Cells per line: columns in a vertical list, rows in a horizontal one. With 0 or less, SetUp
    /// overwrites it with a count of its own, which the line arithmetic then divides by.
    /// </summary>
    public int ConstraintCount = 1;
    public int initIndex;
    public Alignment alignment = Alignment.Center;
    /// <summary>
    /// When true, each cell takes cellWidth by cellHeight and getCellSize is not consulted.
    /// </summary>
    public bool ConstantCellSize = true;
    public float cellWidth = 100;
    public float cellHeight = 100;
    public float LeftPadding;
    public float RightPadding;
    public float TopPadding;
    public float BottomPadding;
    /// <summary>
    /// Spare lines kept alive beyond each edge of the window; doubled on one side when the other
    /// side has reached the end of the list.
    /// </summary>
    public int cachNum = 1;

    /// <summary>
    /// Space left over across the line when SetUp works out ConstraintCount; Place shifts the cells
    /// by half of it to centre them.
    /// </summary>
    private float directionDeltaSizeX, directionDeltaSizeY;
    private DirectionType direction = DirectionType.Vertical;
    /// <summary>
    /// Kept in ascending index order, which the passes rely on when they read the first and last
    /// entries as the edges of the live range.
    /// </summary>
    private readonly List<UTableCell> mChild = new();
    /// <summary>
    /// Cells here are still active, so one that moves from one end of the list to the other is not
    /// switched off and on. Both this list and the pool are used as stacks, from the end.
    /// </summary>
    private readonly List<UTableCell> tmpUnUseList = new();
    private readonly List<UTableCell> unUseList = new();
    private RectTransform? _content;
    private ScrollView? _scrollView;
    /// <summary>
    /// The view's corners in world space: top left, top right, bottom left, bottom right.
    /// </summary>
    private readonly Vector2[] conners = new Vector2[4];
    private Vector2 startPos;
    private int flushFrame = -1;
    private int flushIndex = int.MinValue;
    private Action<Vector2>? _onScroll;

    public bool isHorizontal => direction == DirectionType.Horizontal;

    private bool Vertical => direction == DirectionType.Vertical;

    private bool Ready => getNumberOfCells != null && onUpdateItem != null && (ConstantCellSize || getCellSize != null);

    /// <summary>The live cells in list order (for tests and tools).</summary>
    public IReadOnlyList<UTableCell> LiveCells => mChild;

    /// <summary>Deactivated cells waiting to be handed out again.</summary>
    public int PooledCount => unUseList.Count;

    // ---- script surface --------------------------------------------------------------------------

    public void ReloadData(int startIndex)
    {
        int frame = GameTime.FrameCount;
        // -1 refreshes the cells where the view stands; any other value scrolls to the line that
        // holds that index.
        if (startIndex == -1)
        {
            flushFrame = frame;
            if (!Ready) return;
            SetUp();
            // Pushed back to front, so the first live cell ends on top of the stack and is the
            // first one handed out again.
            for (int i = mChild.Count - 1; i >= 0; i--) tmpUnUseList.Add(mChild[i]);
            mChild.Clear();
            WrapPass();
            SetContentSize(Count());
            return;
        }
        if (frame == flushFrame && startIndex == flushIndex)
        {
            Log.Error("Flush more then once in a Frame");
            return;
        }
        flushFrame = frame;
        // Recorded before the Ready check, so the requested start is kept in initIndex even when
        // nothing can be laid out yet.
        flushIndex = initIndex = startIndex;
        if (!Ready) return;
        SetUp();
        int n = ConstraintCount;
        int count = Count();
        // Rounds down to the first cell of a line: with 3 cells per line, index 7 gives 7 / 3 * 3
        // = 6. Negative starts become 0.
        int s = Math.Max(0, startIndex) / n * n;
        // a start past the end shows the last line rather than nothing
        if (s >= count) s = count == 0 ? 0 : (LastLine(count) * n);
        // Distance from the first line to the start line, without padding: with cell height 100, 3
        // cells per line and s = 6 it is 200. The content is moved by it, up in a vertical list
        // and left in a horizontal one.
        float e = ConstantCellSize ? (Vertical ? cellHeight : cellWidth) * (s / n) : ExtentBefore(s);
        _content!.AnchoredPosition = Vertical ? new Vector2(startPos.X, startPos.Y + e) : new Vector2(startPos.X - e, startPos.Y);
        // The live cells are renumbered at the new position first, so that WrapPass then has to
        // fill in just what the window still lacks.
        Reindex(s, count);
        SetContentSize(count);
        WrapPass();
    }

    /// <summary>
    /// The corners are stored in world space and otherwise read once in SetUp, so call this after
    /// the view has moved or changed size.
    /// </summary>
    public void resetConnner()
    {
        if (_scrollView == null) return;
        ReadCorners();
    }

    /// <summary>
    /// Dropping the callbacks makes Ready false, so later scroll events return at once. The live
    /// cells stay as they are.
    /// </summary>
    public void clear()
    {
        onUpdateItem = null;
        getCellSize = null;
        getNumberOfCells = null;
        getCustomCellPosition = null;
    }

    public void OnClear(SceneObject obj) => clear();

    public override void OnDestroy()
    {
        // The scroll view can outlive this component, and its event would go on calling into a
        // destroyed object.
        if (_scrollView is { IsDestroyed: false } sv && _onScroll != null) sv.ValueChanged.Remove(_onScroll);
    }

    // ---- set-up ------------------------------------------------------------------------------------

    private void SetUp()
    {
        // Set-up runs once, so the direction and an automatic line count are fixed by the first
        // successful reload.
        if (_content != null) return;
        _content = Transform as RectTransform;
        if (_content == null) return;
        _scrollView = SceneObject.GetComponentInParent<ScrollView>(includeInactive: true);
        direction = _scrollView is { Horizontal: true } ? DirectionType.Horizontal : DirectionType.Vertical;
        directionDeltaSizeX = directionDeltaSizeY = 0;
        RectTransform? view = _scrollView?.Transform as RectTransform;
        if (ConstantCellSize && ConstraintCount <= 0)
        {
            Vector2 size = view?.Rect.Size ?? Vector2.Zero;
            float available = Vertical ? size.X - LeftPadding - RightPadding : size.Y - TopPadding - BottomPadding;
            float cell = Vertical ? cellWidth : cellHeight;
            // With 350 available and cells of 100, n is 3 and delta is 50, which puts a margin of
            // 25 on each side.
            int n = cell > 0 ? (int)(available / cell) : 0;
            float delta = available - cell * n;
            // a cell wider (or taller) than the view still gets a line of its own
            if (n < 1) { n = 1; delta = 0; }
            ConstraintCount = n;
            if (Vertical) directionDeltaSizeX = delta;
            else directionDeltaSizeY = delta;
        }
        else if (!ConstantCellSize && ConstraintCount <= 0)
        {
            // Cells of varying size give no common width to divide by, so each line holds one
            // cell.
            ConstraintCount = 1;
        }
        ReadCorners();
        // With anchor and pivot at the top left, the content grows down and to the right when
        // resized, and the lines already placed keep their positions.
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 1);
        _content.AnchoredPosition = Vector2.Zero;
        mChild.Clear();
        foreach (Transform child in _content.Children.ToArray())
        {
            // Active children present at set-up are adopted as cells; inactive ones are left
            // alone. The adopted cells get their index from the reload that called SetUp.
            if (!child.SceneObject.ActiveSelf) continue;
            UTableCell cell = child.SceneObject.GetComponent<UTableCell>() ?? child.SceneObject.AddComponent<UTableCell>();
            cell.rectTrans = child as RectTransform;
            AnchorTopLeft(cell.rectTrans);
            if (cell.rectTrans != null) cell.rectTrans.AnchoredPosition = Vector2.Zero;
            mChild.Add(cell);
        }
        if (_scrollView != null)
        {
            // The event's value is ignored because the pass reads the position from the content's
            // matrix. The delegate is kept in a field so that OnDestroy can remove the same one.
            _onScroll = _ => WrapPass();
            _scrollView.ValueChanged.Add(_onScroll);
        }
        startPos = _content.AnchoredPosition;
    }

    private static void AnchorTopLeft(RectTransform? rt)
    {
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
    }

    private void ReadCorners()
    {
        if (_scrollView?.Transform is not RectTransform view) return;
        Vector2 size = view.Rect.Size;
        float w = size.X, h = size.Y, px = view.Pivot.X, py = view.Pivot.Y;
        // Corner offsets are measured from the pivot: a 200 by 100 view with pivot (0.5, 0.5) has
        // its top left at (-100, 50) and its bottom right at (100, -50).
        Vector3[] local =
        [
            new(-w * px, h * (1 - py), 0), new(w * (1 - px), h * (1 - py), 0),
            new(-w * px, -h * py, 0), new(w * (1 - px), -h * py, 0),
        ];
        for (int i = 0; i < 4; i++)
        {
            Vector3 world = view.TransformPoint(local[i]);
            conners[i] = new Vector2(world.X, world.Y);
        }
    }

    // ---- sizes and places --------------------------------------------------------------------------

    private int Count() => getNumberOfCells?.Invoke() ?? 0;

    private int LastLine(int count) => (int)MathF.Ceiling(count / (float)ConstraintCount) - 1;

    /// <summary>
    /// Asked repeatedly for the same index while lines are measured and cells placed, so
    /// getCellSize must give a steady answer during a pass and should be cheap.
    /// </summary>
    private Vector2 CellSize(int i)
    {
        if (ConstantCellSize) return new Vector2(cellWidth, cellHeight);
        return getCellSize != null ? getCellSize(i) : new Vector2(100, 100);
    }

    /// <summary>Width and height of a line, counting only cells below <paramref name="m"/>.</summary>
    private Vector2 LineData(int line, int m)
    {
        int n = ConstraintCount;
        float along = 0, across = 0;
        // Sizes add up along the line, and the largest one across it sets the thickness. The limit
        // m cuts a partly filled line short, and a line wholly past it measures zero.
        for (int i = line * n; i < Math.Min(line * n + n, m); i++)
        {
            Vector2 s = CellSize(i);
            if (Vertical) { along += s.X; across = MathF.Max(across, s.Y); }
            else { along += s.Y; across = MathF.Max(across, s.X); }
        }
        return Vertical ? new Vector2(along, across) : new Vector2(across, along);
    }

    private float Thickness(Vector2 lineData) => Vertical ? lineData.Y : lineData.X;

    /// <summary>Summed thickness of the lines holding the cells before <paramref name="k"/>.</summary>
    private float ExtentBefore(int k)
    {
        int n = ConstraintCount;
        float sum = 0, line = 0;
        // A line's largest size is added when the next line begins: heights 50, 80 and 60 at 2 per
        // line with k = 3 give 80 + 60 = 140. Callers pass the first index of a line, so whole
        // lines are summed.
        for (int i = 0; i < k; i++)
        {
            if (i % n == 0) { sum += line; line = 0; }
            Vector2 s = CellSize(i);
            line = MathF.Max(line, Vertical ? s.Y : s.X);
        }
        return sum + line;
    }

    private Vector2 NextCorner(Vector2 corner, Vector2 lineData) =>
        Vertical ? new Vector2(corner.X, corner.Y - lineData.Y) : new Vector2(corner.X + lineData.X, corner.Y);

    private Vector2 FirstCorner() => Vertical ? new Vector2(LeftPadding, -TopPadding) : new Vector2(LeftPadding, BottomPadding);

    private void Place(UTableCell cell, int index, Vector2 corner, Vector2 lineData)
    {
        int n = ConstraintCount;
        int line = index / n, pos = index % n;
        Vector2 size = CellSize(index);
        float hx = directionDeltaSizeX * 0.5f, hy = directionDeltaSizeY * 0.5f;
        Vector3 custom = getCustomCellPosition != null ? getCustomCellPosition(index, size) : Vector3.Zero;
        float before = 0;
        // Sums the sizes of the cells ahead of this one in its line, since they may differ.
        for (int i = line * n; i < index; i++) before += Vertical ? CellSize(i).X : CellSize(i).Y;
        Vector2 at;
        if (Vertical)
        {
            float a = alignment switch { Alignment.Center => (lineData.Y - size.Y) * 0.5f, Alignment.RightBottom => lineData.Y - size.Y, _ => 0 };
            at = new Vector2(corner.X + hx + before + custom.X, corner.Y - hy + custom.Y - a);
            // Here row is the position inside the line and col the line number; a horizontal list
            // stores them the other way round. Code that needs the line in both directions reads
            // rowCol.
            cell.row = pos;
            cell.col = line;
        }
        else
        {
            float a = alignment switch { Alignment.Center => (lineData.X - size.X) * 0.5f, Alignment.RightBottom => lineData.X - size.X, _ => 0 };
            at = new Vector2(corner.X + hx + custom.X + a, corner.Y - hy - before + custom.Y);
            cell.row = line;
            cell.col = pos;
        }
        if (cell.rectTrans is { IsDestroyed: false } rt) rt.AnchoredPosition = at;
        // The bare corner is stored, without centring, alignment or custom offset, because window
        // tests and NextCorner work on whole lines.
        cell.startPos = corner;
        cell.maxWidth = lineData.X;
        cell.maxHeight = lineData.Y;
        cell.index = index;
        cell.rowCol = line;
    }

    private void SetContentSize(int count)
    {
        if (_content == null) return;
        int n = ConstraintCount;
        int lines = (int)MathF.Ceiling(count / (float)n);
        Vector2 size;
        if (ConstantCellSize)
        {
            size = Vertical ? new Vector2(cellWidth * n, cellHeight * lines) : new Vector2(cellWidth * lines, cellHeight * n);
        }
        else
        {
            float widest = 0, extent = 0;
            for (int l = 0; l < lines; l++)
            {
                Vector2 d = LineData(l, count);
                widest = MathF.Max(widest, Vertical ? d.X : d.Y);
                extent += Thickness(d);
            }
            size = Vertical ? new Vector2(widest, extent) : new Vector2(extent, widest);
        }
        size += new Vector2(LeftPadding + RightPadding, TopPadding + BottomPadding);
        // The size is worked out both ways but applied along the scroll direction alone.
        if (Vertical) _content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        else _content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
    }

    /// <summary>The visible window in content coordinates; a view pulled past its start counts as at rest there.</summary>
    private (Vector2 Min, Vector2 Max) Window()
    {
        // The corners stay put in the world while the content scrolls, so mapping them into the
        // content gives the visible part. In a vertical list min is the upper edge and has the
        // larger y.
        Matrix4x4 toLocal = _content!.WorldToLocalMatrix;
        Vector3 tl = Vector3.Transform(new Vector3(conners[0], 0), toLocal);
        Vector3 br = Vector3.Transform(new Vector3(conners[3], 0), toLocal);
        Vector2 min = new(tl.X, tl.Y), max = new(br.X, br.Y);
        if (!Vertical && min.X < 0) { max.X -= min.X; min.X = 0; }
        // Pulled 30 past the start, a view 200 high spans 30 to -170; it is shifted to 0 to -200,
        // keeping its height.
        if (Vertical && min.Y > 0) { max.Y -= min.Y; min.Y = 0; }
        return (min, max);
    }

    /// <summary>The line holding a point, and that line's corner.</summary>
    private (int Line, Vector2 Corner) LineHolding(Vector2 p, int count)
    {
        // An empty list has last line -1, which is raised to 0 so that the clamp below keeps a
        // valid range.
        int last = Math.Max(0, LastLine(count));
        if (ConstantCellSize)
        {
            int l = Vertical ? (int)(-p.Y / cellHeight) : (int)(p.X / cellWidth);
            l = Math.Clamp(l, 0, last);
            return (l, Vertical ? new Vector2(LeftPadding, -TopPadding - cellHeight * l) : new Vector2(LeftPadding + cellWidth * l, BottomPadding));
        }
        int line = 0;
        float before = 0;
        if (getCellSize != null && (Vertical ? p.Y < 0 : p.X > 0))
        {
            line = last;
            float extent = 0;
            for (int l = 0; l <= last; l++)
            {
                float t = Thickness(LineData(l, count));
                if (Vertical ? -(extent + t) <= p.Y : extent + t >= p.X) { line = l; break; }
                extent += t;
            }
            before = ExtentBefore(line * ConstraintCount);
        }
        return (line, Vertical ? new Vector2(LeftPadding, -TopPadding - before) : new Vector2(LeftPadding + before, BottomPadding));
    }

    // ---- cells -------------------------------------------------------------------------------------

    private UTableCell? Supply(int i, Vector2 size)
    {
        UTableCell? cell = null;
        // Cells taken out in this pass go first, since they are still active; then pooled ones,
        // which must be reactivated; a new one is requested when both lists are empty.
        if (tmpUnUseList.Count > 0)
        {
            cell = tmpUnUseList[^1];
            tmpUnUseList.RemoveAt(tmpUnUseList.Count - 1);
        }
        else if (unUseList.Count > 0)
        {
            cell = unUseList[^1];
            unUseList.RemoveAt(unUseList.Count - 1);
            cell.SceneObject.SetActive(true);
        }
        if (onUpdateItem == null) return cell;
        if (cell != null)
        {
            onUpdateItem(cell.SceneObject, i, size);
            return cell;
        }
        SceneObject? made = onUpdateItem(null, i, size);
        if (made == null || made.IsDestroyed)
        {
            Log.Error($"UTableView: onUpdateItem returned no cell for index {i}");
            // Callers skip an index that got no cell and carry on with the next one.
            return null;
        }
        made.Transform.SetParent(_content, false);
        UTableCell? record = made.GetComponent<UTableCell>();
        if (record == null)
        {
            record = made.AddComponent<UTableCell>();
            // A newly added record also gets the top-left anchors that Place assumes; an object
            // that brought its own UTableCell keeps its anchors.
            record.rectTrans = made.Transform as RectTransform;
            AnchorTopLeft(record.rectTrans);
        }
        record.rectTrans ??= made.Transform as RectTransform;
        return record;
    }

    /// <summary>Moves the live cells of the lines before (or after) a line into the pass list, in list order.</summary>
    private void TakeOut(int line, bool before)
    {
        // Compacts the list in place, so the remaining cells keep their order. The cells taken out
        // stay active until Supply reuses them or ReturnPassList puts them away.
        int kept = 0;
        for (int i = 0; i < mChild.Count; i++)
        {
            UTableCell c = mChild[i];
            if (before ? c.rowCol < line : c.rowCol > line) tmpUnUseList.Add(c);
            else mChild[kept++] = c;
        }
        mChild.RemoveRange(kept, mChild.Count - kept);
    }

    /// <summary>
    /// Ends a pass: cells that found no new position are deactivated and pooled.
    /// </summary>
    private void ReturnPassList()
    {
        foreach (UTableCell c in tmpUnUseList)
        {
            c.SceneObject.SetActive(false);
            unUseList.Add(c);
        }
        tmpUnUseList.Clear();
    }

    private void Reindex(int s, int count)
    {
        // Cells that would run past the data go to the pool: with s = 6, count = 7 and 5 live
        // cells, one stays.
        while (mChild.Count > 0 && s + mChild.Count > count)
        {
            UTableCell last = mChild[^1];
            mChild.RemoveAt(mChild.Count - 1);
            last.SceneObject.SetActive(false);
            unUseList.Add(last);
        }
        int n = ConstraintCount;
        Vector2 corner = LineHolding(Vector2.Zero, count).Corner;
        if (s > 0)
        {
            float e = ConstantCellSize ? (Vertical ? cellHeight : cellWidth) * (s / n) : ExtentBefore(s);
            corner = Vertical ? new Vector2(LeftPadding, -TopPadding - e) : new Vector2(LeftPadding + e, BottomPadding);
        }
        Vector2 lineData = LineData(s / n, count);
        for (int k = 0; k < mChild.Count; k++)
        {
            UTableCell cell = mChild[k];
            int index = s + k;
            // The corner already belongs to the line of s, so it moves on from the following line
            // onwards.
            if (index % n == 0 && index != s)
            {
                corner = NextCorner(corner, lineData);
                lineData = LineData(index / n, count);
            }
            if (cell.rectTrans == null) continue;
            // Placed before the callback runs, so a script that reads the cell sees its new index
            // and line.
            Place(cell, index, corner, lineData);
            onUpdateItem?.Invoke(cell.SceneObject, index, CellSize(index));
            cell.SceneObject.SetActive(true);
        }
    }

    // ---- the wrap pass -------------------------------------------------------------------------------

    private void WrapPass()
    {
        if (!Ready || _content == null || IsDestroyed) return;
        int n = ConstraintCount;
        int count = Count();
        (Vector2 min, Vector2 max) = Window();

        // complete the last live line when cells follow it
        int next = 0;
        Vector2 corner = FirstCorner();
        if (mChild.Count > 0)
        {
            UTableCell last = mChild[^1];
            if ((last.index + 1) % n != 0 && last.index + 1 < count)
            {
                // Fills up the line or stops at the last data index: at 3 per line with last index
                // 6, it adds 7 and 8 when count is 20, and just 7 when count is 8.
                int missing = Math.Min(n - 1 - last.index % n, count - 1 - last.index);
                Vector2 lineCorner = last.startPos;
                for (int k = 1; k <= missing; k++)
                {
                    UTableCell? c = Supply(last.index + k, CellSize(last.index + k));
                    if (c == null) continue;
                    // Set ahead of Place because the loop below picks the cells of this line by
                    // index.
                    c.index = last.index + k;
                    mChild.Add(c);
                }
                // The added cells may be thicker than the old ones, so the entire line is measured
                // and placed again.
                Vector2 data = LineData(last.rowCol, count);
                foreach (UTableCell c in mChild)
                    if (c.index / n == last.rowCol) Place(c, c.index, lineCorner, data);
            }
            last = mChild[^1];
            next = last.index + 1;
            corner = NextCorner(last.startPos, new Vector2(last.maxWidth, last.maxHeight));
        }

        bool restart = mChild.Count == 0;
        if (!restart)
        {
            UTableCell first = mChild[0], last = mChild[^1];
            // Starts over when the live lines do not cover the window's leading edge: the first
            // one begins after it, or the last one ends before it. This happens after a jump
            // further than the spare lines reach.
            restart = Vertical
                ? first.startPos.Y < min.Y || last.startPos.Y - last.maxHeight > min.Y
                : first.startPos.X > min.X || last.startPos.X + last.maxWidth < min.X;
        }
        if (restart)
        {
            for (int i = mChild.Count - 1; i >= 0; i--) tmpUnUseList.Add(mChild[i]);
            mChild.Clear();
            (int line, Vector2 c) = LineHolding(min, count);
            next = line * n;
            corner = c;
        }

        // fill the window
        Vector2 lineData = LineData(next / n, count);
        bool firstLine = true;
        for (int i = next; i < count; i++)
        {
            // The stop test runs at the start of a line, so a line that has been begun is filled
            // to its end. The first line's corner is already right and must not be advanced.
            if (i % n == 0)
            {
                if (!firstLine) corner = NextCorner(corner, lineData);
                firstLine = false;
                if (Vertical ? corner.Y <= max.Y : corner.X >= max.X) break;
                lineData = LineData(i / n, count);
            }
            Vector2 size = CellSize(i);
            UTableCell? cell = Supply(i, size);
            if (cell == null) continue;
            mChild.Add(cell);
            Place(cell, i, corner, lineData);
        }

        // spare lines
        int a = -1, f = -1, t = -1, cLast = -1;
        // Leaves the first live line in a and the line at the window's leading edge in f; both
        // stay -1 when no live line begins at or before that edge.
        for (int i = 0; i < mChild.Count; i++)
        {
            UTableCell c = mChild[i];
            if (!(Vertical ? c.startPos.Y >= min.Y : c.startPos.X <= min.X)) break;
            f = c.rowCol;
            if (i == 0) a = c.rowCol;
        }
        // Mirrors the loop above from the other end: t is the line at the window's far edge, cLast
        // the last live line.
        for (int i = mChild.Count - 1; i >= 0; i--)
        {
            UTableCell c = mChild[i];
            if (!(Vertical ? c.startPos.Y - c.maxHeight <= max.Y : c.startPos.X + c.maxWidth >= max.X)) break;
            t = c.rowCol;
            if (i == mChild.Count - 1) cLast = c.rowCol;
        }
        // Counts the lines still missing in front; a negative value is a surplus. At the end of
        // the list nothing can be kept behind, so the front allowance doubles.
        int front = mChild.Count > 0 && t == LastLine(count) ? 2 * cachNum : cachNum;
        if (a >= 0) front += a - f;
        if (front < 0)
        {
            int keepFrom = a - front;
            TakeOut(keepFrom, before: true);
            front = 0;
        }
        int back = 0;
        if (cLast >= 0)
        {
            int s = f == 0 ? 2 * cachNum : cachNum;
            back = s + t - cLast;
            if (back < 0)
            {
                // With one spare line, t = 5 and cLast = 8 give back = -2, so the lines after 6
                // are taken out. Both trims come before the filling below, which can then reuse
                // their cells.
                TakeOut(t + s, before: false);
                back = 0;
            }
            if (back > 0 && mChild.Count == 0) back = 0;
        }

        if (back > 0 && mChild.Count > 0)
        {
            UTableCell last = mChild[^1];
            int end = Math.Min(last.index + 1 + back * n, count);
            Vector2 c = last.startPos;
            Vector2 data = new(last.maxWidth, last.maxHeight);
            for (int i = last.index + 1; i < end; i++)
            {
                if (i % n == 0)
                {
                    c = NextCorner(c, data);
                    data = LineData(i / n, end);
                }
                UTableCell? cell = Supply(i, CellSize(i));
                if (cell == null) continue;
                mChild.Add(cell);
                Place(cell, i, c, data);
            }
        }

        if (front > 0 && mChild.Count > 0)
        {
            UTableCell first = mChild[0];
            int firstIndex = first.index;
            // The first index to add, held at 0: with first index 12, one line and 3 cells per
            // line it is 9.
            int stop = Math.Max(firstIndex - 1 - front * n, -1) + 1;
            Vector2 c = first.startPos;
            Vector2 data = default;
            bool any = false;
            for (int i = firstIndex - 1; i >= stop; i--)
            {
                int mod = i % n;
                // Mirrors the position inside the line, so lines are added backwards but their
                // cells in ascending order: i = 11, 10, 9 gives 9, 10, 11.
                int index = i - mod + (n - 1 - mod);
                if (index >= firstIndex) continue;
                if (!any || mod == n - 1)
                {
                    data = LineData(index / n, firstIndex);
                    // Steps back by the thickness of the line being added, not by that of the line
                    // after it.
                    c = Vertical ? new Vector2(c.X, c.Y + data.Y) : new Vector2(c.X - data.X, c.Y);
                    any = true;
                }
                UTableCell? cell = Supply(index, CellSize(index));
                if (cell == null) continue;
                mChild.Add(cell);
                Place(cell, index, c, data);
            }
            ReturnPassList();
            // The front cells were appended at the end, so the index order that the next pass
            // depends on has to be restored.
            mChild.Sort(static (x, y) => x.index.CompareTo(y.index));
            return;
        }
        ReturnPassList();
    }
}
