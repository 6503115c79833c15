/*
 * Compares the real clock with a deadline that Begin sets to now plus the wait.
 */
namespace Platform;

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForRealSeconds : YieldInstruction
{
    private readonly double _seconds;
    /// <summary>
    /// NaN compares false, so IsReady stays false until Begin runs.
    /// </summary>
    private double _until = double.NaN;

    public WaitForRealSeconds(float seconds) => _seconds = seconds;

    internal void Begin() => _until = GameTime.RealtimeSinceStartupAsDouble + _seconds;

    internal override bool IsReady() => GameTime.RealtimeSinceStartupAsDouble >= _until;
}
