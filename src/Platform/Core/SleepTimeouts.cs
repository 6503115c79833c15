namespace Platform;

/// <summary>Screen time-out values in the engine's numbering.</summary>
public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
