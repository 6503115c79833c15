using System.Numerics;
using Platform.Lua;

/// <summary>
/// The UI's roots, cameras and display modes, the layer rule for UI objects, the input lock, and the
/// windows it loads and lists. The roots, lists and counters are static: they outlive a restart, and each
/// mode change rebuilds the roots from the scene.
/// </summary>
public partial class UIManager : ComponentSingleton<UIManager>
{
    /// <summary>Objects on layers up to this one move to the UI layers; higher layers keep theirs.</summary>
    public const int UIMaskLayerChange = 20;

    /// <summary>The scene canvas object, or none.</summary>
    public static SceneObject? sceneRoot;

    public static Canvas? sceneCanvas;

    public static Camera? sceneCamera;

    public static Camera? hudCamera;

    /// <summary>The UI canvas object.</summary>
    public static SceneObject? uiRoot;

    public static Canvas? uiCanvas;

    public static Camera? uiCamera;

    /// <summary>Input-lock counter: input is on only while it is 0.</summary>
    public static int touchIndex;

    public int DesignWidth = 720;

    public int DesignHeight = 1280;

    /// <summary>Loader hooks set by the scripts.</summary>
    public LuaFunction? startLoaderFunc;

    public LuaFunction? endLoaderFunc;

    public int tmpCameraIndex = 1;

    /// <summary>Kept for the scripts; the manager never reads it.</summary>
    public bool debug;

    public int _registeredRequestId;

    private const int DefaultDesignWidth = 720, DefaultDesignHeight = 1280;

    // ---- life ---------------------------------------------------------------------------------------

    public override void Start()
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (owners != null) _registeredRequestId = owners.RegisterLuaComponent(this);
    }

    public override void OnDestroy()
    {
        ClearRoots();
        touchIndex = 0;
        clear();
        ServiceLocator.globalResourceManager?.UnregisterLuaComponent(_registeredRequestId);
    }

    private static void ClearRoots()
    {
        sceneRoot = null;
        sceneCanvas = null;
        sceneCamera = null;
        hudCamera = null;
        uiRoot = null;
        uiCanvas = null;
        uiCamera = null;
    }

    // ---- modes --------------------------------------------------------------------------------------

    /// <summary>UI-only display: the main camera is switched off and the UI camera hears and clears.</summary>
    public static void ChangeToUIMode()
    {
        ClearRoots();
        Camera? main = getMainCamera();
        if (main != null)
        {
            main.SceneObject.SetActive(false);
            AudioListener? l = main.SceneObject.GetComponent<AudioListener>();
            if (l != null) l.Enabled = false;
        }
        if (!TakeUIRoot()) return;
        uiCamera!.ClearFlags = CameraClearFlags.Skybox;
        uiCamera.BackgroundColor = new Color(0, 0, 0, 1);
        uiCamera.SceneObject.GetOrAddComponent<AudioListener>().Enabled = true;
    }

    /// <summary>Scene display, the listener on the scene camera.</summary>
    public static void ChangeToSceneMode() => SceneMode(fake: false);

    /// <summary>Scene display, the listener on the UI camera.</summary>
    public static void ChangeToFakeSceneMode() => SceneMode(fake: true);

    private static void SceneMode(bool fake)
    {
        ClearRoots();
        sceneRoot = Engine.FindObject("Canvas") ?? CreateSceneUIRoot();
        if (sceneRoot != null)
        {
            SetCanvasScaler(sceneRoot);
            sceneCanvas = sceneRoot.GetComponent<Canvas>();
            SetLayerMask(sceneCanvas?.Transform ?? sceneRoot.Transform, true);
            SceneObject? tagged = FindTagged("MainCamera");
            Camera? cam = tagged?.GetComponent<Camera>();
            if (cam != null)
            {
                sceneCamera = cam;
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0, 0, 0, 1);
                cam.SceneObject.GetOrAddComponent<AudioListener>().Enabled = !fake;
            }
            hudCamera = Engine.FindObject("HUDCamera")?.GetComponent<Camera>();
        }
        if (!TakeUIRoot()) return;
        uiCamera!.ClearFlags = CameraClearFlags.Depth;
        AudioListener? ui = uiCamera.SceneObject.GetComponent<AudioListener>();
        if (ui != null) ui.Enabled = fake;
    }

    // The UI half of every mode. A "UICanvas" without an active "UICamera" takes one as building the
    // root does, so the camera steps run on a camera rather than being skipped.
    private static bool TakeUIRoot()
    {
        uiRoot = Engine.FindObject("UICanvas") ?? CreateCanvasRoot();
        if (uiRoot == null) return false;
        SetCanvasScaler(uiRoot);
        uiCanvas = uiRoot.GetComponent<Canvas>();
        SetLayerMask(uiCanvas?.Transform ?? uiRoot.Transform, false);
        uiCamera = Engine.FindObject("UICamera")?.GetComponent<Camera>();
        if (uiCamera == null)
        {
            uiCamera = TakeUICamera();
            if (uiCanvas != null && uiCanvas.WorldCamera == null)
            {
                uiCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
                uiCanvas.WorldCamera = uiCamera;
            }
        }
        return uiCamera != null;
    }

    /// <summary>Leaves a scene mode: the listener goes back to the UI camera.</summary>
    public static void ExitSceneMode()
    {
        if (sceneCamera != null)
            foreach (AudioListener l in Engine.FindComponents<AudioListener>())
                if (l.Enabled) EngineObject.DestroyImmediate(l);
        sceneCamera = null;
        if (uiCamera != null) uiCamera.SceneObject.GetOrAddComponent<AudioListener>().Enabled = true;
        TryCreateUIRoot();
    }

    public static void TryCreateUIRoot()
    {
        if (uiRoot == null) ChangeToUIMode();
    }

    // ---- building the roots -------------------------------------------------------------------------

    /// <summary>Builds "UICanvas" over the UI camera, with the one "EventSystem".</summary>
    public static SceneObject CreateCanvasRoot()
    {
        var root = new SceneObject("UICanvas");
        root.AddComponent<RectTransform>();
        Camera cam = TakeUICamera();
        cam.Transform.LocalPosition = Vector3.Zero;
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        SetCanvasScaler(root);
        AddRaycaster(root);
        SceneObject events = TakeEventSystem();
        Engine.MarkPersistent(root);
        Engine.MarkPersistent(cam.SceneObject);
        Engine.MarkPersistent(events);
        return root;
    }

    // The first enabled camera named "UICamera", else a new one that sees the UI layer alone.
    private static Camera TakeUICamera()
    {
        Camera? cam = Camera.FindByName("UICamera");
        if (cam != null) return cam;
        cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Depth = 10;
        cam.OrthographicSize = 6.4f;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = UILayerMask;
        cam.NearClipPlane = 1;
        return cam;
    }

    private static int UILayerMask
    {
        get
        {
            int ui = Layers.NameToLayer("UI");
            return ui == Layers.Absent ? 0 : 1 << ui;
        }
    }

    /// <summary>Builds the scene canvas "Canvas" over the main camera, which gets the audio listener.</summary>
    public static SceneObject? CreateSceneUIRoot()
    {
        Camera? cam = getMainCamera();
        if (cam == null) return null;
        foreach (AudioListener l in Engine.FindComponents<AudioListener>())
            if (l.Enabled) l.Enabled = false;
        if (cam.SceneObject.GetComponent<AudioListener>() == null) cam.SceneObject.AddComponent<AudioListener>();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        canvas.SortingOrder = 1;
        SetCanvasScaler(root);
        AddRaycaster(root);
        return root;
    }

    /// <summary>Scale with the screen size from the reference resolution, matching the width.</summary>
    public static void SetCanvasScaler(SceneObject? obj)
    {
        if (EngineObject.IsNone(obj)) return;
        CanvasScaler scaler = obj!.GetOrAddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = GetReferenceResolution();
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0;
    }

    /// <summary>
    /// The design size, or, on a screen wider than the design, the design height with a width widened to
    /// the screen's aspect (single precision, truncated).
    /// </summary>
    public static Vector2 GetReferenceResolution()
    {
        (int w, int h) = DesignSize();
        float sw = Player.ScreenWidth, sh = Player.ScreenHeight;
        float screenAspect = sw / sh, designAspect = (float)w / h;
        if (screenAspect > designAspect) return new Vector2((int)(screenAspect * h), h);
        return new Vector2(w, h);
    }

    internal static (int W, int H) DesignSize()
    {
        UIManager? m = Instance;
        return m == null ? (DefaultDesignWidth, DefaultDesignHeight) : (m.DesignWidth, m.DesignHeight);
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? getMainCamera() => Camera.Main;

    private static SceneObject? FindTagged(string tag)
    {
        foreach (SceneObject o in Engine.AllSceneObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    // ---- layers -------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the transform's object and its active descendants, when on a layer up to
    /// <see cref="UIMaskLayerChange"/>, to "SceneUI" or "UI"; nothing when the engine has no such layer.
    /// </summary>
    public static void SetLayerMask(Transform? uiTransform, bool bSceneUI)
    {
        if (IsNone(uiTransform)) return;
        int layer = Layers.NameToLayer(bSceneUI ? "SceneUI" : "UI");
        if (layer == Layers.Absent) return;
        SetLayer(uiTransform!, layer);
    }

    // Only active objects are visited, the starting one too, so a chain under an inactive head stays whole.
    private static void SetLayer(Transform t, int layer)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o.Layer <= UIMaskLayerChange) o.Layer = layer;
        foreach (Transform child in t.Children) SetLayer(child, layer);
    }

    // ---- fades -------------------------------------------------------------------------------------

    /// <summary>Fades the graphic's alpha to <paramref name="alpha"/>; the tween is kept when it completes.</summary>
    public static Tween? GraphicFade(Graphic? graphic, float alpha, float time, int loop, Ease ease)
    {
        if (IsNone(graphic)) return null;
        Tween t = Tweens.FadeGraphic(graphic!, alpha, time);
        t.Loops = loop;
        t.Ease = ease;
        t.KeepAfterCompletion = true;
        return t;
    }

    // ---- temporary cameras --------------------------------------------------------------------------

    /// <summary>An off-screen UI camera with its own canvas, each one 100 units further along x.</summary>
    public SceneObject CreateTmpCamera()
    {
        var root = new SceneObject("tmpCamera");
        var camObj = new SceneObject("UITmpCamera");
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Depth = -10;
        cam.OrthographicSize = 3.6f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.CullingMask = UILayerMask;
        cam.NearClipPlane = 1;
        camObj.Transform.LocalPosition = new Vector3(tmpCameraIndex * 100, 0, 0);
        camObj.Transform.SetParent(root.Transform, false);
        var canvasObj = new SceneObject("UITmpCanvas");
        canvasObj.AddComponent<RectTransform>();
        Canvas canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvasObj.Transform.SetParent(root.Transform);
        SetCanvasScaler(canvasObj);
        AddRaycaster(canvasObj);
        tmpCameraIndex++;
        return root;
    }

    public void ReleaseTmpCamera(SceneObject? root)
    {
        if (IsNone(root)) return;
        Camera? cam = root!.Transform.Find("UITmpCamera")?.SceneObject.GetComponent<Camera>();
        if (cam != null)
        {
            cam.Enabled = false;
            cam.TargetTexture = null;
            cam.Enabled = true;
        }
        DestroyImmediate(root);
    }
}
