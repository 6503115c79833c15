/*
 * Turns a list of points into a camera-facing strip of quads. The points sit in a buffer that may
 * be longer than the live count, and PointCount, SetPoints and the serialized Positions all change
 * that count through one setter. BuildGeometry reads the live points, moves them by the object's
 * matrix when they are local, and appends two vertices per point and six indices per segment to
 * the geometry it is given. Bounds uses the same points and the same choice of matrix.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// A line through points, in world space or the object's own, drawn as a strip of quads facing the
/// camera: the width goes from the start width to the end width times the width scale, the colour from
/// the start colour to the end colour, both by the point's place along the line, times the material colour.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// The length is capacity, not count: slots from _count on may hold old points, so readers stop
    /// at _count.
    /// </summary>
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;

    [Serialized]
    public bool WorldSpace { get; set; } = true;

    [Serialized]
    public float StartWidth { get; set; } = 1f;

    [Serialized]
    public float EndWidth { get; set; } = 1f;

    [Serialized]
    public float WidthScale { get; set; } = 1f;

    [Serialized]
    public Color StartColor { get; set; } = Color.White;

    [Serialized]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Growing keeps the points there are (new ones at the origin), shrinking drops the tail.</summary>
    public int PointCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // At least doubles, so going from 2 to 3 points allocates 4 slots and the fourth point
            // needs no new array.
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            // Slots past the old count can still hold points from before a shrink: going 5, 2, 4
            // clears slots 2 and 3.
            if (value > _count) Array.Clear(_points, _count, value - _count);
            _count = value;
        }
    }

    [Serialized("positions")]
    private Vector3[] Positions
    {
        get => _points.AsSpan(0, _count).ToArray();
        set => SetPoints(value ?? []);
    }

    public void SetPoint(int index, Vector3 point)
    {
        // As an unsigned number a negative index becomes huge, so one comparison catches both
        // ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");
        _points[index] = point;
    }

    public Vector3 GetPoint(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_count}");

    /// <summary>Sets the count and every point.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        // The count goes first because its setter makes the buffer long enough for the copy.
        PointCount = points.Length;
        points.CopyTo(_points);
    }

    /// <summary>Copies as many points as fit into the array; gives how many there are.</summary>
    public int GetPoints(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _points.AsSpan(0, Math.Min(_count, into.Length)).CopyTo(into);
        return _count;
    }

    private Vector3 WorldPoint(int i, in Matrix4x4 m) => WorldSpace ? _points[i] : Vector3.Transform(_points[i], m);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return base.Bounds;
            Matrix4x4 m = WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
            return BoundsOf(_points.AsSpan(0, _count), m);
        }
    }

    internal override bool BuildGeometry(Camera camera, SceneGeometry into)
    {
        int n = _count;
        if (n < 2) return false;
        Vector3 camPos = camera.Transform.Position, camFwd = camera.Transform.Forward;
        bool ortho = camera.Orthographic;
        // The spans below write straight into the arrays, so the room must exist first: 4 points
        // need 8 vertices and 18 indices.
        into.Reserve(2 * n, 6 * (n - 1));
        int first = into.VertexCount;
        Span<Vector3> pos = into.Positions.AsSpan(first, 2 * n);
        Span<Vector2> uvs = into.Uvs.AsSpan(first, 2 * n);
        Span<Color32> cols = into.Colors.AsSpan(first, 2 * n);
        ReadOnlySpan<Vector3> pts = _points.AsSpan(0, n);
        Matrix4x4 m = WorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        bool local = !WorldSpace;
        Color start = StartColor, end = EndColor;
        bool oneColor = start == end;
        Color32 startColor = start;
        // Half widths, as each point is pushed out to both sides. Widths 1 to 3 at scale 1 give w0
        // = 0.5 and dw = 1, so halfway along half is 1 and the line is 2 wide.
        float w0 = StartWidth * WidthScale * 0.5f, dw = (EndWidth - StartWidth) * WidthScale * 0.5f, step = 1f / (n - 1);
        // A sliding window of three points, so each point is transformed once. At the first point
        // prev equals here, which leaves the first segment alone to set the direction.
        Vector3 prev = local ? Vector3.Transform(pts[0], m) : pts[0], here = prev, next = local ? Vector3.Transform(pts[1], m) : pts[1];
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                prev = here;
                here = next;
                // At the last point next stays equal to here, so the direction comes from the last
                // segment.
                next = i + 1 < n ? local ? Vector3.Transform(pts[i + 1], m) : pts[i + 1] : here;
            }
            Vector3 along = next - prev;
            // Orthographic view rays are parallel, so one direction serves every point; in
            // perspective it depends on where the point is.
            Vector3 toEye = ortho ? -camFwd : camPos - here;
            Vector3 side = Vector3.Cross(along, toEye);
            float len2 = side.LengthSquared();
            // Goes by index, not by distance: with 5 points each step is 0.25 however unevenly
            // they are spaced.
            float t = i * step;
            float half = w0 + dw * t;
            // The cross product vanishes when the neighbours coincide or the line runs straight at
            // the eye. Both vertices then fall on the point itself, which avoids dividing by
            // almost zero.
            side = len2 < 1e-18f ? Vector3.Zero : side * (half / MathF.Sqrt(len2));
            Color32 c = oneColor ? startColor : Color.Lerp(start, end, t);
            pos[2 * i] = here - side;
            pos[2 * i + 1] = here + side;
            uvs[2 * i] = new Vector2(t, 0);
            uvs[2 * i + 1] = new Vector2(t, 1);
            cols[2 * i] = c;
            cols[2 * i + 1] = c;
        }
        into.VertexCount = first + 2 * n;
        Span<int> idx = into.Indices.AsSpan(into.IndexCount, 6 * (n - 1));
        for (int i = 0, k = 0; i < n - 1; i++, k += 6)
        {
            // Neighbouring segments share the two vertices of their common point. With first = 0,
            // segment 1 gives the triangles 2, 4, 5 and 2, 5, 3.
            int a = first + 2 * i;
            idx[k] = a;
            idx[k + 1] = a + 2;
            idx[k + 2] = a + 3;
            idx[k + 3] = a;
            idx[k + 4] = a + 3;
            idx[k + 5] = a + 1;
        }
        into.IndexCount += 6 * (n - 1);
        return true;
    }
}
