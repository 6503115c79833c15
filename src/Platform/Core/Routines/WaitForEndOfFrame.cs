namespace Platform;

/// <summary>Resumes in the end-of-frame phase of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool IsReady() => true;
}
