namespace Platform.Lua;

/// <summary>
/// Fires the scripts' global events: "UpdateBeat" each frame, "LateUpdateBeat" after the frame's updates
/// and "FixedUpdateBeat" each fixed step, each with its delta time.
/// </summary>
public sealed class LuaFrameDriver : ScriptComponent
{
    public LuaState? State { get; set; }

    private static readonly byte[] s_update = "UpdateBeat"u8.ToArray(), s_lateUpdate = "LateUpdateBeat"u8.ToArray(), s_fixedUpdate = "FixedUpdateBeat"u8.ToArray();

    public override void Update() => Fire(s_update, GameTime.DeltaTime);

    public override void LateUpdate() => Fire(s_lateUpdate, GameTime.DeltaTime);

    public override void FixedUpdate() => Fire(s_fixedUpdate, GameTime.FixedDeltaTime);

    private void Fire(byte[] name, float dt)
    {
        LuaState? s = State;
        if (s == null || s.IsClosed) return;
        s.FireBeat(name, dt);
    }
}
