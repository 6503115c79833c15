using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>A 400 × 300 screen with an overlay canvas and an event system, and a way to lay out boxes.</summary>
public abstract class UiTestBase : ShellTestBase
{
    protected readonly Canvas Root;

    protected UiTestBase()
    {
        Player.ScreenWidth = 400;
        Player.ScreenHeight = 300;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        var o = new SceneObject("canvas");
        o.AddComponent<RectTransform>();
        Root = o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        InputInjection.MoveMouse(new Vector2(399, 299));
    }

    public override void Dispose()
    {
        Player.ScreenWidth = 1280;
        Player.ScreenHeight = 720;
        base.Dispose();
    }

    /// <summary>A rectangle at (x, y) from its parent's bottom left, w × h.</summary>
    protected static SceneObject Box(string name, Transform parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Frames split by '|', actions by ';': "m x y", "d", "u", "w n", "tb id x y", "tm id x y", "te id".</summary>
    protected static void Run(string script)
    {
        foreach (string frame in script.Split('|'))
        {
            foreach (string raw in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string[] a = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float F(int i) => float.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
                switch (a[0])
                {
                    case "m": InputInjection.MoveMouse(new Vector2(F(1), F(2))); break;
                    case "d": InputInjection.PressMouse(0); break;
                    case "u": InputInjection.ReleaseMouse(0); break;
                    case "w": InputInjection.Scroll(F(1)); break;
                    case "tb": InputInjection.BeginTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "tm": InputInjection.MoveTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "te": InputInjection.EndTouch((int)F(1)); break;
                    default: throw new ArgumentException(raw);
                }
            }
            Engine.Step(0.05f);
        }
    }
}
