using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Collections
{
    public static partial class ExtensionMethods
    {
        /// <summary>
        /// Deferred; each subscription pumps the enumerator on a thread-pool task into a subject of its own,
        /// so values, completion and errors arrive on a pool thread. The loop stops when the token is
        /// cancelled (completing the stream) or the subscription is disposed.
        /// </summary>
        public static IObservable<T> ToObservable<T>(this IAsyncEnumerator<T> source, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(source);
            return Observable.Create<T>(observer =>
            {
                var subject = new Subject<T>();
                var subscription = subject.Subscribe(observer);
                var stop = new BooleanDisposable();
                _ = Task.Run(async () =>
                {
                    try
                    {
                        while (!stop.IsDisposed && !cancel.IsCancellationRequested && await source.MoveNextAsync())
                            subject.OnNext(source.Current);
                        subject.OnCompleted();
                    }
                    catch (Exception e)
                    {
                        subject.OnError(e);
                    }
                });
                return StableCompositeDisposable.Create(stop, subscription);
            });
        }
    }
}

namespace Q
{
    public static class InternalClass
    {
        public static void IAsyncEnumerator<T>(Internal.IAsyncEnumerator<T>? _ = null) { }
    }
}

namespace Q.Internal
{
    /// <summary>An asynchronous enumerator of the library's own shape; nothing implements it.</summary>
    public interface IAsyncEnumerator<out T> : IDisposable
    {
        T Current { get; }

        Task<bool> MoveNext(CancellationToken cancellationToken);
    }
}
