// Small components that designers put on cameras, effects and scene objects; values come from the scene.

/// <summary>Subscribes a component's step to the engine's after-updates phase while it is enabled.</summary>
internal static class AfterUpdatesHook
{
    public static void Attach(ref Action? hook, ref int generation, Action step)
    {
        if (generation != Engine.Generation || hook == null)
        {
            generation = Engine.Generation;
            hook = step;
        }
        Engine.AfterUpdates += hook;
    }

    public static void Detach(Action? hook)
    {
        if (hook != null) Engine.AfterUpdates -= hook;
    }
}
