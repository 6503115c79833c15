/// <summary>The shell's localized strings: none are held.</summary>
public static class LocalStr
{
    public static void Init() { }

    public static string? GetStr(LocalStrEnum key) => null;
}
