using System.Numerics;

/// <summary>
/// A scroll view for large maps: two fingers pinch-zoom and the wheel zooms the content between a scale
/// that keeps the viewport covered and <see cref="maxScale"/>; dragging does not jump when a pinch ends.
/// </summary>
public class MapScrollController : ScrollView
{
    public float maxScale = 1.1f;
    public float disToScale = 0.001f;
    public bool CanScale = true;
    public float minScale;
    public bool isScaling;
    public int touchNum;
    public float lastDistance;
    public Vector3 startPos1;
    public Vector3 startPos2;
    public Vector2 clampedPos;

    private float CurrentScale => Content is { IsDestroyed: false } c ? c.LocalScale.X : 1f;

    private RectTransform? ViewportRect => Viewport is { IsDestroyed: false } v ? v : Transform as RectTransform;

    public override void Start()
    {
        base.Start();
        CalcMinScale();
    }

    /// <summary>The smallest scale at which the content still covers the viewport; zooms up to it when below.</summary>
    public void CalcMinScale()
    {
        if (Content is not { IsDestroyed: false } content || ViewportRect is not { } view) return;
        Vector2 v = view.Rect.Size, c = content.Rect.Size;
        // an axis without extent says nothing about the scale
        float sx = c.X != 0 ? v.X / c.X : 0, sy = c.Y != 0 ? v.Y / c.Y : 0;
        minScale = MathF.Max(sx, sy);
        if (CurrentScale < minScale) DoScale(minScale);
    }

    public void DoScale(float scale)
    {
        if (Content is not { IsDestroyed: false } content) return;
        float old = content.LocalScale.X;
        content.LocalScale = new Vector3(scale, scale, 0);
        if (old != 0) content.AnchoredPosition *= scale / old;
    }

    public void ToMinScale() => DoScale(minScale);

    private void ZoomStep(float d)
    {
        if (d == 0 || !CanScale) return;
        float s = CurrentScale + d;
        if (s >= minScale && s <= maxScale) DoScale(s);
    }

    public override void Update()
    {
        base.Update();
        Vector2 p = NormalizedPosition;
        clampedPos = Vector2.Clamp(p, Vector2.Zero, Vector2.One);
        if (clampedPos != p) NormalizedPosition = clampedPos;

        if (Input.TouchCount == 2)
        {
            Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
            if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
            {
                isScaling = true;
                startPos1 = new Vector3(a.Position, 0);
                startPos2 = new Vector3(b.Position, 0);
                lastDistance = Vector2.Distance(a.Position, b.Position);
                return;
            }
            if (!Ended(a) && !Ended(b))
            {
                isScaling = true;
                float d = Vector2.Distance(a.Position, b.Position);
                ZoomStep((d - lastDistance) * disToScale);
                lastDistance = d;
                return;
            }
        }
        isScaling = false;
    }

    private static bool Ended(Touch t) => t.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    public override void OnScroll(PointerEventData eventData) => ZoomStep(eventData.ScrollDelta.Y / 10f);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount <= 1 && !isScaling) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        int touches = Input.TouchCount;
        if (touches > 1 || isScaling)
        {
            touchNum = touches;
            return;
        }
        if (touches == 1 && touchNum >= 2)
        {
            // restart from the finger that stayed, so the content does not jump to it
            touchNum = 1;
            base.OnBeginDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }
}
