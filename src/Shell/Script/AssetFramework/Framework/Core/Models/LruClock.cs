using System.Runtime.CompilerServices;

/// <summary>
/// UTC ticks for the touch stamps, read on every cache hit: the wall clock at start-up advanced by the
/// system's millisecond counter. Ages come out the same; a later change of the wall clock does not
/// shift them. A timer copies the counter into a field about once a frame, so a hit reads a field
/// instead of asking the system (which would cost half a dictionary look-up); the stamps are then at
/// most a tick of that timer behind, against ages counted in seconds, and the device is not woken a
/// thousand times a second for it.
/// </summary>
internal static class LruClock
{
    private const int RefreshMs = 15;

    private static readonly long s_anchor = DateTime.UtcNow.Ticks - Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
    private static long s_ticks = Read();
    private static readonly Timer s_refresh = new(_ => Volatile.Write(ref s_ticks, Read()), null, RefreshMs, RefreshMs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long UtcTicks() => Volatile.Read(ref s_ticks);

    private static long Read() => s_anchor + Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
}
