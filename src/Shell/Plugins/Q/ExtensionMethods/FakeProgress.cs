using System.Reactive.Disposables;
using System.Reactive.Linq;
using Platform.Reactive;

namespace Q;

public static partial class ExtensionMethods
{
    /// <summary>
    /// Progress for work that reports none: each reporter value moves the sink along a curve that reaches
    /// <paramref name="progressHint"/> after <paramref name="countHint"/> values and nears 1 without reaching it;
    /// the sink gets 1 when the source completes. Without a sink or a reporter the source is returned as it is.
    /// </summary>
    public static IObservable<T> FakeProgress<T, TReport>(this IObservable<T> source, IProgress<float>? progress,
        IObservable<TReport>? reporter, double countHint, double progressHint)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (progress == null || reporter == null) return source;
        return Observable.Create<T>(observer =>
        {
            var curve = new FakeCurve(progress, countHint, progressHint);
            var ticks = new SerialDisposable();
            bool ended = false;
            IDisposable sub = source.Subscribe(
                observer.OnNext,
                e =>
                {
                    ended = true;
                    ticks.Dispose();
                    observer.OnError(e);
                },
                () =>
                {
                    ended = true;
                    ticks.Dispose();
                    progress.Report(1f);
                    observer.OnCompleted();
                });
            if (!ended) ticks.Disposable = reporter.Subscribe(_ => curve.Advance());
            return StableCompositeDisposable.Create(sub, ticks);
        });
    }

    public static IObservable<T> FakeProgressOnUpdate<T>(this IObservable<T> source, IProgress<float>? progress,
        double frameHint, double progressHint) =>
        source.FakeProgress(progress, FrameStreams.EveryUpdate(), frameHint, progressHint);

    /// <summary>As <see cref="FakeProgress{T,TReport}"/>, advanced by each value of the source itself.</summary>
    public static IObservable<T> FakeProgressOnNext<T>(this IObservable<T> source, IProgress<float>? progress,
        double countHint, double progressHint)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (progress == null) return source;
        return Observable.Create<T>(observer =>
        {
            var curve = new FakeCurve(progress, countHint, progressHint);
            return source.Subscribe(
                v =>
                {
                    curve.Advance();
                    observer.OnNext(v);
                },
                observer.OnError,
                () =>
                {
                    progress.Report(1f);
                    observer.OnCompleted();
                });
        });
    }

    private sealed class FakeCurve(IProgress<float> progress, double countHint, double progressHint)
    {
        private readonly double _step = Math.Pow(1 - progressHint, 1 / countHint);
        private double _rest = 1;

        public void Advance()
        {
            _rest *= _step;
            progress.Report((float)(1 - _rest));
        }
    }
}
