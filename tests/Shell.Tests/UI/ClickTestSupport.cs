using System.Globalization;
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// An overlay canvas of 400 × 300 with an event system, boxes for handlers, a journal of callbacks and a
/// pointer script; each frame runs the updates and then opens both click latches, as the start-up driver does.
/// </summary>
public static class ClickStage
{
    public const float Dt = 0.25f;

    public static Canvas Setup()
    {
        Player.ScreenWidth = 400;
        Player.ScreenHeight = 300;
        VClick.clicked = VClick.multiTouch = 0;
        ClickLongPressListener.clicked = ClickLongPressListener.multiTouch = 0;
        UIManager.uiCamera = null;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        var o = new SceneObject("canvas");
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        Engine.AfterUpdates += () =>
        {
            VClick.ClickUpdate();
            ClickLongPressListener.ClickUpdate();
        };
        InputInjection.MoveMouse(new Vector2(399, 299));
        return c;
    }

    public static void TearDown()
    {
        Player.ScreenWidth = 1280;
        Player.ScreenHeight = 720;
        Input.TouchSupported = false;
    }

    /// <summary>
    /// For a real window: an event system reading the mouse, a UI camera that draws only <paramref name="layer"/>
    /// over black (it becomes <see cref="UIManager.uiCamera"/>) and a canvas on that layer in front of it,
    /// scaled from 720 × 1280; each frame's updates open the click latch.
    /// </summary>
    public static Canvas WindowCanvas(int layer)
    {
        VClick.clicked = VClick.multiTouch = 0;
        Engine.AfterUpdates += VClick.ClickUpdate;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.CullingMask = 1 << layer;
        ui.Orthographic = true;
        ui.ClearFlags = CameraClearFlags.SolidColor;
        ui.BackgroundColor = new Color(0, 0, 0);
        UIManager.uiCamera = ui;
        var co = new SceneObject("UICanvas") { Layer = layer };
        var canvas = co.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        canvas.PlaneDistance = 10;
        var scaler = co.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        co.AddComponent<GraphicRaycaster>();
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>A rectangle at (x, y) from the canvas's bottom left, w × h, with an image to be hit.</summary>
    public static SceneObject Box(string name, Canvas canvas, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o;
    }

    public static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}");

    /// <summary>Hangs a journal on every callback of a handler of either kind, entries prefixed with its name.</summary>
    public static T Listen<T, TG>(T h, List<string> j, string name) where T : PressCore<TG> where TG : struct, Enum
    {
        h.onDown = p => j.Add($"{name}.down {P(p)}");
        h.onUp = p => j.Add($"{name}.up {P(p)}");
        h.onClick = p => j.Add($"{name}.click {P(p)}");
        h.onLongpress = p => j.Add($"{name}.long {P(p)}");
        h.onPressDrag = p => j.Add($"{name}.pressdrag {P(p)}");
        h.onBeginDrag = p => j.Add($"{name}.begindrag {P(p)}");
        h.onDrag = p => j.Add($"{name}.drag {P(p)}");
        h.onEndDrag = p => j.Add($"{name}.enddrag {P(p)}");
        h.onBeginGesture = (g, p, d) => j.Add(string.Create(CultureInfo.InvariantCulture, $"{name}.begingesture {g} {P(p)} {d:0.##}"));
        h.onGesture = (g, p, d) => j.Add(string.Create(CultureInfo.InvariantCulture, $"{name}.gesture {g} {P(p)} {d:0.##}"));
        if (h is VClick v) v.onLongPressClick = p => j.Add($"{name}.longclick {P(p)}");
        return h;
    }

    /// <summary>
    /// Frames split by '|', actions by ';': "m x y" mouse, "d"/"u" button 0, "tb id x y", "tm id x y",
    /// "te id" touches, "." nothing; every frame is <see cref="Dt"/> long.
    /// </summary>
    public static void Run(string script)
    {
        foreach (string frame in script.Split('|'))
        {
            foreach (string raw in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string[] a = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float F(int i) => float.Parse(a[i], CultureInfo.InvariantCulture);
                switch (a[0])
                {
                    case ".": break;
                    case "m": InputInjection.MoveMouse(new Vector2(F(1), F(2))); break;
                    case "d": InputInjection.PressMouse(0); break;
                    case "u": InputInjection.ReleaseMouse(0); break;
                    case "tb": InputInjection.BeginTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "tm": InputInjection.MoveTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "te": InputInjection.EndTouch((int)F(1)); break;
                    default: throw new ArgumentException(raw);
                }
            }
            Engine.Step(Dt);
        }
    }
}

/// <summary>Writes the handler's effect calls into a journal.</summary>
public class JournalEffect : UIEffectShow
{
    public List<string> Into = new();

    public override void OnDown() => Into.Add("effect.down");

    public override void OnPress() => Into.Add("effect.press");

    public override void OnUp() => Into.Add("effect.up");

    public override void SetShowState(bool isShow) => Into.Add($"effect.show {isShow}");
}
