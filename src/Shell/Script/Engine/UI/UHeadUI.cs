/// <summary>Makes a head bar over a scene object from a template and keeps it there.</summary>
public class UHeadUI : ScriptComponent
{
    public ObjectTemplate? headUITemplate;
    public string? uiRootName;
    public Transform? target;
    public SceneObject? head;
    public UHeadUIEntry? headUIEntry;

    /// <summary>Makes a new bar under the node <see cref="uiRootName"/> of the scene UI; an earlier one stays.</summary>
    public SceneObject? Init()
    {
        if (IsNone(headUITemplate) || string.IsNullOrEmpty(uiRootName)) return head;
        Transform node = VUtil.createGameObjects(uiRootName, true);
        head = Templates.Instantiate(headUITemplate!);
        node.SceneObject.AddChild(head);
        headUIEntry = head.GetComponent<UHeadUIEntry>();
        if (node.SceneObject.GetComponent<UIZOrderForSiblingIndex>() == null) node.SceneObject.AddComponent<UIZOrderForSiblingIndex>();
        if (head.GetComponent<UUIFollowTarget>() == null)
        {
            var follow = head.AddComponent<UUIFollowTarget>();
            follow.target = target;
            follow.targetCamera = follow.uiCamera = UIManager.getMainCamera();
            follow.ui = head.Transform;
            follow.destroyUIWhenTargetDestroy = true;
            follow.canvas = UIManager.sceneCanvas;
        }
        return head;
    }

    public void HpChange(float percent)
    {
        if (!IsNone(headUIEntry)) headUIEntry!.HpChange(percent);
    }

    public void MpChange(float percent)
    {
        if (!IsNone(headUIEntry)) headUIEntry!.MpChange(percent);
    }

    /// <summary>Kept for the scripts; the bar stays.</summary>
    public void DestroyHeadUI() { }
}
