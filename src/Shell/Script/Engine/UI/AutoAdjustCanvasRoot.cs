using System.Numerics;

/// <summary>
/// Pads "CanvasRoot" towards the design size whenever the UI camera's pixel size or the requested share
/// changes: a taller screen keeps the design height, a wider one the design width.
/// </summary>
public class AutoAdjustCanvasRoot : ScriptComponent
{
    /// <summary>The last instance that started.</summary>
    public static AutoAdjustCanvasRoot? Inst;

    /// <summary>Requested share of the full padding: 0 none, 1 exactly the design size.</summary>
    public float Percent = 1;

    public float _nowPercent;

    /// <summary>The padding last applied to each side, in canvas units.</summary>
    public float Padding;

    public int _lastPixelWidth, _lastPixelHeight;

    public override void Start()
    {
        Inst = this;
        _nowPercent = Percent;
    }

    /// <summary>Takes the share; it shows at the next <see cref="SetVerticalPadding"/> or resize.</summary>
    public void SetPercent(float percent)
    {
        Percent = percent;
        _nowPercent = percent;
    }

    public override void Update()
    {
        Camera? cam = UIManager.uiCamera;
        if (IsNone(cam)) return;
        if (cam!.PixelWidth != _lastPixelWidth || cam.PixelHeight != _lastPixelHeight || MathF.Abs(Percent - _nowPercent) > float.Epsilon)
        {
            _nowPercent = Percent;
            SetVerticalPadding();
            _lastPixelWidth = cam.PixelWidth;
            _lastPixelHeight = cam.PixelHeight;
        }
    }

    /// <summary>Applies the requested share at once, before the component has started.</summary>
    internal void FitNow()
    {
        _nowPercent = Percent;
        SetVerticalPadding();
    }

    public void SetVerticalPadding()
    {
        Camera? cam = UIManager.uiCamera;
        if (IsNone(cam)) return;
        float w = cam!.PixelWidth, h = cam.PixelHeight;
        (int dw, int dh) = UIManager.DesignSize();
        float W = dw, H = dh;
        if (UIManager.GetUIRoot() is not RectTransform rt) return;
        if (h / w > H / W)
        {
            Padding = _nowPercent * ((h / w * W - H) * 0.5f);
            rt.OffsetMin = new Vector2(0, Padding);
            rt.OffsetMax = new Vector2(0, -Padding);
        }
        else
        {
            Padding = _nowPercent * ((w / h * H - W) * 0.5f);
            rt.OffsetMin = new Vector2(Padding, 0);
            rt.OffsetMax = new Vector2(-Padding, 0);
        }
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
    }
}
