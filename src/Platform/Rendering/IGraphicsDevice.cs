namespace Platform;

/// <summary>What the renderer behind the window does for the model; absent when headless.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws one camera into its target now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Reads pixels, rows bottom-up, from a render texture or (none) the window.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees the renderer's copy of a texture.</summary>
    void Release(Texture texture);
}
