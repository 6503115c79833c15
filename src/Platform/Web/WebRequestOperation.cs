namespace Platform;

/// <summary>The operation of a sent request; done once the request is, from whichever thread finished it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void SetProgress(float value) => Progress = value;

    // The worker has let go of the handler before the operation reads as done, so a Dispose that
    // follows IsDone releases it at once.
    internal void Done()
    {
        Request.WorkerEnded();
        Finish();
        Request.RaiseEnded();
    }
}
