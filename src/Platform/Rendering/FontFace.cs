namespace Platform;

/// <summary>A loaded font file.</summary>
internal sealed class FontFace
{
    public FontFace(byte[] data, string name)
    {
        Data = data;
        Name = name;
        Info = TrueTypeInfo.Parse(data);
    }

    public byte[] Data { get; }

    public string Name { get; }

    public TrueTypeInfo Info { get; }

    /// <summary>
    /// The native loader scales ascent-to-descent to the size it is given; a font size here is the em,
    /// so it is asked for the size that makes the em come out right.
    /// </summary>
    public int RasterSize(int size) =>
        Math.Max(1, (int)MathF.Round(size * (float)(Info.Ascent - Info.Descent) / Info.UnitsPerEm));

    public (float Ascent, float LineHeight) LineMetricsAt(int size)
    {
        float scale = RasterSize(size) / (float)Math.Max(1, Info.Ascent - Info.Descent);
        return (Info.Ascent * scale, (Info.Ascent - Info.Descent + Info.LineGap) * scale);
    }
}
