namespace Q;

public static partial class ExtensionMethods
{
    /// <summary>
    /// None stays none; a dividable progress is used as it is; any other sink is wrapped in a new one that
    /// it follows (receiving 0 at once, then every change).
    /// </summary>
    public static DividableProgress? ToDividableProgress(this IProgress<float>? progress)
    {
        switch (progress)
        {
            case null:
                return null;
            case DividableProgress dividable:
                return dividable;
            default:
                var wrapper = new DividableProgress();
                wrapper.Subscribe(new Sink(progress));
                return wrapper;
        }
    }

    private sealed class Sink(IProgress<float> progress) : IObserver<float>
    {
        public void OnNext(float value) => progress.Report(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
