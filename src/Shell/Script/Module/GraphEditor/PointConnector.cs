using System.Numerics;

/// <summary>
/// An object standing between two end points, sized and turned to join them, with a collider for
/// picking the link: in the UI plane in 2D mode, between world positions in 3D mode.
/// </summary>
public class PointConnector : ScriptComponent
{
    /// <summary>Stands for a missing end.</summary>
    public static Vector2 fastestPos = new(float.MaxValue, float.MaxValue);

    public bool Mode2D = true;
    public SceneObject?[] Points = new SceneObject?[2];

    /// <summary>2D mode only: takes the ends, makes sure of a rectangle and a 2D collider, and goes under the parent.</summary>
    public void Init(Transform? parent, SceneObject?[] points)
    {
        if (!Mode2D) return;
        Points = points;
        if (GetComponent<BoxCollider2D>() == null) AddComponent<BoxCollider2D>();
        if (Transform is not RectTransform) AddComponent<RectTransform>();
        Transform.SetParent(parent, worldPositionStays: false);
    }

    public void GenBoxCollider(float width)
    {
        if (Mode2D) GenBoxCollider2D(width);
        else GenBoxCollider3D();
    }

    /// <summary>Centres the rectangle between the ends, spans them with that width and turns it along them.</summary>
    public void GenBoxCollider2D(float width)
    {
        Vector2 a = Anchored(Points[0]!), c = Anchored(Points[1]!);
        RectTransform rect = Transform as RectTransform ?? AddComponent<RectTransform>();
        rect.AnchoredPosition = (a + c) / 2f;
        float length = Vector2.Distance(a, c);
        rect.SizeDelta = new Vector2(length, width);
        BoxCollider2D? box = GetComponent<BoxCollider2D>();
        if (box != null) box.Size = new Vector2(length, width);

        float slope = MathF.Abs((a.Y - c.Y) / (a.X - c.X));
        if ((a.Y < c.Y && a.X > c.X) || (a.Y > c.Y && a.X < c.X)) slope = -slope;
        rect.LocalRotation = Quaternion.Identity;
        // Two ends at one place have no direction: 0 / 0 leaves the rotation none.
        if (float.IsNaN(slope)) return;
        rect.Rotate(new Vector3(0f, 0f, MathF.Atan(slope) * 57.29578f));
    }

    /// <summary>Midpoint of the ends' world positions, with a box as long as they are apart.</summary>
    public void GenBoxCollider3D()
    {
        Vector3 a = Points[0]!.Transform.Position, c = Points[1]!.Transform.Position;
        Transform.Position = (a + c) / 2f;
        BoxCollider3D box = GetComponent<BoxCollider3D>() ?? AddComponent<BoxCollider3D>();
        box.Size = new Vector3(Vector3.Distance(a, c), 20f, 0f);
    }

    /// <summary>The end nearer to the target in the UI plane; a tie goes to the end at index 1.</summary>
    public SceneObject? GetNearerPoint(Vector2 target)
    {
        SceneObject? first = Points[0], second = Points[1];
        Vector2 p0 = IsNone(first) ? fastestPos : Anchored(first!);
        Vector2 p1 = IsNone(second) ? fastestPos : Anchored(second!);
        SceneObject? take0 = IsNone(first) ? Live(second) : first;
        SceneObject? take1 = IsNone(second) ? Live(first) : second;
        return Vector2.DistanceSquared(p0, target) < Vector2.DistanceSquared(p1, target) ? take0 : take1;
    }

    /// <summary>In 2D mode the nearer end by x and y; none in 3D mode.</summary>
    public SceneObject? GetNearerPoint(Vector3 target) => Mode2D ? GetNearerPoint(new Vector2(target.X, target.Y)) : null;

    public SceneObject? GetAnotherPoint(string name)
    {
        if (Bears(Points[0], name)) return Points[1];
        if (Bears(Points[1], name)) return Points[0];
        return null;
    }

    public bool IsEndPoint(string pointName) => Bears(Points[0], pointName) || Bears(Points[1], pointName);

    private static bool Bears(SceneObject? end, string name) => IsAlive(end) && end!.Name == name;

    private static SceneObject? Live(SceneObject? o) => IsNone(o) ? null : o;

    private static Vector2 Anchored(SceneObject end) =>
        end.Transform is RectTransform r ? r.AnchoredPosition : new Vector2(end.Transform.LocalPosition.X, end.Transform.LocalPosition.Y);
}
