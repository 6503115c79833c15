namespace Platform;

/// <summary>A mask; drawn here as a rectangular clip like <see cref="RectMask2D"/>.</summary>
public sealed class Mask : RectMask2D
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    [Serialized]
    public bool ShowMaskGraphic { get; set; } = true;
}
