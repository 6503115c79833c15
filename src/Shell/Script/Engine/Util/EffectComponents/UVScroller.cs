using System.Numerics;

// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Scrolls the main texture of its renderer's own material with game time.</summary>
public class UVScroller : ScriptComponent
{
    public float scrollSpeedX = 0.1f;
    public float scrollSpeedY = 0.1f;
    public Renderer? myRenderer;

    public override void OnEnable()
    {
        myRenderer = GetComponent<Renderer>();
        if (myRenderer == null) Enabled = false;
    }

    public override void Update()
    {
        if (IsNone(myRenderer)) return;
        float t = GameTime.Time;
        myRenderer!.InstanceMaterial.SetTextureOffset("_MainTex", new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}
