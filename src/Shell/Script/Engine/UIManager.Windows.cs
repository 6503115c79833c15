/// <summary>Window loading, the window lists and host windows.</summary>
public partial class UIManager
{
    /// <summary>Window instances by the asset path the caller gave, first arrival first; may hold dead entries until a sweep.</summary>
    public static Dictionary<string, List<SceneObject?>> UIObjects = new();

    /// <summary>Windows loaded for the shell itself, in order of arrival; destroyed ones stay until cleared.</summary>
    public static List<SceneObject?> HostUIObjects = new();

    /// <summary>The sorting order of the next window moved on top; only grows.</summary>
    public static int TopLayer = 30000;

    // ---- loads --------------------------------------------------------------------------------------

    public void DoLoadUI(string fileName, Action<SceneObject?>? finishLoad, bool newInst, bool bSceneUI, bool bHostUI)
    {
        PrepareRoot(bSceneUI);
        checkObjectRelease();
        if (!newInst && Cached(fileName) is { } cached)
        {
            finishLoad?.Invoke(cached);
            return;
        }
        int loaderId = StartLoader(fileName);
        LoadManager.Instance!.LoadAsyncInstantiate(fileName, instance =>
        {
            EndLoader(fileName, loaderId);
            if (!IsNone(instance))
            {
                ExpandPlaceholders(instance!);
                AddUI(instance!.Transform, bSceneUI);
                checkObjectRelease();
                Record(fileName, instance);
                AddHostUI(instance, bHostUI);
            }
            finishLoad?.Invoke(IsNone(instance) ? null : instance);
        }, _registeredRequestId, false);
    }

    // "CanvasRoot" is made before the window exists, since making it places the root canvases and a window
    // that brings a canvas of its own would be placed as one while not yet parented; and it is fitted at
    // once, so the first window already has the design size (its component fits it again in its first frame).
    private static void PrepareRoot(bool bSceneUI)
    {
        TryCreateUIRoot();
        if (bSceneUI || IsNone(uiRoot)) return;
        Transform parent = uiCanvas != null ? uiCanvas.Transform : uiRoot!.Transform;
        if (parent.Find("CanvasRoot") != null) return;
        GetUIRoot()?.SceneObject.GetComponent<AutoAdjustCanvasRoot>()?.FitNow();
    }

    public void LoadUI(string fileName, Action<SceneObject?>? finishLoad = null, bool newInst = false, bool bSceneUI = false) =>
        DoLoadUI(fileName, finishLoad, newInst, bSceneUI, false);

    public void LoadHostUI(string fileName, Action<SceneObject?>? finishLoad = null, bool newInst = false, bool bSceneUI = false) =>
        DoLoadUI(fileName, finishLoad, newInst, bSceneUI, true);

    public SceneObject? LoadUISync(string fileName, bool newInst = false, bool bSceneUI = false)
    {
        PrepareRoot(bSceneUI);
        checkObjectRelease();
        if (!newInst && Cached(fileName) is { } cached) return cached;
        SceneObject? instance = InstantiateSync(fileName);
        if (instance == null) return null;
        AddUI(instance.Transform, bSceneUI);
        checkObjectRelease();
        Record(fileName, instance);
        return instance;
    }

    /// <summary>A part of a window that the caller places itself: no root, no list, no parenting.</summary>
    public void LoadSubUI(string fileName, Action<SceneObject?>? finishLoad = null)
    {
        int loaderId = StartLoader(fileName);
        LoadManager.Instance!.LoadAsyncInstantiate(fileName, instance =>
        {
            EndLoader(fileName, loaderId);
            if (!IsNone(instance)) ExpandPlaceholders(instance!);
            finishLoad?.Invoke(IsNone(instance) ? null : instance);
        }, _registeredRequestId, false);
    }

    public SceneObject? LoadSubUISync(string fileName) => InstantiateSync(fileName);

    private SceneObject? InstantiateSync(string fileName)
    {
        EngineObject? asset = LoadManager.Instance!.LoadSync(fileName, _registeredRequestId, typeof(ObjectTemplate), false);
        SceneObject? instance = asset switch
        {
            ObjectTemplate t when !IsNone(t) => Templates.Instantiate(t),
            SceneObject o when !IsNone(o) => Templates.Instantiate(o),
            _ => null,
        };
        if (instance != null) ExpandPlaceholders(instance);
        return instance;
    }

    private static SceneObject? Cached(string fileName)
    {
        if (UIObjects.TryGetValue(fileName, out List<SceneObject?>? list) && list.Count > 0) return list[0];
        return null;
    }

    private static void Record(string fileName, SceneObject instance)
    {
        if (!UIObjects.TryGetValue(fileName, out List<SceneObject?>? list)) UIObjects[fileName] = list = new List<SceneObject?>();
        list.Add(instance);
    }

    // A script error in a hook goes to whoever called it: the binding raises, nothing is caught here.
    private int StartLoader(string fileName)
    {
        if (startLoaderFunc == null) return -1;
        object?[] r = startLoaderFunc.Call(fileName, 1.0);
        return r.Length > 0 ? ToInt(r[0]) : 0;
    }

    private void EndLoader(string fileName, int loaderId) => endLoaderFunc?.Call(fileName, loaderId);

    private static int ToInt(object? v) => v switch
    {
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when double.IsFinite(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        int i => i,
        _ => 0,
    };

    // ---- placing ------------------------------------------------------------------------------------

    /// <summary>Parents a window under the scene canvas or "CanvasRoot" and moves it to the UI layers.</summary>
    public void AddUI(Transform? uiTransform, bool bSceneUI)
    {
        if (IsNone(uiTransform)) return;
        SceneObject? root = bSceneUI ? sceneRoot : uiRoot;
        if (IsNone(root)) return;
        Transform? parent = bSceneUI ? (sceneCanvas != null ? sceneCanvas.Transform : root!.Transform) : GetUIRoot();
        if (parent == null) return;
        uiTransform!.SetParent(parent, false);
        SetLayerMask(uiTransform, bSceneUI);
    }

    public Transform? FindUI(string name, bool bSceneUI)
    {
        SceneObject? root = bSceneUI ? sceneRoot : uiRoot;
        if (IsNone(root)) return null;
        return root!.Transform.Find(name);
    }

    public static void AddHostUI(SceneObject? window, bool bHostUI)
    {
        if (!bHostUI || IsNone(window)) return;
        HostUIObjects.Add(window);
        MoveToTop(window);
    }

    /// <summary>Puts the object above every window moved on top before it, and above the side masks.</summary>
    public static void MoveToTop(SceneObject? go)
    {
        if (IsNone(go)) return;
        bool wasActive = go!.ActiveSelf;
        go.SetActive(true);
        Canvas canvas = go.GetOrAddComponent<Canvas>();
        AddRaycaster(go);
        canvas.OverrideSorting = true;
        canvas.SortingOrder = TopLayer;
        TopLayer++;
        go.SetActive(wasActive);
    }

    public static void PushUIToFront(SceneObject? go) { }

    // ---- placeholders -------------------------------------------------------------------------------

    // Each placeholder collected up front takes the children of a copy of its template; placeholders that
    // arrive with those children are left as they come.
    private static void ExpandPlaceholders(SceneObject window)
    {
        List<UICommonObj> found = window.GetComponentsInChildren<UICommonObj>(true);
        foreach (UICommonObj holder in found)
        {
            if (IsNone(holder) || IsNone(holder.Obj)) continue;
            SceneObject copy = Templates.Instantiate(holder.Obj!);
            Transform target = holder.Transform;
            while (copy.Transform.ChildCount > 0) copy.Transform.GetChild(0).SetParent(target, false);
            DestroyImmediate(copy);
        }
        foreach (UICommonObj holder in found)
            if (!IsNone(holder)) DestroyImmediate(holder);
    }

    // ---- lists --------------------------------------------------------------------------------------

    /// <summary>Drops every dead entry, giving back one reference of its path for each.</summary>
    public void checkObjectRelease()
    {
        LoadManager? loader = LoadManager.Instance;
        foreach (KeyValuePair<string, List<SceneObject?>> pair in UIObjects)
        {
            List<SceneObject?> list = pair.Value;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                SceneObject? o = list[i];
                if (!IsNone(o) && o!.ToString() != "null") continue;
                list.RemoveAt(i);
                loader?.ReleaseAssetReference(pair.Key, _registeredRequestId);
            }
        }
    }

    /// <summary>Forgets the window in every list it is in, releasing one reference per list; destroys nothing.</summary>
    public void remove(SceneObject? ui)
    {
        LoadManager? loader = LoadManager.Instance;
        foreach (KeyValuePair<string, List<SceneObject?>> pair in UIObjects)
        {
            int i = pair.Value.FindIndex(o => ReferenceEquals(o, ui) || (o is not null && ui is not null && o == ui));
            if (i < 0) continue;
            pair.Value.RemoveAt(i);
            loader?.ReleaseAssetReference(pair.Key, _registeredRequestId);
        }
    }

    /// <summary>Empties the lists and releases everything charged to the manager; destroys nothing.</summary>
    public void clear()
    {
        UIObjects.Clear();
        ServiceLocator.globalResourceManager?.ReleaseRes(_registeredRequestId);
    }

    /// <summary>Destroys every window of both canvases ("CanvasRoot" too) and empties both lists.</summary>
    public void clearAllUI()
    {
        var doomed = new List<SceneObject>();
        if (sceneCanvas != null) foreach (Transform t in sceneCanvas.Transform.Children) doomed.Add(t.SceneObject);
        if (uiCanvas != null) foreach (Transform t in uiCanvas.Transform.Children) doomed.Add(t.SceneObject);
        foreach (SceneObject o in doomed) VUtil.DestroyImmediate(o);
        UIObjects.Clear();
        HostUIObjects.Clear();
        ServiceLocator.globalResourceManager?.ReleaseRes(_registeredRequestId);
    }

    public void clearAllHostUI()
    {
        foreach (SceneObject? o in HostUIObjects)
            if (!IsNone(o)) VUtil.DestroyImmediate(o);
        HostUIObjects.Clear();
    }
}
