/*
 * Gives UI tests a small screen with a canvas and an event system, a script language for pointer
 * input and a record of the events that arrive. A test lays out boxes, attaches journals to them
 * and runs a script; each script frame injects its actions and then steps the engine once. The
 * journals write into one shared list, so its order is the order in which events reached the
 * different objects.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>An overlay canvas with an event system, and helpers to lay out graphics and drive the pointer.</summary>
public abstract class UiInputTestBase : EngineTestBase
{
    protected readonly List<string> Events = new();
    protected readonly Canvas Root;
    protected readonly EventSystem System;

    protected UiInputTestBase()
    {
        // Set before the canvas is made, so the layout starts from this size.
        Player.ScreenWidth = 400;
        Player.ScreenHeight = 300;
        var es = new SceneObject("EventSystem");
        System = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        Root = MakeCanvas("canvas");
        InputInjection.MoveMouse(new Vector2(399, 299)); // away from every fixture's boxes
    }

    /// <summary>
    /// The screen size is static and outlives the test, so it is put back before the base class
    /// cleans up.
    /// </summary>
    public override void Dispose()
    {
        Player.ScreenWidth = 1280;
        Player.ScreenHeight = 720;
        base.Dispose();
    }

    /// <summary>
    /// Without a parent this makes a root canvas. With one, the canvas fills the parent and
    /// overrides sorting, so its order is its own.
    /// </summary>
    protected static Canvas MakeCanvas(string name, Transform? parent = null, int order = 0)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        if (parent != null)
        {
            // False keeps the local values and not the world position. Anchors at opposite corners
            // with a size delta of zero then stretch the rectangle over its parent.
            rt.SetParent(parent, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
        }
        var c = o.AddComponent<Canvas>();
        if (parent != null) c.OverrideSorting = true;
        c.SortingOrder = order;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rectangle at (x, y) from its parent's bottom left, w × h, with an image unless told not to.</summary>
    protected static SceneObject Box(string name, Transform parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With both anchors on one point the size delta is the size itself, and a pivot of zero
        // makes the position that of the bottom left corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Adds a journal per kind; the last one's callback is what <c>OnEvent</c> sets.</summary>
    protected Journal Listen(SceneObject o, params string[] kinds)
    {
        // Needs at least one kind: with none there is no journal to return and the result is null.
        Journal? last = null;
        foreach (string k in kinds)
        {
            last = Journal.Add(o, k);
            last.Into = Events;
        }
        return last!;
    }

    /// <summary>
    /// Runs a pointer script: frames split by '|', actions in a frame by ';': "m x y" moves the mouse,
    /// "d"/"u" press and release button 0, "w n" scrolls, "tb id x y", "tm id x y", "te id" touch.
    /// </summary>
    protected void Run(string script)
    {
        // Empty frames are kept and still step the engine, so "d||u" holds the button through one
        // idle frame. Empty actions inside a frame are dropped.
        foreach (string frame in script.Split('|'))
        {
            foreach (string raw in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string[] a = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The global prefix is needed because the System property of this class hides the
                // namespace of that name.
                float F(int i) => float.Parse(a[i], global::System.Globalization.CultureInfo.InvariantCulture);
                switch (a[0])
                {
                    case "m": InputInjection.MoveMouse(new Vector2(F(1), F(2))); break;
                    case "d": InputInjection.PressMouse(0); break;
                    case "u": InputInjection.ReleaseMouse(0); break;
                    case "w": InputInjection.Scroll(F(1)); break;
                    case "tb": InputInjection.BeginTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "tm": InputInjection.MoveTouch((int)F(1), new Vector2(F(2), F(3))); break;
                    case "te": InputInjection.EndTouch((int)F(1)); break;
                    // Two more actions, "off" and "on", switch the event system itself; like the
                    // rest they apply before this frame's step.
                    case "off": System.Enabled = false; break;
                    case "on": System.Enabled = true; break;
                    default: throw new ArgumentException(raw);
                }
            }
            // Every script frame lasts 0.05 s, so a press held for 0.5 s takes ten of them. All
            // actions of a frame are injected before this one step.
            Engine.Step(0.05f);
        }
    }
}

/// <summary>Writes the UI events of one kind it receives as "object.kind".</summary>
public abstract class Journal : ScriptComponent
{
    /// <summary>
    /// A journal starts with a list of its own; Listen replaces it with the fixture's shared one.
    /// </summary>
    public List<string> Into = new();
    public Action<string, EventData>? OnEvent;

    protected void Note(string kind, EventData e)
    {
        Into.Add($"{Name}.{kind}");
        // Called after the entry is written, so a callback finds its own event already in the
        // list.
        OnEvent?.Invoke(kind, e);
    }

    /// <summary>
    /// Maps the name used in tests to the component for that kind. An unknown name throws, so a
    /// typing error cannot pass as an event that never came.
    /// </summary>
    public static Journal Add(SceneObject o, string kind) => kind switch
    {
        "enter" => o.AddComponent<EnterJournal>(),
        "exit" => o.AddComponent<ExitJournal>(),
        "down" => o.AddComponent<DownJournal>(),
        "up" => o.AddComponent<UpJournal>(),
        "click" => o.AddComponent<ClickJournal>(),
        "begin" => o.AddComponent<BeginJournal>(),
        "drag" => o.AddComponent<DragJournal>(),
        "end" => o.AddComponent<EndJournal>(),
        "drop" => o.AddComponent<DropJournal>(),
        "scroll" => o.AddComponent<ScrollJournal>(),
        "select" => o.AddComponent<SelectJournal>(),
        "deselect" => o.AddComponent<DeselectJournal>(),
        _ => throw new ArgumentException(kind),
    };
}

/// <summary>
/// Each kind has its own class with a single handler interface, so an object handles only the
/// events a test asked for. One class with all the interfaces would make every listening object a
/// receiver of clicks, drags and scrolls alike.
/// </summary>
public class EnterJournal : Journal, IPointerEnterHandler { public void OnPointerEnter(PointerEventData e) => Note("enter", e); }
public class ExitJournal : Journal, IPointerExitHandler { public void OnPointerExit(PointerEventData e) => Note("exit", e); }
public class DownJournal : Journal, IPointerDownHandler { public void OnPointerDown(PointerEventData e) => Note("down", e); }
public class UpJournal : Journal, IPointerUpHandler { public void OnPointerUp(PointerEventData e) => Note("up", e); }
public class ClickJournal : Journal, IPointerClickHandler { public void OnPointerClick(PointerEventData e) => Note("click", e); }
public class BeginJournal : Journal, IBeginDragHandler { public void OnBeginDrag(PointerEventData e) => Note("begin", e); }
public class DragJournal : Journal, IDragHandler { public void OnDrag(PointerEventData e) => Note("drag", e); }
public class EndJournal : Journal, IEndDragHandler { public void OnEndDrag(PointerEventData e) => Note("end", e); }
public class DropJournal : Journal, IDropHandler { public void OnDrop(PointerEventData e) => Note("drop", e); }
public class ScrollJournal : Journal, IScrollHandler { public void OnScroll(PointerEventData e) => Note("scroll", e); }
/// <summary>
/// Selection events carry the plain event data and not pointer data, which is why Note and OnEvent
/// take the base type.
/// </summary>
public class SelectJournal : Journal, ISelectHandler { public void OnSelect(EventData e) => Note("select", e); }
public class DeselectJournal : Journal, IDeselectHandler { public void OnDeselect(EventData e) => Note("deselect", e); }
