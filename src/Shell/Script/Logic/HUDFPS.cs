using System.Globalization;

/// <summary>Test scenes only: the frame rate near the top right corner, with the game time below it.</summary>
public class HUDFPS : ScriptComponent
{
    public float updateInterval = 0.5f;

    private static readonly Color Slow = new(1, 0.92f, 0.016f, 1);
    private static readonly Color Fast = new(0, 1, 0, 1);

    private readonly GuiStyle _style = new() { FontSize = 30 };
    private float _accum;
    private int _frames;
    private float _timeLeft;
    private float _fps;
    private string _fpsText = "";
    private string _timeText = "";

    /// <summary>The rate last shown, averaged over the interval.</summary>
    public float Fps => _fps;

    public override void Start() => _timeLeft = updateInterval;

    public override void Update()
    {
        float dt = GameTime.DeltaTime;
        _timeLeft -= dt;
        if (dt > 0)
        {
            _accum += GameTime.TimeScale / dt;
            _frames++;
        }
        if (_timeLeft > 0) return;
        _fps = _frames > 0 ? _accum / _frames : 0;
        _fpsText = _fps.ToString("F2", CultureInfo.InvariantCulture) + " FPS";
        _timeLeft = updateInterval;
        _accum = 0;
        _frames = 0;
    }

    /// <summary>Yellow below 30 frames a second, green otherwise.</summary>
    public static Color ColorFor(float fps) => fps < 30 ? Slow : Fast;

    public override void OnGUI()
    {
        float x = Player.ScreenWidth - 120;
        _style.TextColor = ColorFor(_fps);
        Gui.Label(new Rect(x, 10, 60, 20), _fpsText, _style);
        _timeText = GameTime.Time.ToString("F2", CultureInfo.InvariantCulture);
        Gui.Label(new Rect(x, 40, 60, 20), _timeText, _style);
    }
}
