namespace Platform;

/// <summary>The renderer the model talks to.</summary>
public static class Graphics
{
    public static IGraphicsDevice? Device { get; set; }
}
