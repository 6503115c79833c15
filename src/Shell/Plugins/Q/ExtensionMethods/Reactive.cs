using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Reactive;

public static class ExtensionMethods
{
    /// <summary>The first value, then completion; a source that completes without one completes empty.</summary>
    public static IObservable<T> FirstOrEmpty<T>(this IObservable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Take(1);
    }

    public static IObservable<T> FirstOrEmpty<T>(this IObservable<T> source, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        return source.Where(predicate).Take(1);
    }

    public static IObservable<T> FirstOrEmpty<T>(this IObservable<T> source, Func<T, int, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        return source.Where(predicate).Take(1);
    }

    /// <summary>Pushes the factory's value only when someone listens; otherwise the factory is not called.</summary>
    public static void OnNext<T>(this SubjectBase<T> subject, Func<T> factory)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(factory);
        if (subject.HasObservers) subject.OnNext(factory());
    }
}
