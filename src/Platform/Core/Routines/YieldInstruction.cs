namespace Platform;

/// <summary>Something a routine can wait for.</summary>
public abstract class YieldInstruction
{
    /// <summary>Polled in the routine phase of each frame; true resumes the routine.</summary>
    internal abstract bool IsReady();
}
