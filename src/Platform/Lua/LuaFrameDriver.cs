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

/// <summary>Engine operations the scripts reach by a registered kind's name.</summary>
public static class LuaEngineKinds
{
    /// <summary>Adds a component of the registered kind; an unknown or non-component name raises.</summary>
    public static Component AddComponent(this SceneObject obj, string kind) => obj.AddComponent(Resolve(kind));

    /// <summary>The first component of the registered kind, or nil.</summary>
    public static Component? GetComponent(this SceneObject obj, string kind) => obj.GetComponent(Resolve(kind));

    /// <summary>The first active component of the registered kind in the loaded scenes, or nil.</summary>
    public static Component? FindActive(string kind) =>
        Engine.FindComponents(Resolve(kind)).FirstOrDefault(c => c is not Behaviour b || b.IsActiveAndEnabled);

    private static Type Resolve(string kind)
    {
        Type? t = LuaState.Active?.Classes.FindType(kind);
        if (t == null || !typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"'{kind}' is no registered component kind");
        return t;
    }
}
