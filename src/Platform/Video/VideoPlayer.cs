namespace Platform;

/// <summary>
/// The video player component's event surface. Decoding stands outside the headless core: the backend
/// that plays the clip reports what happens through the Notify calls, on the main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public event Action<VideoPlayer, double>? ClockResyncOccurred;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? FrameDropped;
    public event Action<VideoPlayer, long>? FrameReady;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer>? Started;

    public void NotifyClockResync(double seconds) => ClockResyncOccurred?.Invoke(this, seconds);
    public void NotifyError(string message) => ErrorReceived?.Invoke(this, message);
    public void NotifyFrameDropped() => FrameDropped?.Invoke(this);
    public void NotifyFrameReady(long frame) => FrameReady?.Invoke(this, frame);
    public void NotifyLoopPointReached() => LoopPointReached?.Invoke(this);
    public void NotifyPrepareCompleted() => PrepareCompleted?.Invoke(this);
    public void NotifySeekCompleted() => SeekCompleted?.Invoke(this);
    public void NotifyStarted() => Started?.Invoke(this);
}
