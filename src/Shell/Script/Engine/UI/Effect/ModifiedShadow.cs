/// <summary>A shadow effect whose copies a subclass makes on the triangle list.</summary>
public class ModifiedShadow : Shadow
{
    /// <summary>
    /// Shared by all instances and taken without a lock, so mesh changes must stay on one thread. A
    /// nested call pops or creates a different list.
    /// </summary>
    private static readonly Stack<List<UIVertex>> s_pool = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> list = s_pool.Count > 0 ? s_pool.Pop() : new List<UIVertex>();
        try
        {
            vh.GetUIVertexStream(list);
            ModifyVertices(list);
            vh.AddUIVertexTriangleStream(list);
        }
        finally
        {
            // Runs even when ModifyVertices throws, so a pooled list is always empty.
            list.Clear();
            s_pool.Push(list);
        }
    }

    public virtual void ModifyVertices(List<UIVertex> verts) { }
}
