namespace Platform;

/// <summary>Waits the given seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _until = double.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    internal void Begin() => _until = GameTime.TimeD + _seconds;

    internal override bool IsReady() => GameTime.TimeD >= _until;
}
