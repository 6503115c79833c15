/*
 * Turns the events of a video player into observables. Every public method supplies FromPlayer
 * with three pieces: how to build a handler that forwards to an observer, how to attach it and how
 * to detach it. Nothing is attached until someone subscribes, and events raised before that are
 * not replayed. A subscription must be disposed to detach its handler, since no completion will do
 * it.
 */
using System.Reactive.Disposables;
using System.Reactive.Linq;

// Each subscription attaches its own handler and its disposal detaches exactly that one; the streams
// never end by themselves.
public static partial class GlobalExtensionMethods
{
    /// <summary>
    /// The handler drops the player argument and forwards only the event's second value, so a
    /// subscriber watching several players must keep track of which stream a value came from.
    /// </summary>
    public static IObservable<double> ObserveClockResyncOccurred(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer, double>, double>(player, o => (_, s) => o.OnNext(s),
            (p, h) => p.ClockResyncOccurred += h, (p, h) => p.ClockResyncOccurred -= h);

    /// <summary>
    /// Player errors arrive as ordinary OnNext messages, not through OnError, so the subscription
    /// survives them and can receive further ones.
    /// </summary>
    public static IObservable<string> ObserveErrorReceived(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer, string>, string>(player, o => (_, m) => o.OnNext(m),
            (p, h) => p.ErrorReceived += h, (p, h) => p.ErrorReceived -= h);

    /// <summary>
    /// The event's only argument is the player, so the observer's OnNext fits the handler type
    /// directly and needs no lambda.
    /// </summary>
    public static IObservable<VideoPlayer> ObserveFrameDropped(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer>, VideoPlayer>(player, o => o.OnNext,
            (p, h) => p.FrameDropped += h, (p, h) => p.FrameDropped -= h);

    public static IObservable<long> ObserveFrameReady(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer, long>, long>(player, o => (_, f) => o.OnNext(f),
            (p, h) => p.FrameReady += h, (p, h) => p.FrameReady -= h);

    public static IObservable<VideoPlayer> ObserveLoopPointReached(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer>, VideoPlayer>(player, o => o.OnNext,
            (p, h) => p.LoopPointReached += h, (p, h) => p.LoopPointReached -= h);

    public static IObservable<VideoPlayer> ObservePrepareCompleted(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer>, VideoPlayer>(player, o => o.OnNext,
            (p, h) => p.PrepareCompleted += h, (p, h) => p.PrepareCompleted -= h);

    public static IObservable<VideoPlayer> ObserveSeekCompleted(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer>, VideoPlayer>(player, o => o.OnNext,
            (p, h) => p.SeekCompleted += h, (p, h) => p.SeekCompleted -= h);

    public static IObservable<VideoPlayer> ObserveStarted(this VideoPlayer player) =>
        FromPlayer<Action<VideoPlayer>, VideoPlayer>(player, o => o.OnNext,
            (p, h) => p.Started += h, (p, h) => p.Started -= h);

    /// <summary>
    /// An event cannot be passed as a value, so the callers pass its += and -= as a pair of
    /// delegates; both must name the same event, or disposal leaves the handler attached.
    /// </summary>
    private static IObservable<TValue> FromPlayer<THandler, TValue>(VideoPlayer player,
        Func<IObserver<TValue>, THandler> handler, Action<VideoPlayer, THandler> add, Action<VideoPlayer, THandler> remove)
    {
        // Checked outside Create so that a null player throws at the call and not at subscription.
        ArgumentNullException.ThrowIfNull(player);
        return Observable.Create<TValue>(observer =>
        {
            // Built once per subscription and kept for removal. Calling the factory again for the
            // detach could yield a lambda with a different closure, which -= would not match.
            THandler h = handler(observer);
            add(player, h);
            return Disposable.Create(() => remove(player, h));
        });
    }
}
