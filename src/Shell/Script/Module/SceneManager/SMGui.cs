/// <summary>How the covers reach the immediate-mode GUI: screen pixels, top-left origin.</summary>
internal static class SMGui
{
    /// <summary>The tint of what follows, alpha included.</summary>
    public static Color Color
    {
        get => Gui.Color;
        set => Gui.Color = value;
    }

    /// <summary>The GUI depth of what follows.</summary>
    public static int Depth
    {
        get => Gui.Depth;
        set => Gui.Depth = value;
    }

    private static readonly Rect s_whole = new(0, 0, 1, 1);

    /// <summary>A whole texture stretched over a rectangle, alpha-blended.</summary>
    public static void Texture(Rect position, Texture? texture) => Gui.DrawTextureRegion(position, texture, s_whole, alphaBlend: true);

    /// <summary>A texture three-sliced into a rectangle with its tile: left cap, stretched middle, right cap.</summary>
    public static void ThreeSliced(Rect position, Texture texture, Rect tile)
    {
        if (EngineObject.IsNone(texture) || texture.Width <= 0 || texture.Height <= 0) return;
        float w = texture.Width, h = texture.Height;
        SMTransitionUtils.ThreeSlice(position, w, tile, out Rect left, out Rect middle, out Rect right);
        SMTransitionUtils.ThreeSliceSources(w, tile, out Rect sl, out Rect sm, out Rect sr);
        Gui.DrawTextureRegion(left, texture, SMTransitionUtils.TexCoords(sl, w, h), alphaBlend: true);
        Gui.DrawTextureRegion(middle, texture, SMTransitionUtils.TexCoords(sm, w, h), alphaBlend: true);
        Gui.DrawTextureRegion(right, texture, SMTransitionUtils.TexCoords(sr, w, h), alphaBlend: true);
    }
}
