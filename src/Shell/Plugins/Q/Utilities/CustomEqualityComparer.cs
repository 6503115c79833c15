/*
 * Adapts two delegates to the comparer interface; they must agree, so that values the first calls
 * equal get the same hash code from the second.
 */
namespace Q;

/// <summary>An equality comparer made of two functions.</summary>
public sealed class CustomEqualityComparer<T> : IEqualityComparer<T>
{
    private readonly Func<T, T, bool> equals;
    private readonly Func<T, int> getHashCode;

    public CustomEqualityComparer(Func<T, T, bool> equals, Func<T, int> getHashCode)
    {
        this.equals = equals ?? throw new ArgumentNullException(nameof(equals));
        this.getHashCode = getHashCode ?? throw new ArgumentNullException(nameof(getHashCode));
    }

    /// <summary>
    /// Nulls reach the delegate unchecked, so it must accept them wherever values can be null.
    /// </summary>
    public bool Equals(T? x, T? y) => equals(x!, y!);

    public int GetHashCode(T obj) => getHashCode(obj);
}
