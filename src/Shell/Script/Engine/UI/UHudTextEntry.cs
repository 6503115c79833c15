/*
 * Animates a text by its age, the real time since starttime: each Update evaluates the curves at
 * that age and writes position, scale and alpha. UHudText sets the text, start time and ratios
 * beforehand. Once the age passes the last key of the longest curve, the entry destroys its object
 * or hides it for reuse, depending on canDestroy.
 */
using System.Numerics;

/// <summary>One floating text: moves, scales and fades along its curves on real time, then finishes.</summary>
public class UHudTextEntry : ScriptComponent
{
    public Text? text;
    public CanvasGroup? LayoutRoot;
    public Transform? obj;
    public AnimationCurve offsetCurveX = new(new Keyframe(0, 0), new Keyframe(1, 50));
    public AnimationCurve offsetCurveY = new(new Keyframe(0, 0), new Keyframe(1, 50));
    public AnimationCurve alphaCurve = new(new Keyframe(0, 1), new Keyframe(1, 0));
    public AnimationCurve scaleCurve = new(new Keyframe(0, 1), new Keyframe(0.25f, 1.5f));
    public float starttime;
    public float speed;
    public float Xratio;
    public float Yratio;
    public float Scaleratio;
    public float Alpharatio;
    public bool canDestroy;
    /// <summary>
    /// True while the text is in use, despite the name; setObjActive(false) clears it, which tells
    /// UHudText.Update to collect the entry.
    /// </summary>
    public bool isEntryDelete = true;

    public override void Awake()
    {
        if (IsNone(obj)) obj = Transform;
        if (IsNone(text)) text = SceneObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();
    }

    public void setText(string value)
    {
        if (!IsNone(text)) text!.Content = value;
    }

    public void setColor(Color color)
    {
        if (!IsNone(text)) text!.Color = color;
    }

    public void setSize(int size)
    {
        if (!IsNone(text)) text!.FontSize = size;
    }

    public void setObjSiblingIndex(int index)
    {
        if (!IsNone(obj)) obj!.SetSiblingIndex(index);
    }

    public void setObjActive(bool active)
    {
        if (IsNone(obj)) return;
        obj!.SceneObject.SetActive(active);
        isEntryDelete = active;
    }

    public void Delete()
    {
        if (!IsNone(obj)) Destroy(obj!.SceneObject);
    }

    public override void Update()
    {
        if (IsNone(obj)) return;
        float t = GameTime.RealtimeSinceStartup - starttime;
        // The default curves end at 1, 1, 1 and 0.25, so a text lasts 1 second and its scale has
        // no later key after 0.25.
        float end = MathF.Max(MathF.Max(offsetCurveX.LastKeyTime, offsetCurveY.LastKeyTime), MathF.Max(alphaCurve.LastKeyTime, scaleCurve.LastKeyTime));
        if (t > end)
        {
            if (canDestroy) Destroy(obj!.SceneObject);
            else setObjActive(false);
            return;
        }
        obj!.LocalPosition = new Vector3(offsetCurveX.Evaluate(t) * Xratio, offsetCurveY.Evaluate(t) * Yratio, 0);
        float s = scaleCurve.Evaluate(t);
        obj.LocalScale = new Vector3(s, s, s);
        float a = alphaCurve.Evaluate(t) * Alpharatio;
        // Red, green and blue stay as setColor left them; the alpha given there is overwritten.
        if (!IsNone(text)) text!.Color = text.Color with { A = a };
        if (!IsNone(LayoutRoot)) LayoutRoot!.Alpha = a;
    }
}
