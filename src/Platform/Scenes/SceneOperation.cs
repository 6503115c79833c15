namespace Platform;

/// <summary>A scene load or unload in progress; <see cref="Scene"/> is none and <see cref="Error"/> set when it failed.</summary>
public sealed class SceneOperation : AsyncOperation
{
    public Scene? Scene { get; internal set; }

    public string? Error { get; private set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Complete(string? error = null)
    {
        Error = error;
        Finish();
    }
}
