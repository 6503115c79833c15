using System.Reactive.Disposables;
using Platform.Reactive;

namespace Q;

/// <summary>
/// A progress value that hands out weighted child progresses: a child's movement, times its weight,
/// moves this one. Equal values are not passed on to subscribers.
/// </summary>
public sealed class DividableProgress : IProgress<float>, IObservable<float>, IDisposable
{
    private readonly ObservableValue<float> inner = new(0f);
    private CompositeDisposable? cancel;

    public float Value => inner.Value;

    public void Report(float value) => inner.Value = value;

    public void ReportDelta(float delta) => inner.Value += delta;

    /// <summary>The current value at once, then each change.</summary>
    public IDisposable Subscribe(IObserver<float> observer) => inner.Subscribe(observer);

    public DividableProgress Divide(float weight)
    {
        cancel ??= new CompositeDisposable();
        var child = new DividableProgress();
        float last = 0f;
        cancel.Add(child.Subscribe(new Observer(v =>
        {
            ReportDelta((v - last) * weight);
            last = v;
        })));
        return child;
    }

    /// <summary>A child whose full run takes this progress the rest of the way (times the weight).</summary>
    public DividableProgress DivideRest(float weight = 1f) => Divide((1f - Value) * weight);

    public void Dispose()
    {
        cancel?.Dispose();
        inner.Dispose();
    }

    private sealed class Observer(Action<float> onNext) : IObserver<float>
    {
        public void OnNext(float value) => onNext(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
