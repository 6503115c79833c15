namespace Platform;

/// <summary>The phases of one <see cref="Engine.Step"/>, in the order they run.</summary>
public enum FramePhase
{
    Posted,
    Messages,
    Input,
    FixedSteps,
    Starts,
    InputModule,
    Updates,
    PackageOperations,
    Streams,
    Canvases,
    Updating,
    Routines,
    Tweens,
    LateUpdates,
    ScrollViews,
    AfterUpdates,
    CameraShakes,
    Particles,
    Layout,
    AudioMix,
    Gui,
    EndOfFrameRoutines,
    StreamsEndOfFrame,
    FrameEnding,
    Destruction,
    Preferences,
}
