/// <summary>
/// The default cover: a full-screen overlay fading in with a slider at the bottom that fills with the
/// cover's fade while covering and holding; no slider while uncovering.
/// </summary>
public class SMProgressBar : SMTransition
{
    public float duration = 0.5f;
    public Texture2D? overlayTexture;
    public Texture2D? sliderBg;
    public Rect bgTile;
    public Texture2D? sliderFore;
    public Rect foreTile;
    public Texture2D? sliderThumb;
    public float fadeProgress;
    public float loadProgress;

    protected override bool Process(float elapsedTime)
    {
        float f = CoverProgress(elapsedTime, duration);
        fadeProgress = f;
        loadProgress = state == SMTransitionState.In ? 0f : f;
        return elapsedTime < duration;
    }

    public override void OnGUI()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        DrawCover(Player.ScreenWidth, Player.ScreenHeight);
    }

    /// <summary>One pass of the cover on a screen of that size.</summary>
    internal void DrawCover(int screenWidth, int screenHeight)
    {
        float w = screenWidth, h = screenHeight;
        Color before = SMGui.Color;
        SMGui.Depth = 0;
        SMGui.Color = new Color(1f, 1f, 1f, fadeProgress);
        SMGui.Texture(new Rect(0, 0, w, h), overlayTexture);
        if (loadProgress > 0 && !IsNone(sliderBg))
        {
            float bar = 0.8f * w, x = 0.1f * w, y = 0.95f * h - 48f, barHeight = sliderBg!.Height;
            SMGui.ThreeSliced(new Rect(x, y, bar, barHeight), sliderBg, bgTile);
            if (!IsNone(sliderFore))
                SMGui.ThreeSliced(new Rect(x + 8f, y + 17f, bar * loadProgress - 18f, barHeight), sliderFore!, foreTile);
            if (!IsNone(sliderThumb))
            {
                float cx = x + bar * loadProgress - 18f, cy = 0.95f * h + barHeight / 2f;
                SMGui.Texture(new Rect(cx - sliderThumb!.Width / 2f, cy - sliderThumb.Height / 2f, sliderThumb.Width, sliderThumb.Height), sliderThumb);
            }
        }
        SMGui.Color = before;
    }
}
