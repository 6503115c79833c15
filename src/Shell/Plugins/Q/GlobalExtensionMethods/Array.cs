using System.Collections.ObjectModel;

public static partial class GlobalExtensionMethods
{
    /// <summary>A read-only list view of the same array.</summary>
    public static ReadOnlyCollection<T> AsReadOnly<T>(this T[] array) => Array.AsReadOnly(array);
}
