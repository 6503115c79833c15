/// <summary>
/// Horizontal blinds: the screen is cut into bands that close from the middle of each band, the lower
/// bands later by <see cref="blindsStartOffset"/> each, and open again the same way.
/// </summary>
public class SMBlindsTransition : SMTransition
{
    public float duration = 1.0f;
    public float blindsFlipTime = 0.5f;
    public float preferredBlindsHeight = 0.1f;
    public Texture2D? blindsTexture;
    public float effectTime;
    public float blindsStartOffset;
    public int numberOfBlinds;
    public float actualBlindsHeight;

    public override void Awake()
    {
        if (IsNone(blindsTexture)) Log.Error("Blinds texture is missing", this);
    }

    protected override void Prepare() => Prepare(Player.ScreenHeight);

    /// <summary>The bands for a screen of that height; a band is at least one pixel high.</summary>
    internal void Prepare(int screenHeight)
    {
        int height = Math.Max(1, screenHeight);
        int h = Math.Max(1, SMTransitionUtils.ToAbsoluteSize(preferredBlindsHeight, height));
        numberOfBlinds = height / h;
        actualBlindsHeight = (float)height / numberOfBlinds;
        blindsStartOffset = (duration - blindsFlipTime) / numberOfBlinds;
    }

    protected override bool Process(float elapsedTime)
    {
        effectTime = EffectTime(elapsedTime, duration);
        return elapsedTime < duration;
    }

    public override void OnGUI()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        DrawCover(Player.ScreenWidth);
    }

    /// <summary>Band i's rectangle on a screen of that width.</summary>
    internal Rect BlindRect(int i, float screenWidth)
    {
        float g = SMTransitionUtils.SmoothProgress(i * blindsStartOffset, blindsFlipTime, effectTime);
        float b = actualBlindsHeight * g;
        return new Rect(0, i * actualBlindsHeight + (actualBlindsHeight - b) / 2f, screenWidth, b);
    }

    internal void DrawCover(int screenWidth)
    {
        if (IsNone(blindsTexture)) return;
        SMGui.Depth = 0;
        for (int i = 0; i < numberOfBlinds; i++) SMGui.Texture(BlindRect(i, screenWidth), blindsTexture);
    }
}
