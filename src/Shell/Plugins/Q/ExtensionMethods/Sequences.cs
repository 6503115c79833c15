/*
 * Iterator-based helpers that wrap a value, pick the first match or attach side effects to a
 * sequence. The simpler overloads adapt their delegate and forward to the indexed one, whose local
 * iterator does the work. Public methods check arguments themselves because an iterator body would
 * delay those checks until enumeration.
 */
namespace Sequences;

/// <summary>Lazy sequence helpers: nothing runs before enumeration, and each enumeration runs anew.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// A null value still gives a sequence of one element, which is null.
    /// </summary>
    public static IEnumerable<T> ToSingleEnumerable<T>(this T t)
    {
        yield return t;
    }

    public static IEnumerable<T> FirstOrEmpty<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return FirstOrEmpty(source, static (_, _) => true);
    }

    public static IEnumerable<T> FirstOrEmpty<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        // The two-parameter lambda selects the indexed overload; a one-parameter lambda here would
        // call this method again without end.
        return FirstOrEmpty(source, (t, _) => predicate(t));
    }

    public static IEnumerable<T> FirstOrEmpty<T>(this IEnumerable<T> source, Func<T, int, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        return First(source, predicate);

        static IEnumerable<T> First(IEnumerable<T> source, Func<T, int, bool> predicate)
        {
            int i = 0;
            foreach (T t in source)
            {
                // The index counts the elements tested, not the matches. For 5, 8, 9 with the test
                // t > 5, the calls are (5, 0) and (8, 1); 8 is yielded and 9 is never requested.
                if (predicate(t, i++))
                {
                    yield return t;
                    yield break;
                }
            }
        }
    }

    public static IEnumerable<T> Do<T>(this IEnumerable<T> source, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Do(source, (t, _) => action(t));
    }

    public static IEnumerable<T> Do<T>(this IEnumerable<T> source, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        return Run(source, action);

        static IEnumerable<T> Run(IEnumerable<T> source, Action<T, int> action)
        {
            int i = 0;
            foreach (T t in source)
            {
                // The action runs just before its element is handed out, so a consumer that stops
                // after two elements triggers it twice, and an exception from it keeps that
                // element from being yielded.
                action(t, i++);
                yield return t;
            }
        }
    }

    /// <summary>The source's elements; the action runs when an enumeration first moves, before the source.</summary>
    public static IEnumerable<T> DoOnStart<T>(this IEnumerable<T> source, Action action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        return Run(source, action);

        static IEnumerable<T> Run(IEnumerable<T> source, Action action)
        {
            // Runs even when the source turns out to be empty, and again for each new enumeration.
            action();
            foreach (T t in source) yield return t;
        }
    }
}
