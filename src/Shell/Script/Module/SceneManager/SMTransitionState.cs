/// <summary>The phase a transition's cover follows.</summary>
public enum SMTransitionState
{
    /// <summary>Uncovering the new scene.</summary>
    In = 0,
    /// <summary>Covering the old scene.</summary>
    Out = 1,
    /// <summary>Covered while the scene loads.</summary>
    Hold = 2,
}
