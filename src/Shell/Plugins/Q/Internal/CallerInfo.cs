/*
 * Hands back the path it is given, or null when called without one.
 */
namespace Q.Internal;

public static class CallerInfo
{
    public static string? FilePath(string? _ = null) => _;
}
