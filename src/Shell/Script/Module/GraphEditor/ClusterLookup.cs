/// <summary>
/// Finds a component from a node's grandparent down, or engine-wide without one.
/// </summary>
internal static class ClusterLookup
{
    internal static T? Find<T>(Transform node) where T : Component
    {
        Transform? grand = node.Parent?.Parent;
        if (grand != null)
        {
            List<T> below = grand.SceneObject.GetComponentsInChildren<T>();
            // No match here gives null; the engine-wide search is not tried.
            return below.Count > 0 ? below[0] : null;
        }
        return Engine.FindComponent<T>();
    }
}
