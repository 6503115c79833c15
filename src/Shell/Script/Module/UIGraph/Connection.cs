using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// A curved line between two UI rectangles, drawn by the line renderer of its object: a cubic curve
/// through the two ends' control points, or, with extra transforms, a curve of higher order through
/// all of them. It redraws in a frame where either target's transform has changed.
/// </summary>
public sealed class Connection : ScriptComponent
{
    public const int minResolution = 2;
    public const int maxResolution = 200;
    public const int avgResolution = 200;

    public RectTransform?[] target = new RectTransform?[2];
    public ConnectionPoint[] points = [new ConnectionPoint(), new ConnectionPoint()];
    public int resolution = avgResolution;

    /// <summary>Extra transforms that bend the curve; null, or only destroyed entries, mean none.</summary>
    public List<Transform?>? positions;

    /// <summary>Draws the control polygon in the editor; the player draws nothing of it.</summary>
    public bool ShowBezierPoint;

    /// <summary>The samples of the multi-point curve of the last redraw.</summary>
    public List<Vector3> pointList = new();

    private LineRenderer? _line;
    // Reused from redraw to redraw so a moving connection allocates nothing.
    private readonly List<Vector3> _controls = new();
    private Vector3[] _scratch = new Vector3[8];

    public LineRenderer? line
    {
        get
        {
            if (EngineObject.IsNone(_line)) _line = GetComponent<LineRenderer>();
            return EngineObject.IsNone(_line) ? null : _line;
        }
    }

    public bool isValid => Target(0) != null && Target(1) != null;

    private RectTransform? Target(int i) => target is { Length: > 1 } && !EngineObject.IsNone(target[i]) ? target[i] : null;

    private ConnectionPoint Point(int i)
    {
        if (points is not { Length: > 1 }) points = [points is { Length: 1 } ? points[0] ?? new() : new(), new()];
        return points[i] ??= new ConnectionPoint();
    }

    // Runs for every connection each frame, so a still one costs no more than its two flag reads.
    public override void Update()
    {
        RectTransform?[] t = target;
        if (t is not { Length: > 1 }) return;
        RectTransform? a = t[0], b = t[1];
        if (a is null || b is null) return;
        if ((a.Changed || b.Changed) && !a.IsDestroyed && !b.IsDestroyed) UpdateCurve();
    }

    public bool Match(RectTransform? start, RectTransform? end)
    {
        if (EngineObject.IsNone(start) || EngineObject.IsNone(end)) return false;
        RectTransform? a = Target(0), b = Target(1);
        return (a == start && b == end) || (a == end && b == start);
    }

    public bool Contains(RectTransform? rect) => GetIndex(rect) >= 0;

    public int GetIndex(RectTransform? rect)
    {
        if (EngineObject.IsNone(rect)) return -1;
        if (Target(0) == rect) return 0;
        if (Target(1) == rect) return 1;
        return -1;
    }

    public void SetTargets(RectTransform? t1, RectTransform? t2)
    {
        if (target is not { Length: > 1 }) target = new RectTransform?[2];
        target[0] = t1;
        target[1] = t2;
    }

    public void RefreshConnection()
    {
        OrganizeTransforms();
        UpdateName();
        UpdateCurve();
    }

    /// <summary>Orders the ends by their targets' names, so that both directions of a pair look alike.</summary>
    private void OrganizeTransforms()
    {
        if (target is not { Length: > 1 } || points is not { Length: > 1 }) return;
        string? n0 = Target(0)?.Name, n1 = Target(1)?.Name;
        if (string.Compare(n0, n1, CultureInfo.InvariantCulture, CompareOptions.None) <= 0) return;
        (target[0], target[1]) = (target[1], target[0]);
        (points[0], points[1]) = (points[1], points[0]);
    }

    private void UpdateName() =>
        SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "{0} <> {1}", Target(0)?.Name ?? "None", Target(1)?.Name ?? "None");

    private void UpdateCurve()
    {
        LineRenderer? l = line;
        if (l == null) return;
        RectTransform? a = Target(0), b = Target(1);
        if (a == null || b == null)
        {
            l.Enabled = false;
            return;
        }
        l.Enabled = a.SceneObject.ActiveInHierarchy || b.SceneObject.ActiveInHierarchy;
        Point(0).CalculateVectors(a);
        Point(1).CalculateVectors(b);
        if (HasExtraPositions())
        {
            BezierCurveWithUnlimitPoints();
            l.SetPoints(CollectionsMarshal.AsSpan(pointList));
        }
        else
        {
            int n = Math.Max(resolution, 0);
            l.PointCount = n;
            float last = n > 1 ? n - 1 : 1;
            for (int i = 0; i < n; i++) l.SetPoint(i, GetBezierPoint(i / last, 0));
        }
        Transform.Position = GetBezierPoint(0.5f, 0);
    }

    private bool HasExtraPositions()
    {
        if (positions == null) return false;
        foreach (Transform? t in positions)
            if (!EngineObject.IsNone(t)) return true;
        return false;
    }

    /// <summary>The cubic curve (derivative 0), its first or its second derivative; the derivative is clamped into 0..2, t is not.</summary>
    public Vector3 GetBezierPoint(float t, int derivative)
    {
        Vector3 p0 = Point(0).p, c0 = Point(0).c, c1 = Point(1).c, p1 = Point(1).p;
        float u = 1 - t;
        return Math.Clamp(derivative, 0, 2) switch
        {
            0 => u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1,
            1 => 3 * u * u * (c0 - p0) + 6 * u * t * (c1 - c0) + 3 * t * t * (p1 - c1),
            _ => 6 * u * (p0 - 2 * c0 + c1) + 6 * t * (c0 - 2 * c1 + p1),
        };
    }

    /// <summary>Fills <see cref="pointList"/> with p0, the samples of the curve through every control point, and p1.</summary>
    public void BezierCurveWithUnlimitPoints()
    {
        pointList.Clear();
        ConnectionPoint e0 = Point(0), e1 = Point(1);
        _controls.Clear();
        _controls.Add(e0.p);
        _controls.Add(e0.c);
        if (positions != null)
            foreach (Transform? t in positions)
                if (!EngineObject.IsNone(t)) _controls.Add(t!.Position);
        _controls.Add(e1.c);
        _controls.Add(e1.p);
        pointList.Add(e0.p);
        float step = 1f / resolution;
        // Summed in single precision on purpose: the sample count depends on how the sum rounds.
        for (float t = 0; t <= 1; t += step)
        {
            pointList.Add(Evaluate(CollectionsMarshal.AsSpan(_controls), t));
            if (!(step > 0)) break;
        }
        pointList.Add(e1.p);
    }

    /// <summary>The point at t (clamped into 0..1) of the curve through these control points; the list is left as it is.</summary>
    public Vector3 UnlimitBezierCurve(List<Vector3> pts, float t)
    {
        ArgumentNullException.ThrowIfNull(pts);
        return Evaluate(CollectionsMarshal.AsSpan(pts), t);
    }

    private Vector3 Evaluate(ReadOnlySpan<Vector3> pts, float t)
    {
        int n = pts.Length;
        if (n == 0) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        if (_scratch.Length < n) _scratch = new Vector3[Math.Max(n, _scratch.Length * 2)];
        Span<Vector3> work = _scratch.AsSpan(0, n);
        pts.CopyTo(work);
        for (int round = n - 1; round > 0; round--)
            for (int i = 0; i < round; i++) work[i] = Vector3.Lerp(work[i], work[i + 1], t);
        return work[0];
    }
}
