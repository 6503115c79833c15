using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Platform;
using Platform.Reactive;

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
    public IObservable<BundleReference> GetReference() => GetReference(isolated: true);

    // Many loads may hold one entry. Each holder hears of the open through its own main-thread work item,
    // so a holder whose subscriber throws (one without an error handler) cannot keep the others waiting.
    internal IObservable<BundleReference> GetReference(bool isolated) => Observable.Create<BundleReference>(observer =>
    {
        IObservable<AssetBundle?> source = isolated ? subject.ObserveOn(MainThreadScheduler.Instance) : subject;
        RefCount++;
        IDisposable release = Disposable.Create(() => RefCount--);
        bool delivered = false, ended = false;
        IDisposable sub = source.Subscribe(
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
