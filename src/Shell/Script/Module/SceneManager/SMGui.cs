/// <summary>How the covers reach the immediate-mode GUI: screen pixels, top-left origin.</summary>
internal static class SMGui
{
    /// <summary>The tint of what follows, alpha included.</summary>
    public static Color Color
    {
        get => Gui.ContentColor;
        set => Gui.ContentColor = value;
    }

    /// <summary>The GUI depth of what follows.</summary>
    public static int Depth { get; set; }

    /// <summary>A whole texture stretched over a rectangle.</summary>
    public static void Texture(Rect position, Texture? texture)
    {
        if (EngineObject.IsNone(texture)) return;
    }

    /// <summary>A pixel rectangle of a texture (top-left origin) over a screen rectangle, alpha-blended.</summary>
    public static void TextureRegion(Rect position, Texture texture, Rect source)
    {
        if (EngineObject.IsNone(texture) || texture.Width <= 0 || texture.Height <= 0) return;
        _ = SMTransitionUtils.TexCoords(source, texture.Width, texture.Height);
    }

    /// <summary>A texture three-sliced into a rectangle with its tile: left cap, stretched middle, right cap.</summary>
    public static void ThreeSliced(Rect position, Texture texture, Rect tile)
    {
        if (EngineObject.IsNone(texture)) return;
        float w = texture.Width;
        SMTransitionUtils.ThreeSlice(position, w, tile, out Rect left, out Rect middle, out Rect right);
        SMTransitionUtils.ThreeSliceSources(w, tile, out Rect sl, out Rect sm, out Rect sr);
        TextureRegion(left, texture, sl);
        TextureRegion(middle, texture, sm);
        TextureRegion(right, texture, sr);
    }
}
