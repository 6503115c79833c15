/*
 * Carries one report of an update run: the stage, a fraction and a message. UpdateService builds a
 * new one per report and keeps the latest for callers who ask.
 */
using System.Globalization;

/// <summary>The stages of a package update run, in run order.</summary>
public enum UpdateStage
{
    NotStarted = 0,
    InitializingAssetDatabasePackage = 1,
    InitializingResourcePackage = 2,
    InitializingVersionPackage = 3,
    LoadingVersionInfo = 4,
    InitializingScriptPackage = 5,
    ScriptPreLoading = 6,
    InitializingBundlePackage = 7,
    BundlePreLoading = 8,
    Completed = 9,
    Failed = 10,
}

/// <summary>One progress report of an update run.</summary>
public class UpdateProgress
{
    public UpdateStage Stage { get; set; }

    public float Progress { get; set; }

    public string Message { get; set; }

    public UpdateProgress(UpdateStage stage, float progress, string message)
    {
        Stage = stage;
        // Cuts to the nearest end: 1.2 becomes 1 and -0.5 becomes 0.
        Progress = Math.Clamp(progress, 0f, 1f);
        Message = message;
    }

    /// <summary>
    /// P0 multiplies by 100 and rounds: 0.25 prints as 25 percent.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.CurrentCulture, "{0}: {1:P0} - {2}", Stage, Progress, Message);
}
