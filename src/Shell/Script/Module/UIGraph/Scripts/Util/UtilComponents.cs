/*
 * Copies the layout values of the object's RectTransform into public fields for reading: Start
 * takes one snapshot into Size and the Modified fields, while Update overwrites the remaining
 * fields on each call.
 */
using System.Numerics;
using System.Text;

/// <summary>Read-outs of its rectangle for the authors; the Modified copies are never applied.</summary>
public class TestRectTransform : ScriptComponent
{
    public Vector3 position, localPosition;
    public Vector2 anchoredPosition, pivot, sizeDelta, offsetMin, offsetMax, anchorMin, anchorMax;
    public Rect rect;
    public Vector2 scrollNormalizedPosition;
    public Vector2 Size;
    public Vector2 ModifiedPivot, ModifiedSizeDelta, ModifiedOffsetMin, ModifiedOffsetMax, ModifiedAnchorMin, ModifiedAnchorMax,
        ModifiedAnchoredPosition, ModifiedPosition;

    public override void Start()
    {
        if (Transform is not RectTransform rt) return;
        // Taken only here, so a later resize shows in rect but not in Size.
        Size = rt.Rect.Size;
        ModifiedPivot = rt.Pivot;
        ModifiedSizeDelta = rt.SizeDelta;
        ModifiedOffsetMin = rt.OffsetMin;
        ModifiedOffsetMax = rt.OffsetMax;
        ModifiedAnchorMin = rt.AnchorMin;
        ModifiedAnchorMax = rt.AnchorMax;
        ModifiedAnchoredPosition = rt.AnchoredPosition;
        ModifiedPosition = new Vector2(rt.Position.X, rt.Position.Y);
    }

    public override void Update()
    {
        if (Transform is not RectTransform rt) return;
        position = rt.Position;
        localPosition = rt.LocalPosition;
        anchoredPosition = rt.AnchoredPosition;
        pivot = rt.Pivot;
        sizeDelta = rt.SizeDelta;
        offsetMin = rt.OffsetMin;
        offsetMax = rt.OffsetMax;
        anchorMin = rt.AnchorMin;
        anchorMax = rt.AnchorMax;
        rect = rt.Rect;
        // The search starts at the parent, so a ScrollView on this object itself is passed over.
        // With no parent or no ScrollView found, scrollNormalizedPosition keeps its last value,
        // which is zero if none was ever read.
        ScrollView? scroll = Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        if (scroll != null) scrollNormalizedPosition = scroll.NormalizedPosition;
    }
}
