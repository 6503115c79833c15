/// <summary>The shell's localized strings: none are held.</summary>
public static class LocalStr
{
    public static void Init() { }

    public static string? GetStr(LocalStrEnum key) => null;
}

/// <summary>Editor drawing aids; they draw nothing in the game.</summary>
public static class GizmosUtils
{
    public static void DrawText(params object?[] args) { }

    public static void DrawString(params object?[] args) { }
}
