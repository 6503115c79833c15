using System.Reactive.Disposables;
using System.Reactive.Linq;
using Platform;

namespace Q.Internal;

/// <summary>Small stream helpers of the loader and the downloaders.</summary>
internal static class Streams
{
    /// <summary>
    /// Runs the action once when the stream ends in any way, before the end reaches the subscriber: a
    /// subscriber without an error handler throws from its error call, which must not skip the clean-up.
    /// </summary>
    public static IObservable<T> OnEnded<T>(this IObservable<T> source, Action action) => Observable.Create<T>(observer =>
    {
        int done = 0;
        void End()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) action();
        }
        IDisposable sub = source.Subscribe(
            observer.OnNext,
            e =>
            {
                End();
                observer.OnError(e);
            },
            () =>
            {
                End();
                observer.OnCompleted();
            });
        return Disposable.Create(() =>
        {
            sub.Dispose();
            End();
        });
    });

    /// <summary>One value (the operation) once the engine reports it done, on the main thread.</summary>
    public static IObservable<TOperation> WhenDone<TOperation>(this TOperation operation) where TOperation : AsyncOperation =>
        Observable.Create<TOperation>(observer =>
        {
            bool cancelled = false;
            void Done(AsyncOperation _)
            {
                if (cancelled) return;
                observer.OnNext(operation);
                observer.OnCompleted();
            }
            operation.Completed += Done;
            return Disposable.Create(() =>
            {
                cancelled = true;
                operation.Completed -= Done;
            });
        });
}
