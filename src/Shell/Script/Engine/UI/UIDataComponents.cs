using System.Numerics;

/// <summary>A placeholder: window loading puts the children of a copy of <see cref="Obj"/> here and removes this component.</summary>
public class UICommonObj : ScriptComponent
{
    public ObjectTemplate? Obj;
}

/// <summary>The sounds a clickable plays on a click and on a long press.</summary>
public class UIAudio : ScriptComponent
{
    public AudioClip? click;

    public AudioClip? longPress;
}

/// <summary>Script values kept on an object.</summary>
public class ComponentData : ScriptComponent
{
    public Dictionary<string, object?> dict = new();
}

/// <summary>While enabled, keeps its object and those below it without a nearer one of their own out of fades.</summary>
public class DontFade : ScriptComponent;

/// <summary>The highest alpha a fade gives its object.</summary>
public class FadeToThisAlpha : ScriptComponent
{
    public float ToAlpha;
}

/// <summary>An invisible touch area: draws nothing, still takes pointer hits.</summary>
public class JustRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) { }
}

/// <summary>A touch area whose flag serves the editor's drawing only.</summary>
public class GizmoRaycast : JustRaycast
{
    public bool ShowParentName = true;
}

/// <summary>Scales a 3D object placed in a canvas to the canvas's units.</summary>
public class UI3DObject : ScriptComponent
{
    public override void Start()
    {
        Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
        if (IsNone(canvas)) return;
        Vector3 s = Transform.LocalScale;
        float ppu = canvas!.ReferencePixelsPerUnit;
        Transform.LocalScale = new Vector3(ppu, ppu, s.Z);
    }
}

/// <summary>The editor's record of a window node's settings: keys, their bools and their listener names.</summary>
public class UINode : ScriptComponent
{
    public string? UIName;

    public List<string> keys = new();

    public List<bool> values = new();

    public List<string> listenerValues = new();

    public UINode[]? depObjs;

    public bool GetValue(string key, out bool value)
    {
        int i = keys.IndexOf(key);
        value = i >= 0 && i < values.Count && values[i];
        return i >= 0;
    }

    public void SetValue(string key, bool value)
    {
        int i = keys.IndexOf(key);
        if (i < 0)
        {
            keys.Add(key);
            PadValues();
            values[keys.Count - 1] = value;
            return;
        }
        PadValues();
        values[i] = value;
    }

    public bool HasType(Type type)
    {
        GetValue(type.FullName ?? type.Name, out bool v);
        return v;
    }

    public bool GetListenerValue(string key, string listener, out bool value)
    {
        int i = keys.IndexOf(key);
        value = false;
        if (i < 0) return false;
        PadListeners();
        value = Names(listenerValues[i]).Contains(listener);
        return true;
    }

    public bool SetListenerValue(string key, string listener, bool value)
    {
        int i = keys.IndexOf(key);
        if (i < 0) return false;
        // A key added without listeners has no entry yet: it counts as empty.
        PadListeners();
        string entry = listenerValues[i];
        if (value)
        {
            if (!Names(entry).Contains(listener)) listenerValues[i] = entry + "+" + listener;
        }
        else
        {
            listenerValues[i] = string.Join("+", entry.Split('+').Where(n => n != listener));
        }
        return true;
    }

    /// <summary>The listener names of the entry at that position, empty names left out.</summary>
    public List<string> GetListenerList(int index)
    {
        if (index < 0 || index >= listenerValues.Count) return new List<string>();
        return Names(listenerValues[index]).ToList();
    }

    private static IEnumerable<string> Names(string? entry) =>
        (entry ?? string.Empty).Split('+').Where(n => n.Length > 0);

    private void PadValues()
    {
        while (values.Count < keys.Count) values.Add(false);
    }

    private void PadListeners()
    {
        for (int i = 0; i < listenerValues.Count; i++) listenerValues[i] ??= string.Empty;
        while (listenerValues.Count < keys.Count) listenerValues.Add(string.Empty);
    }
}

/// <summary>Renames the children of a transform by a pattern and a running index.</summary>
public class ChangeNameUtil : ScriptComponent
{
    public string NamePattern = string.Empty;
    public int StartIndex = 1;
    public int IndexStep = 1;
    public bool IndexAlign = true;
    public bool ReplaceName;
    public string SrcName = string.Empty;
    public string DestName = string.Empty;
    public string PreString = string.Empty;

    /// <summary>Child i gets <paramref name="namePattern"/> with the index text of start + i × step as {0}.</summary>
    public static void ChangeName(Transform? trans, string namePattern, int startIndex, int indexStep, bool indexAlign)
    {
        if (IsNone(trans)) return;
        int n = trans!.ChildCount;
        int digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        for (int i = 0; i < n; i++)
        {
            long index = startIndex + (long)i * indexStep;
            string text = indexAlign
                ? index.ToString("D" + digits, System.Globalization.CultureInfo.InvariantCulture)
                : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            trans.GetChild(i).SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, namePattern, text);
        }
    }
}

/// <summary>A node's id set in the editor.</summary>
public class UICommonID : ScriptComponent
{
    public string ID = string.Empty;
}

/// <summary>The script class a window node is bound to.</summary>
public class UILuaScript : ScriptComponent
{
    public string luaName = string.Empty;
}

/// <summary>Marks a node to be deleted by the editor's tools.</summary>
public class UIDeleteNode : ScriptComponent;

/// <summary>Marks a node that the editor's tools keep.</summary>
public class DontRemove : ScriptComponent;

/// <summary>Marks a node for removal, once confirmed.</summary>
public class RemoveUINode : ScriptComponent
{
    public bool ConfirmRemove;
}

/// <summary>One named show-or-hide setting.</summary>
[Serializable]
public class ShowHideProperty
{
    public string Name = string.Empty;
    public bool show;
}

/// <summary>Named show-or-hide settings of a node.</summary>
public class ShowOrHide : ScriptComponent
{
    public ShowHideProperty[]? showHideProps;
}

/// <summary>Text settings that the editor applies to a node.</summary>
public class UIPropSetUtil : ScriptComponent
{
    public string name = string.Empty;
    public bool ColorEnabled;
    public Color color;
    public bool fontTypeEnabled;
    public Font? font;
    public bool EffectEnabled;
    public int effectSize = 1;
    public bool TextSizeEnabled;
    public int textSize = 20;
}

/// <summary>An input field's settings; it takes the field on its own object and swallows clicks and exits.</summary>
public class UIInputs : ScriptComponent, IPointerClickHandler, IPointerExitHandler
{
    public InputField? input;

    public bool isShowKeyboard;

    public int maxCount = 40;

    public override void Start() => input = SceneObject.GetComponent<InputField>();

    public override void OnEnable() => input = SceneObject.GetComponent<InputField>();

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) { }
}
