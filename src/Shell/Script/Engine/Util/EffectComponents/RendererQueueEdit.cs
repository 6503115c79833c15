// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Sets the render queue of every material of the renderer on its object when it starts.</summary>
public class RendererQueueEdit : ScriptComponent
{
    public int RenderQueue = 2200;

    public override void Start()
    {
        Renderer? r = GetComponent<Renderer>();
        if (r == null) return;
        foreach (Material m in r.InstanceMaterials) m.RenderQueue = RenderQueue;
    }
}
