/// <summary>The failures of ordered sections, with their fixed texts.</summary>
internal static class IniErrors
{
    /// <summary>
    /// Overrides the message because the runtime's own would append the parameter name in a
    /// different form; here it stands on a second line.
    /// </summary>
    private sealed class OutOfRange(string message, string param) : ArgumentOutOfRangeException(param)
    {
        public override string Message { get; } = message + Environment.NewLine + "Parameter name: " + param;
    }

    private sealed class Missing(string param) : ArgumentNullException(param)
    {
        public override string Message { get; } = "Value cannot be null." + Environment.NewLine + "Parameter name: " + param;
    }

    /// <summary>
    /// These methods only build the exception; the caller has to throw it.
    /// </summary>
    internal static Exception Index() => new OutOfRange("Index must be within the bounds.", "index");

    internal static Exception Count() => new OutOfRange("Count cannot be less than zero.", "count");

    /// <summary>
    /// Names no parameter, so its text has no second line.
    /// </summary>
    internal static Exception Bounds() => new ArgumentException(
        "Index and count were out of bounds for the array or count is greater than the number of elements from index to the end of the source collection.");

    internal static Exception Null(string param) => new Missing(param);
}
