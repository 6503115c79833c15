namespace Platform;

/// <summary>
/// An asynchronous batch instantiation; <see cref="Result"/> lists the copies in order once done (only those
/// made before a failure, which is logged).
/// </summary>
public sealed class InstantiateOperation : AsyncOperation
{
    private readonly List<SceneObject> _result = new();

    public IReadOnlyList<SceneObject> Result => _result;

    internal void Add(SceneObject o, int count)
    {
        _result.Add(o);
        Progress = (float)_result.Count / count;
    }

    internal void Complete() => Finish();
}
