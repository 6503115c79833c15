using System.Collections;
using System.Numerics;

/// <summary>
/// Grows the line of its object from nothing, or shrinks it away, one point per step over a set time,
/// then calls back and hands the line back to the object's connection.
/// </summary>
public class LineRendererAnimation : ScriptComponent
{
    public float duration = 10f;
    public float delayTime = 2f;
    public bool ExtendMode = true;
    public bool FromEnd;
    public bool RecoverInTheEnd = true;
    public Action? callBack;

    [NonSerialized] internal Vector3[] backUpPos = [];
    [NonSerialized] internal LinkedList<Vector3> currentPos = new();
    private LineRenderer? lineRenderer;
    private Vector3[] _shown = [];

    public override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        CallLater(delayTime, StartAnimation);
    }

    private LineRenderer? Line()
    {
        if (EngineObject.IsNone(lineRenderer)) lineRenderer = GetComponent<LineRenderer>();
        return EngineObject.IsNone(lineRenderer) ? null : lineRenderer;
    }

    /// <summary>Starts a new routine; one still running goes on beside it.</summary>
    public void StartAnimation()
    {
        Connection? connection = GetComponent<Connection>();
        if (!EngineObject.IsNone(connection)) connection!.Enabled = false;
        LineRenderer? line = Line();
        Vector3[] all = [];
        if (line != null)
        {
            line.InstanceMaterial.Color = new Color(1, 1, 1, 1);
            all = new Vector3[line.PointCount];
            line.GetPoints(all);
        }
        backUpPos = all.AsSpan(0, KeptCount(all)).ToArray();
        currentPos = ExtendMode ? new LinkedList<Vector3>() : new LinkedList<Vector3>(backUpPos);
        StartRoutine(ExtendMode ? Grow(backUpPos, currentPos) : Shrink(backUpPos, currentPos));
    }

    /// <summary>The points left once trailing points that repeat the one before them are dropped; the first always stays.</summary>
    internal static int KeptCount(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length;
        while (n > 1 && Vector3.DistanceSquared(points[n - 1], points[n - 2]) < 1e-10f) n--;
        return n;
    }

    /// <summary>Hides the line by making its material fully transparent.</summary>
    public void SetConnnectDisable()
    {
        LineRenderer? line = Line();
        if (line != null) line.InstanceMaterial.Color = new Color(1, 1, 1, 0);
    }

    private IEnumerator Grow(Vector3[] from, LinkedList<Vector3> shown)
    {
        int n = from.Length;
        float interval = duration / n;
        while (shown.Count < n)
        {
            if (FromEnd) shown.AddFirst(from[n - 1 - shown.Count]);
            else shown.AddLast(from[shown.Count]);
            Show(shown);
            yield return new WaitForSeconds(interval);
        }
        Finish();
    }

    private IEnumerator Shrink(Vector3[] from, LinkedList<Vector3> shown)
    {
        float interval = duration / from.Length;
        while (shown.Count > 0)
        {
            if (FromEnd) shown.RemoveLast();
            else shown.RemoveFirst();
            Show(shown);
            yield return new WaitForSeconds(interval);
        }
        Finish();
    }

    private void Show(LinkedList<Vector3> shown)
    {
        LineRenderer? line = Line();
        if (line == null) return;
        if (_shown.Length < shown.Count) _shown = new Vector3[shown.Count];
        int i = 0;
        foreach (Vector3 v in shown) _shown[i++] = v;
        line.SetPoints(_shown.AsSpan(0, i));
    }

    private void Finish()
    {
        callBack?.Invoke();
        Connection? connection = GetComponent<Connection>();
        if (!EngineObject.IsNone(connection) && RecoverInTheEnd) connection!.Enabled = true;
    }
}
