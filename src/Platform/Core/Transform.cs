using System.Numerics;

namespace Platform;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// The direct child with exactly this name, or the descendant a path of names such as
    /// "CanvasRoot/Name" leads to, inactive ones included; else null.
    /// </summary>
    public Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Transform c in _children)
            if (c.SceneObject.Name == name) return c;
        if (!name.Contains('/')) return null;
        Transform? at = this;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0) continue; // "a//b" and a trailing slash name no extra level
            Transform? next = null;
            foreach (Transform c in at._children)
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            if (next == null) return null;
            at = next;
        }
        return ReferenceEquals(at, this) ? null : at;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        MarkChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    // Change stamps: every change takes the next stamp, and remembers its frame. A transform reads as changed
    // while its own or an ancestor's latest change is of this frame or the last and newer than its own clear.
    private static long s_changeStamp;
    private long _changeStamp, _clearedStamp;
    private int _changeFrame = int.MinValue;

    // What the draw walk last worked out here (world matrix, rectangle), from which own change and which result
    // of the parent's: reused while neither moved on. The version is new only when the result is.
    private static int s_drawnVersion;
    private long _drawnOwnStamp = -1;
    private int _drawnParentVersion, _drawnVersion;
    private Matrix4x4 _drawnWorld;
    private Rect _drawnRect;

    /// <summary>
    /// The world matrix and rectangle for the draw walk, reused while this transform and its parent's result
    /// are unchanged; <paramref name="parentVersion"/> 0 means unknown, and recomputes.
    /// </summary>
    internal int DrawnPlacement(int parentVersion, in Matrix4x4 parentWorld, Rect parentRect, out Rect rect)
    {
        if (parentVersion != 0 && parentVersion == _drawnParentVersion && _drawnOwnStamp == _changeStamp && _drawnVersion != 0)
        {
            rect = _drawnRect;
            return _drawnVersion;
        }
        Matrix4x4 world;
        if (this is RectTransform rt)
        {
            rect = rt.RectIn(parentRect);
            world = WorldAt(rt.LocalPositionIn(parentRect), parentWorld);
        }
        else
        {
            rect = default;
            world = WorldAt(_localPosition, parentWorld);
        }
        if (_drawnVersion == 0 || world != _drawnWorld || !rect.Equals(_drawnRect))
        {
            _drawnWorld = world;
            _drawnRect = rect;
            _drawnVersion = ++s_drawnVersion == 0 ? ++s_drawnVersion : s_drawnVersion;
        }
        _drawnParentVersion = parentVersion;
        _drawnOwnStamp = _changeStamp;
        return _drawnVersion;
    }

    /// <summary>The world matrix <see cref="DrawnPlacement"/> last worked out.</summary>
    internal ref readonly Matrix4x4 DrawnWorld => ref _drawnWorld;

    internal void MarkChanged()
    {
        _changeStamp = ++s_changeStamp;
        _changeFrame = GameTime.FrameCount;
    }

    /// <summary>
    /// Changed in this frame or the last (position, rotation, scale, parent, sibling index, a rectangle's
    /// layout, or any of these on an ancestor); writing false clears it until the next change.
    /// </summary>
    public bool Changed
    {
        get
        {
            int frame = GameTime.FrameCount;
            for (Transform? t = this; t != null; t = t.Parent)
                if (t._changeStamp > _clearedStamp && (long)frame - t._changeFrame <= 1) return true;
            return false;
        }
        set
        {
            if (value) MarkChanged();
            else _clearedStamp = s_changeStamp;
        }
    }

    /// <summary>Turns by Euler degrees (z, then x, then y) about its own axes, or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldAxes = false)
    {
        Quaternion q = MathUtil.FromEuler(eulerDegrees);
        if (worldAxes) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns by degrees about an axis of its own, or of the world.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldAxes = false)
    {
        if (axis.LengthSquared() == 0) return;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldAxes) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local to parent space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// The world matrix for a given local position under a known parent world matrix (walks that carry it
    /// down); a plain offset, the usual case in UI trees, only moves the parent's origin.
    /// </summary>
    internal Matrix4x4 WorldAt(Vector3 p, in Matrix4x4 parentWorld)
    {
        if (_localScale != Vector3.One || !_localRotation.IsIdentity)
            return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(p) * parentWorld;
        Matrix4x4 m = parentWorld;
        m.M41 = p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41;
        m.M42 = p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42;
        m.M43 = p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43;
        m.M44 = p.X * m.M14 + p.Y * m.M24 + p.Z * m.M34 + m.M44;
        return m;
    }

    /// <summary>Local to world space (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// World to local space. With a flattened z axis (a zero z scale, as pressed UI elements have) the
    /// matrix has no inverse; points are then solved in the x-y plane, with local z 0.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4 m = LocalToWorldMatrix;
            if (Matrix4x4.Invert(m, out Matrix4x4 inv)) return inv;
            return PlanarInverse(m, out inv) ? inv : Matrix4x4.Identity;
        }
    }

    private static bool PlanarInverse(in Matrix4x4 m, out Matrix4x4 inv)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        Vector3 n = Vector3.Cross(ax, ay);
        inv = default;
        if (n.LengthSquared() < 1e-20f) return false;
        n = Vector3.Normalize(n);
        // Stand the plane's normal in for the lost axis; the local z that comes out is then dropped.
        Matrix4x4 full = m;
        full.M31 = n.X;
        full.M32 = n.Y;
        full.M33 = n.Z;
        full.M34 = 0;
        if (!Matrix4x4.Invert(full, out inv)) return false;
        inv.M13 = inv.M23 = inv.M33 = inv.M43 = 0;
        return true;
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public Vector3 Up => TransformDirection(Vector3.UnitY);

    public Vector3 Right => TransformDirection(Vector3.UnitX);

    /// <summary>Moves under a new parent (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (Transform? p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot be its own ancestor");
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException("cannot parent to a destroyed object");

        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        Transform? old = Parent;
        Engine.Reparent(this, parent);
        LayoutRebuilder.ChildrenChanged(old);
        LayoutRebuilder.ChildrenChanged(parent);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void LinkParent(Transform? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkChanged();
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Parent = other.Parent;
        if (Parent != null) Parent._children[Parent._children.IndexOf(other)] = this;
        _children.AddRange(other._children);
        foreach (Transform c in _children) c.Parent = this;
        other._children.Clear();
    }
}
