using System.Numerics;

namespace Platform;

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle. The local position is derived:
/// x and y come from the anchors, the pivot and the anchored position against the parent rectangle, read
/// anew each time, so a change of the parent's rectangle moves the children; z is stored as it is.
/// Anchor minimum above the maximum is legal: the general formula gives a negative anchor span.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>The layout pass it is queued for (see <see cref="LayoutRebuilder"/>); another value: not queued.</summary>
    internal long LayoutQueuedFor;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    [Serialized]
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; SizeChanged(); } }

    [Serialized]
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; SizeChanged(); } }

    /// <summary>Pivot in fractions of the rectangle, (0, 0) bottom-left.</summary>
    [Serialized]
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkChanged(); } }

    /// <summary>The pivot's offset from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkChanged(); } }

    [Serialized("anchoredPosition")]
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
            MarkChanged();
        }
    }

    /// <summary>Size minus the anchors' span of the parent size.</summary>
    [Serialized]
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; SizeChanged(); } }

    /// <summary>The rectangle in local space against a known parent rectangle (walks that carry it down).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Rect RectIn(Rect parentRect)
    {
        Vector2 size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Vector3 LocalPositionIn(Rect parentRect)
    {
        Vector2 anchorAtPivot = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector3(parentRect.Min + parentRect.Size * anchorAtPivot + _anchoredPosition, _z);
    }

    /// <summary>The rectangle of the parent (zero for a root or a parent without rectangle).</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ParentSize => ParentRect.Size;

    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space, its origin at the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the anchored position is measured from, in parent space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            Rect pr = ParentRect;
            Vector2 anchorAtPivot = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.Min + pr.Size * anchorAtPivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            Vector2 p = AnchorReference + _anchoredPosition;
            return new Vector3(p, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _z = value.Z;
            MarkChanged();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 delta = value - OffsetMin;
            SizeDelta = _sizeDelta - delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            MarkChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 delta = value - OffsetMax;
            SizeDelta = _sizeDelta + delta;
            _anchoredPosition += delta * _pivot;
            MarkChanged();
        }
    }

    /// <summary>Sets the size along one axis against the current anchors, keeping the pivot in place.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parent = i == 0 ? ParentSize.X : ParentSize.Y;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        float delta = size - parent * span;
        SizeDelta = i == 0 ? _sizeDelta with { X = delta } : _sizeDelta with { Y = delta };
    }

    /// <summary>
    /// Anchors one axis to a parent edge and places the rectangle at a distance from it with a size: how layout
    /// groups place their children (y grows upwards, so a distance from the top moves down).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            AnchorMin = _anchorMin with { X = anchor };
            AnchorMax = _anchorMax with { X = anchor };
            SizeDelta = _sizeDelta with { X = size };
            _anchoredPosition.X = pos;
        }
        else
        {
            AnchorMin = _anchorMin with { Y = anchor };
            AnchorMax = _anchorMax with { Y = anchor };
            SizeDelta = _sizeDelta with { Y = size };
            _anchoredPosition.Y = pos;
        }
    }

    private void SizeChanged()
    {
        MarkChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetLocalCorners()
    {
        Rect r = Rect;
        return [new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0)];
    }

    public void GetLocalCorners(Vector3[] corners) => GetLocalCorners().CopyTo(corners, 0);

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Matrix4x4 m = LocalToWorldMatrix;
        Vector3[] c = GetLocalCorners();
        for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], m);
        return c;
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners().CopyTo(corners, 0);

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
            _z = r._z;
        }
        else
        {
            // keep the old place: the base copied the plain local position into the field
            LocalPosition = other.LocalPosition;
        }
    }
}
