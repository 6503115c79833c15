using System.Reactive.Subjects;

namespace Platform.Reactive;

/// <summary>
/// A value cell that can be watched: a new subscriber receives the current value at once and then each
/// change; setting a value equal to the current one notifies nobody; disposing it completes the
/// subscribers (later ones complete at once) and ignores later writes.
/// </summary>
public sealed class ObservableValue<T> : IObservable<T>, IDisposable
{
    private readonly BehaviorSubject<T> _subject;
    private readonly IEqualityComparer<T> _comparer;
    private T _value;
    private bool _disposed;

    public ObservableValue(T initial = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = initial;
        _comparer = comparer ?? EqualityComparer<T>.Default;
        _subject = new BehaviorSubject<T>(initial);
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_disposed || _comparer.Equals(_value, value)) return;
            _value = value;
            _subject.OnNext(value);
        }
    }

    public bool IsDisposed => _disposed;

    public IDisposable Subscribe(IObserver<T> observer) => _subject.Subscribe(observer);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _subject.OnCompleted();
    }

    public override string? ToString() => _value?.ToString();
}
