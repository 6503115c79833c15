/// <summary>Byte sizes of the asset kinds whose size the estimate knows (exact types only).</summary>
internal static class AssetMemory
{
    /// <summary>Bytes held by the asset, or -1 when its kind has no size rule. Products are 64-bit.</summary>
    public static long EstimateBytes(EngineObject asset)
    {
        Type t = asset.GetType();
        if (t == typeof(Texture2D)) return (long)((Texture2D)asset).Width * ((Texture2D)asset).Height * 4;
        if (t == typeof(Mesh)) return (long)((Mesh)asset).VertexCount * 32;
        if (t == typeof(AudioClip)) return (long)((AudioClip)asset).Samples * 2;
        return -1;
    }
}
