namespace Shell.Tests;

/// <summary>Steps the engine until work on other threads has come back.</summary>
public static class Loop
{
    /// <summary>Steps frames until the condition holds; the deadline only guards against a hang.</summary>
    public static void Until(Func<bool> condition, float dt = 0.01f) => Stepping.StepUntil(condition, dt, int.MaxValue, "the awaited work", spin: true);
}
