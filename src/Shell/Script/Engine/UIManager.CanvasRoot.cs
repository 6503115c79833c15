using System.Numerics;

/// <summary>"CanvasRoot", the inset parent of the UI canvas's windows, and the side masks of wide screens.</summary>
public partial class UIManager
{
    /// <summary>Width of each side margin under the 16:9 rule; computed once per "CanvasRoot".</summary>
    public static float maxAdjustWidth;

    /// <summary>The sorting order of the side masks: above ordinary windows, below host windows.</summary>
    internal const int PaddingMaskOrder = 20000;

    /// <summary>The "CanvasRoot" transform below the UI canvas, made on first use; null without a UI root.</summary>
    public static Transform? GetUIRoot()
    {
        if (IsNone(uiRoot)) return null;
        Transform parent = uiCanvas != null ? uiCanvas.Transform : uiRoot!.Transform;
        Transform? found = parent.Find("CanvasRoot");
        if (found != null) return found;
        var obj = new SceneObject("CanvasRoot");
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Drawn by the UI camera, as the canvas is.
        obj.Layer = parent.SceneObject.Layer;
        CreatPaddingMask();
        SetCanvasRootPadding(1);
        obj.AddComponent<AutoAdjustCanvasRoot>();
        return rt;
    }

    /// <summary>Two opaque black strips just outside "CanvasRoot" on a screen wider than 16:9.</summary>
    public static void CreatPaddingMask()
    {
        Transform? root = GetUIRoot();
        if (root == null) return;
        // The canvas's size follows the screen only once it is placed; place it now, not next frame.
        Canvas.ForceUpdateCanvases();
        Vector2 size = (uiCanvas?.Transform as RectTransform)?.Rect.Size ?? Vector2.Zero;
        float wc = size.X, hc = size.Y;
        maxAdjustWidth = (wc - hc / 9 * 16) * 0.5f;
        if (!(maxAdjustWidth > 0)) return;
        RectTransform left = PaddingMask("leftMask", root);
        left.Pivot = new Vector2(1, 0.5f);
        left.AnchorMin = new Vector2(0, 0);
        left.AnchorMax = new Vector2(0, 1);
        left.OffsetMin = new Vector2(-maxAdjustWidth, 0);
        left.OffsetMax = Vector2.Zero;
        RectTransform right = PaddingMask("rightMask", root);
        right.Pivot = new Vector2(0, 0.5f);
        right.AnchorMin = new Vector2(1, 1);
        right.AnchorMax = new Vector2(1, 0);
        right.OffsetMin = new Vector2(0, -hc);
        right.OffsetMax = new Vector2(maxAdjustWidth, hc);
    }

    private static RectTransform PaddingMask(string name, Transform root)
    {
        var obj = new SceneObject(name);
        RectTransform rt = obj.AddComponent<RectTransform>();
        obj.AddComponent<Image>().Color = new Color(0, 0, 0, 1);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = PaddingMaskOrder;
        AddMaskRaycaster(obj);
        rt.SetParent(root, true);
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = Vector3.Zero;
        canvas.OverrideSorting = true;
        obj.Layer = root.SceneObject.Layer;
        return rt;
    }

    /// <summary>Insets "CanvasRoot" sideways by the share of the 16:9 margin that <paramref name="percent"/> leaves.</summary>
    public static void SetCanvasRootPadding(float percent)
    {
        if (IsNone(uiRoot)) return;
        float padding = maxAdjustWidth > 0 ? (1 - percent) * maxAdjustWidth : 0;
        __SetCanvasRootPadding((int)padding);
    }

    public static void __SetCanvasRootPadding(int padding)
    {
        if (GetUIRoot() is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(padding, 0);
        rt.OffsetMax = new Vector2(-padding, 0);
    }

    public static bool CheckDeviceNeedSetPadding() => maxAdjustWidth > 0;
}
