namespace Platform;

/// <summary>A source of real (wall) time in seconds.</summary>
public interface IRealClock
{
    double Now { get; }
}
