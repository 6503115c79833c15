namespace Platform;

/// <summary>A texture a camera draws into; its pixels live in the renderer.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        DepthBits = depth;
    }

    public override int Width { get; }

    public override int Height { get; }

    public int DepthBits { get; }

    /// <summary>The render texture <see cref="Texture2D.ReadPixels"/> reads; none means the window.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Frees the renderer's copy; it is made again on next use.</summary>
    public void Release() => Graphics.Device?.Release(this);
}
