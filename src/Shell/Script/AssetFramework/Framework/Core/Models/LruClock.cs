using System.Runtime.CompilerServices;

/// <summary>
/// UTC ticks for the touch stamps, read on every cache hit: the wall clock at start-up advanced by the
/// system's millisecond counter, which costs a fraction of a wall-clock read. Ages come out the same;
/// a later change of the wall clock does not shift them.
/// </summary>
internal static class LruClock
{
    private static readonly long s_anchor = DateTime.UtcNow.Ticks - Environment.TickCount64 * TimeSpan.TicksPerMillisecond;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long UtcTicks() => s_anchor + Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
}
