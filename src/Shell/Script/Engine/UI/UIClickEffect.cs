using System.Numerics;
using Script.NewResourceFramework.Lua;

/// <summary>
/// The screen-wide touch effect: while the screen is pressed a pooled copy of one effect template follows
/// the pointer, 4 units in front of the UI camera. A press shows no copy when a click was accepted in the
/// frame before it, and at most one copy per press; released copies are freed a while later, the newest
/// one kept until a later round. It has its own start step, so it never registers an owner id: its load
/// and its copies belong to the global owner.
/// </summary>
public class UIClickEffect : ResourceBehaviour
{
    /// <summary>The process-wide switch.</summary>
    public static bool bShowClickEffect = true;

    public string effectGoPath = "Origin/effect_UI_dianji.prefab";
    public float destroyDelay = 1f;

    /// <summary>The loaded template: an object template, or a live object.</summary>
    [NonSerialized] public EngineObject? effectGo;
    [NonSerialized] public Vector3 dragPoint;
    [NonSerialized] public SceneObject? dragObj;
    [NonSerialized] public List<SceneObject> freeList = new();
    [NonSerialized] public bool preUpdateClickable;
    [NonSerialized] public bool pressed;

    public static void SetClickEffectEnable(bool enable) => bShowClickEffect = enable;

    public override void Start()
    {
        LoadManager? loader = LoadManager.Instance;
        if (loader == null)
        {
            // During a restart the managers go first; the effect goes with them.
            Log.Warning($"UIClickEffect: no LoadManager to load {effectGoPath}; the touch effect stays off");
            return;
        }
        loader.LoadAsync(effectGoPath, _registeredRequestId, asset =>
        {
            if ((asset is ObjectTemplate || asset is SceneObject) && EngineObject.IsAlive(asset)) effectGo = asset;
            else Log.Warning($"UIClickEffect: {effectGoPath} did not load; the touch effect stays off");
        }, null, false);
    }

    public override void Update()
    {
        if (EngineObject.IsNone(effectGo) || !bShowClickEffect)
        {
            // A copy left behind would stay on screen where the pointer last was: it goes back to its pool.
            if (dragObj != null) PoolManager.Free(dragObj);
            dragObj = null;
            return;
        }
        if (Released())
        {
            if (dragObj != null)
            {
                CallLater(destroyDelay, DestroyDelay);
                freeList.Add(dragObj);
                dragObj = null;
            }
            pressed = false;
        }
        else if (Pressed())
        {
            if (dragObj == null)
            {
                if (!pressed && preUpdateClickable)
                {
                    dragObj = PoolManager.SpawnTemplate(_registeredRequestId, effectGo, false);
                    // A copy back from its pool has played out: it plays again, as a new one does.
                    dragObj?.GetComponent<ParticleSystem>()?.Play();
                }
                pressed = true;
            }
            Vector3 mouse = Input.MousePosition;
            dragPoint = new Vector3(mouse.X, mouse.Y, 4);
            Camera? cam = UIManager.uiCamera;
            if (dragObj != null && EngineObject.IsAlive(cam)) dragObj.Transform.Position = cam!.ScreenToWorldPoint(dragPoint);
        }
        preUpdateClickable = EventSystem.Current != null && VClick.CanClick;
    }

    private static bool Released() =>
        Input.GetMouseButtonUp(0) || (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended);

    private static bool Pressed() =>
        Input.GetMouseButton(0) || (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved);

    /// <summary>Frees every released copy but the newest, from the second newest down to the oldest.</summary>
    public void DestroyDelay()
    {
        for (int i = freeList.Count - 2; i >= 0; i--)
        {
            SceneObject copy = freeList[i];
            freeList.RemoveAt(i);
            PoolManager.Free(copy);
        }
    }
}
