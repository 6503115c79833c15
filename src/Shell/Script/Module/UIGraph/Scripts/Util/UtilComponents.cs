using System.Numerics;
using System.Text;

/// <summary>Turns its object about its own axes, in degrees per second.</summary>
public class SpinCamera : ScriptComponent
{
    public Vector3 speeds;

    public override void Update()
    {
        Vector3 d = speeds * GameTime.DeltaTime * MathUtil.Deg2Rad;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }
}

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
        ScrollView? scroll = Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        if (scroll != null) scrollNormalizedPosition = scroll.NormalizedPosition;
    }
}

/// <summary>The stable text hash of the obfuscation components: the same on every run and machine.</summary>
public static class ObfuscateHash
{
    /// <summary>32-bit FNV-1a over the UTF-8 bytes, as the decimal of the signed value.</summary>
    public static string Of(string? text)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text ?? string.Empty))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Renames its object to the hash of its name.</summary>
public class ObfuscateObject : ScriptComponent
{
    public void Obfuscate() => SceneObject.Name = ObfuscateHash.Of(SceneObject.Name);
}

/// <summary>Replaces the content of the text on its object by the hash of that content.</summary>
public class ObfuscateText : ScriptComponent
{
    public void Obfuscate()
    {
        Text? text = SceneObject.GetComponent<Text>();
        if (text != null) text.Content = ObfuscateHash.Of(text.Content);
    }
}
