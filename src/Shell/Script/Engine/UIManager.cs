/// <summary>The UI's roots and the layer rule for UI objects.</summary>
public class UIManager : ComponentSingleton<UIManager>
{
    /// <summary>Objects on layers up to this one move to the UI layers; higher layers keep theirs.</summary>
    public const int UIMaskLayerChange = 20;

    /// <summary>The scene canvas object, or none.</summary>
    public static SceneObject? sceneRoot;

    /// <summary>The UI canvas object.</summary>
    public static SceneObject? uiRoot;

    /// <summary>Removes every loaded window; none exist before window loading is built.</summary>
    public static void clearAllUI() { }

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
}
