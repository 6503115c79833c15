/*
 * Shows floating texts by taking a UHudTextEntry from mUnused or from a fresh copy of the
 * template, filling in its text, look and start time, and leaving it to animate itself. With the
 * cache on, a finished entry hides itself and clears isEntryDelete; Update reads that flag and
 * moves the entry from mList to mUnused, where a later NewText can pick it up. With the cache off,
 * entries destroy their own object and Update only drops the dead references from mList.
 */
using System.Globalization;
using System.Numerics;

/// <summary>
/// Short floating texts over the scene (damage numbers, pick-up notes): each <see cref="NewText"/> makes or
/// reuses a text from the template, which then animates by itself and disappears. All texts sit under one
/// node of the scene UI, which can follow a scene object.
/// </summary>
public class UHudText : ScriptComponent
{
    /// <summary>
    /// Local position of a text between being taken and its own first Update, so it does not flash
    /// at an old or default place.
    /// </summary>
    private static readonly Vector3 Parked = new(5000, 5000, 0);

    public ObjectTemplate? TextTemplate;
    public bool useCache = true;
    public string uiRootName = "MyHudText";
    public bool uiRootAddFollowTarget = true;
    public Transform? FollowTarget;
    public Camera? FollowTargetCamera;
    public bool destroyUIWhenTargetDestroy;
    public bool changeScaleForDistance;
    public bool uiRootResetSiblingIndex;
    public List<UHudTextEntry> mList = new();
    public List<UHudTextEntry> mUnused = new();
    public Transform? HudTextParent;

    public void NewText(object? text, Color color, int size, float speed, float Xratio, float Yratio, float Scaleratio, float Alpharatio)
    {
        UHudTextEntry? entry = TakeEntry();
        if (entry == null) return;
        entry.canDestroy = !useCache;
        entry.setText(Shown(text));
        entry.setColor(color);
        // Zero or less keeps the size the entry already has, which on a reused one comes from its
        // last showing.
        if (size > 0) entry.setSize(size);
        // Must be reset on reuse: the entry measures its age from here and would otherwise count
        // as finished at once.
        entry.starttime = GameTime.RealtimeSinceStartup;
        entry.speed = speed;
        entry.Xratio = Xratio;
        entry.Yratio = Yratio;
        entry.Scaleratio = Scaleratio;
        entry.Alpharatio = Alpharatio;
        if (!useCache) return;
        // Oldest first, so the newest draws on top; texts of one frame keep their call order.
        for (int i = 1; i < mList.Count; i++)
        {
            UHudTextEntry e = mList[i];
            int j = i - 1;
            // The strict comparison keeps equal start times in order. With 2, 5, 3 the 3 passes
            // the 5 and stops at the 2, giving 2, 3, 5.
            while (j >= 0 && mList[j].starttime > e.starttime)
            {
                mList[j + 1] = mList[j];
                j--;
            }
            mList[j + 1] = e;
        }
        for (int i = 0; i < mList.Count; i++) mList[i].setObjSiblingIndex(i);
    }

    /// <summary>
    /// Numbers use the invariant culture, so 1.5 has a decimal point on every machine; null gives
    /// an empty text.
    /// </summary>
    private static string Shown(object? text) => text switch
    {
        null => "",
        float or double or int or long or short or byte or uint or ulong or decimal =>
            ((IFormattable)text).ToString(null, CultureInfo.InvariantCulture),
        _ => text.ToString() ?? "",
    };

    private UHudTextEntry? TakeEntry()
    {
        UHudTextEntry? entry = null;
        if (useCache && mUnused.Count > 0)
        {
            entry = mUnused[^1];
            mUnused.RemoveAt(mUnused.Count - 1);
            // A cached entry whose object was destroyed in the meantime is dropped, and the
            // template supplies a new one.
            if (IsNone(entry) || IsNone(entry.obj)) entry = null;
            else
            {
                // Activating also sets isEntryDelete back to true; left false, the next Update
                // would return the entry to mUnused while it is showing.
                entry.setObjActive(true);
                mList.Add(entry);
            }
        }
        if (entry == null)
        {
            if (IsNone(TextTemplate)) return null;
            SceneObject copy = Templates.Instantiate(TextTemplate!);
            if (copy.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
            entry = copy.GetComponent<UHudTextEntry>();
            if (entry == null)
            {
                Log.Error("the HUD text template has no UHudTextEntry: " + TextTemplate!.Name);
                DestroyImmediate(copy);
                return null;
            }
            mList.Add(entry);
            PutUnderNode(copy);
        }
        if (!IsNone(entry.obj)) entry.obj!.LocalPosition = Parked;
        return entry;
    }

    private void PutUnderNode(SceneObject copy)
    {
        // The node is obtained with the first fresh copy and again if it has been destroyed since.
        if (IsNone(HudTextParent)) HudTextParent = VUtil.createGameObjects(uiRootName, true);
        Transform node = HudTextParent!;
        if (uiRootResetSiblingIndex && node.Parent != null && node.Parent.SceneObject.GetComponent<UIZOrderForSiblingIndex>() == null)
            node.Parent.SceneObject.AddComponent<UIZOrderForSiblingIndex>();
        // An existing follow component keeps its settings; the fields here are copied only when
        // one is added.
        if (uiRootAddFollowTarget && node.SceneObject.GetComponent<UUIFollowTarget>() == null)
        {
            var follow = node.SceneObject.AddComponent<UUIFollowTarget>();
            follow.target = FollowTarget;
            follow.targetCamera = follow.uiCamera = FollowTargetCamera;
            follow.ui = node;
            follow.canvas = UIManager.sceneCanvas;
            follow.destroyUIWhenTargetDestroy = destroyUIWhenTargetDestroy;
            follow.changeScaleForDistance = changeScaleForDistance;
            follow.Init();
        }
        copy.Transform.SetParent(node, worldPositionStays: false);
        UIManager.SetLayerMask(node, true);
    }

    public override void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = mList.Count - 1; i >= 0; i--)
        {
            UHudTextEntry e = mList[i];
            if (IsNone(e) || IsNone(e.obj))
            {
                mList.RemoveAt(i);
            }
            else if (!e.isEntryDelete)
            {
                mList.RemoveAt(i);
                if (useCache) mUnused.Add(e);
            }
        }
    }

    /// <summary>Takes a text off the show: destroyed without the cache, hidden for reuse with it.</summary>
    public void Delete(UHudTextEntry entry)
    {
        // Leaving mList before the entry is hidden keeps Update from seeing the cleared flag and
        // adding it to mUnused a second time.
        mList.Remove(entry);
        if (!useCache)
        {
            if (!IsNone(entry.obj)) Destroy(entry.obj!.SceneObject);
            return;
        }
        mUnused.Add(entry);
        entry.setObjActive(false);
    }
}
