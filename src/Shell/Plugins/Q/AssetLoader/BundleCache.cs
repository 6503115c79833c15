using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Platform;

namespace Q;

/// <summary>
/// One open of one bundle, shared by everyone who asks for it while it is in the loader's cache map; counts
/// the holds taken through <see cref="GetReference"/>.
/// </summary>
public sealed class BundleCache : IObserver<AssetBundle?>, IDisposable
{
    private readonly AsyncSubject<AssetBundle?> subject = new();

    public BundleCache(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Holds not yet released.</summary>
    public int RefCount { get; private set; }

    public void OnNext(AssetBundle? value) => subject.OnNext(value);

    public void OnError(Exception error) => subject.OnError(error);

    public void OnCompleted() => subject.OnCompleted();

    public void Dispose() => subject.Dispose();

    /// <summary>
    /// A deferred stream of one hold on the bundle: the hold starts at subscription and lasts until the
    /// reference is disposed, or until the open fails or the subscription is cancelled before its end.
    /// </summary>
    public IObservable<BundleReference> GetReference() => Observable.Create<BundleReference>(observer =>
    {
        RefCount++;
        IDisposable release = Disposable.Create(() => RefCount--);
        bool delivered = false, ended = false;
        IDisposable sub = subject.Subscribe(
            bundle =>
            {
                delivered = true;
                observer.OnNext(new BundleReference(bundle, release));
            },
            e =>
            {
                ended = true;
                release.Dispose();
                observer.OnError(e);
            },
            () =>
            {
                ended = true;
                // Nobody could release a hold that never became a reference.
                if (!delivered) release.Dispose();
                observer.OnCompleted();
            });
        return Disposable.Create(() =>
        {
            sub.Dispose();
            if (!ended) release.Dispose();
        });
    });
}

/// <summary>One hold on an opened bundle; disposing it releases the hold (once).</summary>
public sealed class BundleReference : IDisposable
{
    private IDisposable? cancel;

    public BundleReference(AssetBundle? bundle, IDisposable? cancel)
    {
        Bundle = bundle;
        this.cancel = cancel;
    }

    public AssetBundle? Bundle { get; }

    public void Dispose() => Interlocked.Exchange(ref cancel, null)?.Dispose();
}
