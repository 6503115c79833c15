using System.Collections;

/// <summary>
/// Blinks a UI element: its graphic's renderer alpha cross-fades to 0 and back to where it stood, each
/// half over <see cref="Interval"/>, for as long as the component is enabled.
/// </summary>
public class FadeInOut : ScriptComponent
{
    /// <summary>Seconds per cross-fade and per wait; read at each step, so a change applies from the next one.</summary>
    public float Interval;

    /// <summary>Cross-fades and waits in real time, untouched by the time scale.</summary>
    public bool RealTime = true;

    public Graphic? fadeTarget;

    /// <summary>The graphic whose renderer alpha blinks (the renderer alpha lives on the graphic here).</summary>
    public Graphic? renderer;

    /// <summary>The renderer alpha the blink returns to.</summary>
    public float currAlpha;

    private Routine? _blink;

    public override void Awake()
    {
        fadeTarget = SceneObject.GetComponent<Graphic>();
        if (fadeTarget is null)
        {
            Enabled = false;
            return;
        }
        renderer = fadeTarget;
        currAlpha = renderer.RendererAlpha;
    }

    public override void OnEnable()
    {
        if (EngineObject.IsNone(renderer))
        {
            Enabled = false;
            return;
        }
        renderer!.RendererAlpha = currAlpha;
        _blink = StartRoutine(Blink());
    }

    public override void OnDisable()
    {
        _blink?.Stop();
        _blink = null;
    }

    private IEnumerator Blink()
    {
        while (Enabled && EngineObject.IsAlive(fadeTarget))
        {
            float interval = Interval;
            fadeTarget!.CrossFadeAlpha(0, interval, RealTime);
            yield return Wait(interval);
            if (!Enabled || EngineObject.IsNone(fadeTarget)) yield break;
            interval = Interval;
            fadeTarget!.CrossFadeAlpha(currAlpha, interval, RealTime);
            yield return Wait(interval);
        }
    }

    private YieldInstruction Wait(float seconds) => RealTime ? new WaitForRealSeconds(seconds) : new WaitForSeconds(seconds);
}
