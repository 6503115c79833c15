/// <summary>Editor drawing aids; they draw nothing in the game.</summary>
public static class GizmosUtils
{
    public static void DrawText(params object?[] args) { }

    public static void DrawString(params object?[] args) { }
}
