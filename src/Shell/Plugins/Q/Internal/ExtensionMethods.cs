using System.Reactive.Linq;

namespace Q.Internal;

public static class ExtensionMethods
{
    /// <summary>
    /// Without a sink the observable itself; otherwise a stream that passes values and errors unchanged and
    /// reports 1 to the sink when the observable completes, before passing the completion on.
    /// </summary>
    public static IObservable<T> ReportOnCompleted<T>(this IObservable<T> observable, IProgress<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(observable);
        if (progress == null) return observable;
        return Observable.Create<T>(observer => observable.Subscribe(
            observer.OnNext,
            observer.OnError,
            () =>
            {
                progress.Report(1f);
                observer.OnCompleted();
            }));
    }
}
