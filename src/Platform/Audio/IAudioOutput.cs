namespace Platform;

internal interface IAudioOutput : IDisposable
{
    AudioBackend Kind { get; }

    /// <summary>Once per frame with the frame's real time: mixes what this output needs.</summary>
    void Frame(float seconds);
}
