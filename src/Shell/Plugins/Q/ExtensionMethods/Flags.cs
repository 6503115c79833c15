namespace Q;

public static partial class ExtensionMethods
{
    /// <summary>True when every bit of the flag is set in the value (always for flag 0).</summary>
    public static bool HasFlag(this int value, int flag) => (value & flag) == flag;

    public static bool HasFlag(this long value, long flag) => (value & flag) == flag;

    public static int SetFlag(this int value, int flag) => value | flag;

    public static long SetFlag(this long value, long flag) => value | flag;

    public static int UnsetFlag(this int value, int flag) => value & ~flag;

    public static long UnsetFlag(this long value, long flag) => value & ~flag;

    public static int FlipFlag(this int value, int flag) => value ^ flag;

    public static long FlipFlag(this long value, long flag) => value ^ flag;

    /// <summary>The value unchanged, typed as T (picks an overload or a type argument).</summary>
    public static T StaticCast<T>(this T value) => value;
}
