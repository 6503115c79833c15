namespace Platform;

/// <summary>Mixes as much as the frames' real time covers, into nothing or the capture.</summary>
internal sealed class OfflineOutput(int rate) : IAudioOutput
{
    private double _seconds;
    private long _frames;

    public AudioBackend Kind => AudioBackend.Offline;

    public void Frame(float seconds)
    {
        _seconds += seconds;
        // from the running total, so that rounding of many short frames does not drift
        long target = (long)Math.Round(_seconds * rate);
        long n = target - _frames;
        _frames = target;
        while (n > 0)
        {
            int piece = (int)Math.Min(n, int.MaxValue);
            AudioSystem.Pump(piece, Span<float>.Empty);
            n -= piece;
        }
    }

    public void Dispose() { }
}
