using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Platform.Reactive;

public static class StreamExtensions
{
    /// <summary>
    /// Waits until the source completes, then subscribes to the stream that the selector makes from the
    /// source's last value; a source that completes without a value completes the result without one.
    /// Errors of either stream pass on.
    /// </summary>
    public static IObservable<TResult> ContinueWith<T, TResult>(this IObservable<T> source, Func<T, IObservable<TResult>> selector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        return Observable.Create<TResult>(observer =>
        {
            var first = new SingleAssignmentDisposable();
            var second = new SingleAssignmentDisposable();
            bool hasValue = false;
            T last = default!;
            first.Disposable = source.Subscribe(
                v =>
                {
                    hasValue = true;
                    last = v;
                },
                observer.OnError,
                () =>
                {
                    if (!hasValue)
                    {
                        observer.OnCompleted();
                        return;
                    }
                    IObservable<TResult> next;
                    try
                    {
                        next = selector(last);
                    }
                    catch (Exception e)
                    {
                        observer.OnError(e);
                        return;
                    }
                    second.Disposable = next.Subscribe(observer);
                });
            return StableCompositeDisposable.Create(first, second);
        });
    }
}
