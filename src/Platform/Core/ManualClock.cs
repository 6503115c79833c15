namespace Platform;

/// <summary>A clock that only moves when told; <see cref="Engine.Step"/> advances it by the frame's delta.</summary>
public sealed class ManualClock : IRealClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public bool FollowFrames { get; set; } = true;
    public void Advance(double seconds) => Volatile.Write(ref _now, _now + seconds);
}
