// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Runs its particle system on real time, so it keeps moving while the game is paused or slowed.</summary>
public class RunIgnoreTimeScale : ScriptComponent
{
    public ParticleSystem? ps;

    public override void Start() => ps = GetComponent<ParticleSystem>();

    public override void Update()
    {
        if (IsNone(ps)) return;
        // One frame's worth of real time; simulating the whole time since start each frame would
        // run the effect further ahead every frame.
        ps!.Simulate(GameTime.UnscaledDeltaTime, withChildren: true, restart: false);
    }
}
