// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Removes its object as soon as it wakes.</summary>
public class DestroyOnLoad : ScriptComponent
{
    public override void Awake() => DestroyImmediate(SceneObject);
}
