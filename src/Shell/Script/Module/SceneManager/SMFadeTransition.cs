/// <summary>A plain fade through a full-screen overlay, opaque black unless the template gives one.</summary>
public class SMFadeTransition : SMTransition
{
    public float duration = 0.5f;
    public Texture2D? overlayTexture;
    public float progress;
    private Texture2D? _made;

    public override void Awake()
    {
        if (IsNone(overlayTexture))
        {
            _made = new Texture2D(1, 1, "SMFadeOverlay");
            _made.SetPixel(0, 0, new Color(0f, 0f, 0f, 1f));
            _made.Apply();
            overlayTexture = _made;
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // the black made here goes with its transition, not with the process
        if (!IsNone(_made)) Destroy(_made);
    }

    protected override bool Process(float elapsedTime)
    {
        progress = CoverProgress(elapsedTime, duration);
        return elapsedTime < duration;
    }

    public override void OnGUI()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        DrawCover(Player.ScreenWidth, Player.ScreenHeight);
    }

    internal void DrawCover(int screenWidth, int screenHeight)
    {
        Color before = SMGui.Color;
        SMGui.Depth = 0;
        SMGui.Color = new Color(1f, 1f, 1f, progress);
        SMGui.Texture(new Rect(0, 0, screenWidth, screenHeight), overlayTexture);
        SMGui.Color = before;
    }
}
