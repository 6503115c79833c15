// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Puts every particle or mesh material of an effect tree into the transparent queue at a level.</summary>
public class EffectRenderQueue : ScriptComponent
{
    public int level;

    public void SetLevel(int i)
    {
        if (i == level) return;
        level = i;
        Apply(Transform, 3000 + i);
    }

    private static void Apply(Transform t, int queue)
    {
        Renderer? r = (Renderer?)t.SceneObject.GetComponent<ParticleRenderer>() ?? t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null) r.InstanceMaterial.RenderQueue = queue;
        for (int c = 0; c < t.ChildCount; c++) Apply(t.GetChild(c), queue);
    }
}
