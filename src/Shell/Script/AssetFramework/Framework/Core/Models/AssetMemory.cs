/// <summary>Byte sizes of the asset kinds whose size the estimate knows (exact types only).</summary>
internal static class AssetMemory
{
    /// <summary>Bytes held by the asset, or -1 when its kind has no size rule.</summary>
    public static long EstimateBytes(EngineObject asset) => -1;
}
